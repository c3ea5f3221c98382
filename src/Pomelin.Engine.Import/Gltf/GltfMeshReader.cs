using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;
using SharpGLTF.Schema2;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Turns each glTF mesh into one <see cref="MeshDescription"/>: the primitives' vertices are joined into one
/// vertex set and each primitive becomes a sub-mesh; strips, fans and loops are unrolled into lists.
/// </summary>
internal static class GltfMeshReader
{
    public static void Read(GltfDocument document, ModelDescription model, ImportLimits limits, ImportBudget budget,
        CancellationToken cancel)
    {
        var jsonMeshes = JsonRead.Array(document.Json, "meshes").ToArray();
        foreach (var mesh in document.Root.LogicalMeshes)
        {
            cancel.ThrowIfCancellationRequested();
            var json = mesh.LogicalIndex < jsonMeshes.Length ? jsonMeshes[mesh.LogicalIndex] : default;
            model.Meshes.Add(ReadMesh(mesh, json, model.Materials, limits, budget, cancel));
        }
    }

    private static MeshDescription ReadMesh(Mesh mesh, JsonElement json, List<MaterialDescription> materials, ImportLimits limits,
        ImportBudget budget, CancellationToken cancel)
    {
        var name = mesh.Name ?? "";
        var parts = new List<Part>();
        var morphCount = 0;
        foreach (var primitive in mesh.Primitives)
        {
            cancel.ThrowIfCancellationRequested();
            var what = $"Mesh {mesh.LogicalIndex} primitive {primitive.LogicalIndex}";
            var positions = primitive.GetVertexAccessor("POSITION");
            if (positions is null)
            {
                Log.Warning($"{what} has no positions and is left out.");
                continue;
            }
            // Counted before reading: every primitive may point at the same large accessor.
            budget.AddVertices(positions.Count);
            budget.AddIndices(primitive.IndexAccessor?.Count ?? positions.Count);
            budget.AddMorphVertices((long)primitive.MorphTargetsCount * positions.Count);
            var part = new Part { Positions = AccessorReader.Vector3s(positions, limits, what + " POSITION") };
            var n = part.Positions.Length;
            part.Normals = Optional(primitive, "NORMAL", n, a => AccessorReader.Vector3s(a, limits, what + " NORMAL"));
            part.Tangents = Optional(primitive, "TANGENT", n, a => AccessorReader.Vector4s(a, limits, what + " TANGENT"));
            part.Uv0 = Optional(primitive, "TEXCOORD_0", n, a => AccessorReader.Vector2s(a, limits, what + " TEXCOORD_0"));
            part.Uv1 = Optional(primitive, "TEXCOORD_1", n, a => AccessorReader.Vector2s(a, limits, what + " TEXCOORD_1"));
            part.Colors = Optional(primitive, "COLOR_0", n, a => AccessorReader.Colors(a, limits, what + " COLOR_0"));
            part.Joints = Optional(primitive, "JOINTS_0", n, a => AccessorReader.Vector4s(a, limits, what + " JOINTS_0"));
            part.Weights = Optional(primitive, "WEIGHTS_0", n, a => AccessorReader.Vector4s(a, limits, what + " WEIGHTS_0"));
            if ((part.Joints is null) != (part.Weights is null))
            {
                throw Invalid($"{what} has joints without weights or weights without joints");
            }

            uint[] indices;
            var indexAccessor = primitive.IndexAccessor;
            if (indexAccessor is null)
            {
                indices = new uint[n];
                for (var i = 0; i < n; i++)
                {
                    indices[i] = (uint)i;
                }
            }
            else
            {
                indices = AccessorReader.Indices(indexAccessor, limits, what + " indices");
                foreach (var index in indices)
                {
                    if (index >= n)
                    {
                        throw Invalid($"{what} has the index {index}, but only {n} vertices");
                    }
                }
            }
            (part.Indices, part.Topology) = Unroll(indices, primitive.DrawPrimitiveType);

            var material = primitive.Material?.LogicalIndex ?? -1;
            part.Material = material < materials.Count ? material : -1;
            if (part.Colors is not null && part.Material >= 0)
            {
                // Only the primitive's own colours count: joined primitives without colours read as white.
                materials[part.Material].UsesVertexColors = true;
            }

            if (primitive.MorphTargetsCount > limits.MaxMorphTargetsPerMesh)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"{what} has {primitive.MorphTargetsCount} morph targets, more than the limit of {limits.MaxMorphTargetsPerMesh}.");
            }
            for (var t = 0; t < primitive.MorphTargetsCount; t++)
            {
                var target = primitive.GetMorphTargetAccessors(t);
                part.Targets.Add((
                    Get(target, "POSITION", n, a => AccessorReader.Vector3s(a, limits, $"{what} target {t} POSITION")),
                    Get(target, "NORMAL", n, a => AccessorReader.Vector3s(a, limits, $"{what} target {t} NORMAL")),
                    Get(target, "TANGENT", n, a => AccessorReader.Vector3s(a, limits, $"{what} target {t} TANGENT"))));
            }
            morphCount = Math.Max(morphCount, primitive.MorphTargetsCount);
            parts.Add(part);
        }
        return Join(name, parts, morphCount, json);
    }

    private static MeshDescription Join(string name, List<Part> parts, int morphCount, JsonElement json)
    {
        var vertexCount = parts.Sum(p => p.Positions.Length);
        var mesh = new MeshDescription
        {
            Name = name,
            Positions = new Vector3[vertexCount],
            Normals = parts.Any(p => p.Normals is not null) ? new Vector3[vertexCount] : null,
            Tangents = parts.Any(p => p.Tangents is not null) ? new Vector4[vertexCount] : null,
            Uv0 = parts.Any(p => p.Uv0 is not null) ? new Vector2[vertexCount] : null,
            Uv1 = parts.Any(p => p.Uv1 is not null) ? new Vector2[vertexCount] : null,
            Colors = parts.Any(p => p.Colors is not null) ? new Vector4[vertexCount] : null,
            Joints = parts.Any(p => p.Joints is not null) ? new JointIndices[vertexCount] : null,
            Weights = parts.Any(p => p.Weights is not null) ? new Vector4[vertexCount] : null,
            Indices = new int[parts.Sum(p => (long)p.Indices.Length)],
        };
        var targetNames = TargetNames(json, morphCount);
        for (var t = 0; t < morphCount; t++)
        {
            mesh.MorphTargets.Add(new MorphTargetDescription
            {
                Name = targetNames[t],
                DeltaPositions = new Vector3[vertexCount],
                DeltaNormals = parts.Any(p => t < p.Targets.Count && p.Targets[t].Normals is not null) ? new Vector3[vertexCount] : null,
                DeltaTangents = parts.Any(p => t < p.Targets.Count && p.Targets[t].Tangents is not null) ? new Vector3[vertexCount] : null,
            });
        }

        var vertexStart = 0;
        var indexStart = 0;
        foreach (var part in parts)
        {
            var n = part.Positions.Length;
            part.Positions.CopyTo(mesh.Positions, vertexStart);
            CopyOrFill(part.Normals, mesh.Normals, vertexStart, n, Vector3.UnitZ);
            CopyOrFill(part.Tangents, mesh.Tangents, vertexStart, n, new Vector4(1, 0, 0, 1));
            CopyOrFill(part.Uv0, mesh.Uv0, vertexStart, n, Vector2.Zero);
            CopyOrFill(part.Uv1, mesh.Uv1, vertexStart, n, Vector2.Zero);
            CopyOrFill(part.Colors, mesh.Colors, vertexStart, n, Vector4.One);
            CopyOrFill(part.Weights, mesh.Weights, vertexStart, n, new Vector4(1, 0, 0, 0));
            if (mesh.Joints is not null)
            {
                for (var i = 0; i < n; i++)
                {
                    var j = part.Joints?[i] ?? Vector4.Zero;
                    mesh.Joints[vertexStart + i] = new JointIndices(JointIndex(j.X), JointIndex(j.Y), JointIndex(j.Z), JointIndex(j.W));
                }
            }
            for (var t = 0; t < morphCount; t++)
            {
                var target = mesh.MorphTargets[t];
                var source = t < part.Targets.Count ? part.Targets[t] : default;
                CopyOrFill(source.Positions, target.DeltaPositions, vertexStart, n, Vector3.Zero);
                CopyOrFill(source.Normals, target.DeltaNormals, vertexStart, n, Vector3.Zero);
                CopyOrFill(source.Tangents, target.DeltaTangents, vertexStart, n, Vector3.Zero);
            }
            for (var i = 0; i < part.Indices.Length; i++)
            {
                mesh.Indices[indexStart + i] = (int)part.Indices[i] + vertexStart;
            }
            mesh.SubMeshes.Add(new SubMeshDescription(indexStart, part.Indices.Length, part.Material, part.Topology));
            vertexStart += n;
            indexStart += part.Indices.Length;
        }

        mesh.MorphWeights = new float[morphCount];
        var weights = JsonRead.Array(json, "weights").ToArray();
        for (var t = 0; t < morphCount && t < weights.Length; t++)
        {
            mesh.MorphWeights[t] = JsonRead.AsFloat(weights[t]);
        }
        return mesh;
    }

    // Joint indices are small integers stored as floats by the library; anything else is refused later against the skin.
    private static int JointIndex(float value) =>
        float.IsFinite(value) && value >= 0 && value <= int.MaxValue ? (int)value : int.MaxValue;

    /// <summary>
    /// Each target's name from the mesh's extras.targetNames, else from the first primitive's that has one (many
    /// VRM 0.x exporters write them on the primitives only), else "morph" and its index.
    /// </summary>
    private static string[] TargetNames(JsonElement mesh, int count)
    {
        var names = new string?[count];
        var missing = count;
        foreach (var holder in JsonRead.Array(mesh, "primitives").Prepend(mesh))
        {
            if (missing == 0)
            {
                break;
            }
            if (JsonRead.Object(holder, "extras") is not { } extras)
            {
                continue;
            }
            var t = 0;
            foreach (var name in JsonRead.Array(extras, "targetNames").Take(count))
            {
                if (names[t] is null && name.ValueKind == JsonValueKind.String)
                {
                    names[t] = name.GetString() ?? "";
                    missing--;
                }
                t++;
            }
        }
        return names.Select((name, t) => name ?? "morph" + t).ToArray();
    }

    private static (uint[] Indices, MeshTopology Topology) Unroll(uint[] indices, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.TRIANGLES:
                return (indices.Length % 3 == 0 ? indices : indices[..(indices.Length - indices.Length % 3)], MeshTopology.Triangles);
            case PrimitiveType.TRIANGLE_STRIP:
            {
                var list = new List<uint>(Math.Max(0, indices.Length - 2) * 3);
                for (var i = 2; i < indices.Length; i++)
                {
                    // Every other triangle of a strip is wound the other way round.
                    if (i % 2 == 0)
                    {
                        list.Add(indices[i - 2]); list.Add(indices[i - 1]); list.Add(indices[i]);
                    }
                    else
                    {
                        list.Add(indices[i - 1]); list.Add(indices[i - 2]); list.Add(indices[i]);
                    }
                }
                return (list.ToArray(), MeshTopology.Triangles);
            }
            case PrimitiveType.TRIANGLE_FAN:
            {
                var list = new List<uint>(Math.Max(0, indices.Length - 2) * 3);
                for (var i = 2; i < indices.Length; i++)
                {
                    list.Add(indices[0]); list.Add(indices[i - 1]); list.Add(indices[i]);
                }
                return (list.ToArray(), MeshTopology.Triangles);
            }
            case PrimitiveType.LINES:
                return (indices.Length % 2 == 0 ? indices : indices[..^1], MeshTopology.Lines);
            case PrimitiveType.LINE_STRIP:
            case PrimitiveType.LINE_LOOP:
            {
                var list = new List<uint>(indices.Length * 2);
                for (var i = 1; i < indices.Length; i++)
                {
                    list.Add(indices[i - 1]); list.Add(indices[i]);
                }
                if (type == PrimitiveType.LINE_LOOP && indices.Length > 2)
                {
                    list.Add(indices[^1]); list.Add(indices[0]);
                }
                return (list.ToArray(), MeshTopology.Lines);
            }
            default:
                return (indices, MeshTopology.Points);
        }
    }

    private static T[]? Optional<T>(MeshPrimitive primitive, string attribute, int vertexCount, Func<Accessor, T[]> read) =>
        Get(primitive.VertexAccessors, attribute, vertexCount, read);

    private static T[]? Get<T>(IReadOnlyDictionary<string, Accessor> accessors, string attribute, int vertexCount, Func<Accessor, T[]> read)
    {
        if (!accessors.TryGetValue(attribute, out var accessor) || accessor is null)
        {
            return null;
        }
        var values = read(accessor);
        if (values.Length != vertexCount)
        {
            throw Invalid($"attribute {attribute} has {values.Length} elements, the positions {vertexCount}");
        }
        return values;
    }

    private static void CopyOrFill<T>(T[]? source, T[]? target, int start, int count, T fill)
    {
        if (target is null)
        {
            return;
        }
        if (source is null)
        {
            Array.Fill(target, fill, start, count);
        }
        else
        {
            source.CopyTo(target, start);
        }
    }

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");

    private sealed class Part
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[]? Normals;
        public Vector4[]? Tangents;
        public Vector2[]? Uv0;
        public Vector2[]? Uv1;
        public Vector4[]? Colors;
        public Vector4[]? Joints;
        public Vector4[]? Weights;
        public uint[] Indices = Array.Empty<uint>();
        public MeshTopology Topology;
        public int Material = -1;
        public List<(Vector3[]? Positions, Vector3[]? Normals, Vector3[]? Tangents)> Targets { get; } = new();
    }
}
