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
        // The description's arrays go to the mesh as they are: the import made them for this mesh alone.
        var skinned = skin is not null && source.Joints is not null && source.Weights is not null;
        mesh.TakeVertexArrays(
            source.Positions,
            source.Normals,
            BuildUv(source, materials),
            source.Colors is { } colors ? Colors(colors) : null,
            skinned ? BoneWeights(source.Joints!, source.Weights!, skin!.Joints.Length) : null);
        if (skinned)
        {
            mesh.SetBindPoses(skin!.InverseBindMatrices);
        }
        SetTriangles(mesh, source);
        if (source.Normals is null)
        {
            mesh.RecalculateNormals();
        }
        AddBlendShapes(mesh, source);
        return mesh;
    }

    private static Color32[] Colors(Vector4[] colors)
    {
        var result = new Color32[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            result[i] = GammaColor.FromLinear(colors[i]).ToColor32();
        }
        return result;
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
            if (sub.IndexStart == 0 && count == source.Indices.Length)
            {
                mesh.TakeTriangles(source.Indices, i);
            }
            else
            {
                mesh.SetTriangles(source.Indices.AsSpan(sub.IndexStart, count), i);
            }
        }
    }

    /// <summary>
    /// Each vertex takes its UV from the last sub-mesh whose material's base-colour texture uses it (with that
    /// texture's transform), else from the first UV set, flipped to the engine's bottom-left origin.
    /// </summary>
    private static Vector2[]? BuildUv(MeshDescription source, IReadOnlyList<MaterialDescription> materials)
    {
        if (source.Uv0 is null && source.Uv1 is null)
        {
            return null;
        }
        var fallback = source.Uv0 ?? source.Uv1!;
        var slots = source.SubMeshes
            .Select(sub => sub.Material >= 0 && sub.Material < materials.Count ? materials[sub.Material].BaseColorTexture : null)
            .ToArray();
        int[]? slotOfVertex = null;
        for (var s = 0; s < slots.Length; s++)
        {
            if (slots[s] is null)
            {
                continue;
            }
            if (slotOfVertex is null)
            {
                slotOfVertex = new int[source.VertexCount];
                Array.Fill(slotOfVertex, -1);
            }
            var sub = source.SubMeshes[s];
            foreach (var v in source.Indices.AsSpan(sub.IndexStart, sub.IndexCount))
            {
                slotOfVertex[v] = s;
            }
        }
        var transforms = slots.Select(slot => slot is null ? default : new UvTransform(slot)).ToArray();
        var uv = new Vector2[source.VertexCount];
        for (var v = 0; v < uv.Length; v++)
        {
            var s = slotOfVertex?[v] ?? -1;
            if (s < 0)
            {
                uv[v] = Flip(fallback[v]);
                continue;
            }
            var set = slots[s]!.TexCoord == 1 && source.Uv1 is { } uv1 ? uv1 : fallback;
            uv[v] = Flip(transforms[s].Apply(set[v]));
        }
        return uv;
    }

    /// <summary>KHR_texture_transform: scale, then rotate, then offset, in glTF's UV space.</summary>
    internal static Vector2 Transform(Vector2 uv, TextureSlot slot) => new UvTransform(slot).Apply(uv);

    /// <summary>A texture transform with its sine and cosine worked out once, not once per vertex.</summary>
    private readonly struct UvTransform(TextureSlot slot)
    {
        private readonly Vector2 m_Scale = slot.Scale;
        private readonly Vector2 m_Offset = slot.Offset;
        private readonly (float Sin, float Cos) m_Rotation = MathF.SinCos(slot.Rotation);

        public Vector2 Apply(Vector2 uv)
        {
            var scaled = uv * m_Scale;
            var (sin, cos) = m_Rotation;
            return new Vector2(cos * scaled.X + sin * scaled.Y, -sin * scaled.X + cos * scaled.Y) + m_Offset;
        }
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
            mesh.TakeBlendShape(name, target.DeltaPositions, target.DeltaNormals);
        }
    }
}
