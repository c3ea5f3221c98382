using Assimp;
using Pomelin.FbxImport.Document;

namespace Pomelin.FbxImport.Scene;

/// <summary>
/// A native mesh traced back to the file: its model and geometry objects and, per vertex, the control point it came
/// from (null when the vertices do not follow the geometry's polygons as expected).
/// </summary>
internal sealed record FbxMeshSource(FbxObject Model, FbxObject Geometry, int[]? ControlPoints);

/// <summary>
/// Traces every native mesh to its FBX geometry and control points. The native importer writes one vertex per
/// polygon corner, in the order of the geometry's polygons, and splits a geometry with several materials into one
/// mesh per material (in order of first use); as long as no step joins or reorders vertices, a vertex's control
/// point follows from the polygon list. A trace is kept only when every vertex lies where its control point does.
/// </summary>
internal static class FbxMeshSources
{
    public static Dictionary<int, FbxMeshSource> Trace(Assimp.Scene scene, FbxNodeMap map, FbxDocument document)
    {
        var sources = new Dictionary<int, FbxMeshSource>();
        var pending = new Stack<Node>();
        pending.Push(scene.RootNode);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            foreach (var child in node.Children)
            {
                pending.Push(child);
            }
            if (!node.HasMeshes || map.ModelOf(node) is not { } model)
            {
                continue;
            }
            var parts = document.PartsOf(model.Id, "Geometry").Where(g => g.SubClass == "Mesh")
                .SelectMany(g => SubMeshes(g, g.Element.Doubles("Vertices") ?? []).Select(points => (Geometry: g, Points: points)))
                .ToList();
            if (parts.Count != node.MeshCount)
            {
                continue;
            }
            for (var i = 0; i < parts.Count; i++)
            {
                var meshIndex = node.MeshIndices[i];
                var (geometry, points) = parts[i];
                if (meshIndex < scene.MeshCount)
                {
                    var traced = points is not null && LiesOn(scene.Meshes[meshIndex], geometry.Element.Doubles("Vertices")!, points);
                    sources.TryAdd(meshIndex, new FbxMeshSource(model, geometry, traced ? points : null));
                }
            }
        }
        return sources;
    }

    /// <summary>The control points of each native mesh a geometry becomes (null when the split cannot be told).</summary>
    private static IEnumerable<int[]?> SubMeshes(FbxObject geometry, double[] vertices)
    {
        var polygon = geometry.Element.Ints("PolygonVertexIndex");
        var vertexCount = vertices.Length / 3;
        if (polygon is null || polygon.Length == 0 || vertexCount == 0)
        {
            // The native importer skips an empty geometry.
            yield break;
        }
        var corners = Array.ConvertAll(polygon, i => i < 0 ? -i - 1 : i);
        if (corners.Any(i => i >= vertexCount))
        {
            yield return null;
            yield break;
        }
        var faceEnds = polygon.Select((index, at) => (index, at)).Where(p => p.index < 0).Select(p => p.at + 1).ToArray();
        var materials = FaceMaterials(geometry.Element);
        if (materials is null || materials.Distinct().Count() <= 1)
        {
            yield return corners;
            yield break;
        }
        if (materials.Length != faceEnds.Length)
        {
            yield return null;
            yield break;
        }
        foreach (var material in materials.Distinct())
        {
            var points = new List<int>();
            for (var face = 0; face < faceEnds.Length; face++)
            {
                if (materials[face] == material)
                {
                    var start = face == 0 ? 0 : faceEnds[face - 1];
                    points.AddRange(corners[start..faceEnds[face]]);
                }
            }
            yield return points.ToArray();
        }
    }

    // The first material layer the geometry's layers name, as the native importer reads it: one index per polygon,
    // or one for all; a layer of only negative entries is no layer.
    private static int[]? FaceMaterials(FbxElement geometry)
    {
        foreach (var layer in geometry.ChildrenNamed("Layer"))
        {
            foreach (var entry in layer.ChildrenNamed("LayerElement"))
            {
                if (entry.Child("Type")?.Text(0) != "LayerElementMaterial" || entry.Child("TypedIndex")?.Long(0) is not { } typed)
                {
                    continue;
                }
                var element = geometry.ChildrenNamed("LayerElementMaterial").FirstOrDefault(e => e.Long(0) == typed);
                if (element?.Ints("Materials") is not { } materials || materials.All(m => m < 0))
                {
                    continue;
                }
                return element.Child("MappingInformationType")?.Text(0) == "AllSame" ? new[] { materials[0] } : materials;
            }
        }
        return null;
    }

    private static bool LiesOn(Mesh mesh, double[] vertices, int[] points)
    {
        if (mesh.VertexCount != points.Length)
        {
            return false;
        }
        for (var i = 0; i < points.Length; i++)
        {
            var v = mesh.Vertices[i];
            var p = points[i] * 3;
            if (!Near(v.X, vertices[p]) || !Near(v.Y, vertices[p + 1]) || !Near(v.Z, vertices[p + 2]))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Near(float a, double b) => Math.Abs(a - b) <= 1e-5 * (1 + Math.Abs(b));
}
