using System.Numerics;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// Turns a <see cref="MeshDescription"/> into an engine <see cref="Mesh"/>: one sub-mesh per primitive, bone weights,
/// bind poses and blend shapes. The engine mesh has one UV set with v = 0 at the bottom of the image, so each
/// vertex gets the UV set its material's base-colour texture names, with that texture's KHR_texture_transform baked
/// in, and then flipped from glTF's top-left origin. Very large meshes need no splitting here: the window backend
/// cuts them into chunks its index format can draw.
/// </summary>
internal static class MeshBuilder
{
    public static Mesh Build(MeshDescription source, IReadOnlyList<MaterialDescription> materials, SkinDescription? skin)
    {
        var mesh = new Mesh { Name = source.Name };
        mesh.SetVertices(source.Positions);
        if (source.Normals is { } normals)
        {
            mesh.SetNormals(normals);
        }
        if (BuildUv(source, materials) is { } uv)
        {
            mesh.SetUv(uv);
        }
        if (source.Colors is { } colors)
        {
            mesh.SetColors(colors.Select(c => GammaColor.FromLinear(c).ToColor32()).ToArray());
        }
        if (skin is not null && source.Joints is { } joints && source.Weights is { } weights)
        {
            mesh.SetBoneWeights(BoneWeights(joints, weights, skin.Joints.Length));
            mesh.SetBindPoses(skin.InverseBindMatrices);
        }
        SetTriangles(mesh, source);
        if (source.Normals is null)
        {
            mesh.RecalculateNormals();
        }
        AddBlendShapes(mesh, source);
        return mesh;
    }

    private static void SetTriangles(Mesh mesh, MeshDescription source)
    {
        mesh.SetSubMeshCount(Math.Max(1, source.SubMeshes.Count));
        for (var i = 0; i < source.SubMeshes.Count; i++)
        {
            var sub = source.SubMeshes[i];
            if (sub.Topology != MeshTopology.Triangles)
            {
                // The engine draws triangles only; the sub-mesh stays empty so material slots keep their indices.
                Log.Warning($"Mesh \"{source.Name}\" primitive {i} is drawn as {sub.Topology}, which the engine does not draw; it is left empty.");
                continue;
            }
            var count = sub.IndexCount - sub.IndexCount % 3;
            mesh.SetTriangles(source.Indices.AsSpan(sub.IndexStart, count), i);
        }
    }

    private static Vector2[]? BuildUv(MeshDescription source, IReadOnlyList<MaterialDescription> materials)
    {
        if (source.Uv0 is null && source.Uv1 is null)
        {
            return null;
        }
        var uv = new Vector2[source.VertexCount];
        var fallback = source.Uv0 ?? source.Uv1!;
        for (var v = 0; v < uv.Length; v++)
        {
            uv[v] = Flip(fallback[v]);
        }
        foreach (var sub in source.SubMeshes)
        {
            var slot = sub.Material >= 0 && sub.Material < materials.Count ? materials[sub.Material].BaseColorTexture : null;
            if (slot is null)
            {
                continue;
            }
            var set = slot.TexCoord == 1 && source.Uv1 is { } uv1 ? uv1 : fallback;
            var end = sub.IndexStart + sub.IndexCount;
            for (var i = sub.IndexStart; i < end; i++)
            {
                var v = source.Indices[i];
                uv[v] = Flip(Transform(set[v], slot));
            }
        }
        return uv;
    }

    /// <summary>KHR_texture_transform: scale, then rotate, then offset, in glTF's UV space.</summary>
    internal static Vector2 Transform(Vector2 uv, TextureSlot slot)
    {
        var scaled = uv * slot.Scale;
        var (sin, cos) = MathF.SinCos(slot.Rotation);
        var rotated = new Vector2(cos * scaled.X + sin * scaled.Y, -sin * scaled.X + cos * scaled.Y);
        return rotated + slot.Offset;
    }

    private static Vector2 Flip(Vector2 uv) => new(uv.X, 1 - uv.Y);

    private static BoneWeight[] BoneWeights(JointIndices[] joints, Vector4[] weights, int jointCount)
    {
        var result = new BoneWeight[joints.Length];
        for (var v = 0; v < result.Length; v++)
        {
            var j = joints[v];
            var w = weights[v];
            // Weights are normalised so a vertex keeps its size when a file's weights do not add up to 1.
            float W(float x, int joint) => float.IsFinite(x) && x > 0 && joint >= 0 && joint < jointCount ? x : 0;
            var w0 = W(w.X, j.J0);
            var w1 = W(w.Y, j.J1);
            var w2 = W(w.Z, j.J2);
            var w3 = W(w.W, j.J3);
            var sum = w0 + w1 + w2 + w3;
            result[v] = sum > 0
                ? new BoneWeight(J(j.J0, w0), w0 / sum, J(j.J1, w1), w1 / sum, J(j.J2, w2), w2 / sum, J(j.J3, w3), w3 / sum)
                : new BoneWeight(0, 0);
        }
        return result;
    }

    private static int J(int joint, float weight) => weight > 0 ? joint : 0;

    private static void AddBlendShapes(Mesh mesh, MeshDescription source)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < source.MorphTargets.Count; i++)
        {
            var target = source.MorphTargets[i];
            // Blend-shape names must be unique and not empty; a nameless or repeated target keeps its index.
            var name = string.IsNullOrEmpty(target.Name) || used.Contains(target.Name) ? $"{target.Name}morph{i}" : target.Name;
            while (!used.Add(name))
            {
                name += "_";
            }
            mesh.AddBlendShape(name, target.DeltaPositions, target.DeltaNormals);
        }
    }
}
