/*
 * Builds the model's meshes in two passes. Plan runs mesh by mesh and turns each usable primitive
 * into a Part, resolving accessors, charging the budget and marking materials that need vertex
 * colours. ReadMesh then runs in parallel, sizes the joined arrays from those parts and copies
 * each part into its own range. Part.IndexCount ties the passes together: UnrolledCount predicts
 * it, and ReadIndices and Unroll must fill exactly that many entries. Read needs model.Materials
 * filled beforehand, because Plan checks indices against that list and changes its entries.
 */
using System.Numerics;
using System.Text.Json;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// Turns each glTF mesh into one <see cref="MeshDescription"/>: the primitives' vertices are joined into one
/// vertex set and each primitive becomes a sub-mesh; strips, fans and loops are unrolled into lists. Every
/// primitive is planned first (its accessors, counts and budget), so that each attribute is then copied from the
/// buffer straight into its place in the joined arrays; the meshes are read in parallel.
/// </summary>
internal static class GltfMeshReader
{
    /// <summary>
    /// These are glTF's own primitive mode numbers, so the JSON integer is compared with them
    /// directly.
    /// </summary>
    private const int Points = 0, Lines = 1, LineLoop = 2, LineStrip = 3, Triangles = 4, TriangleStrip = 5, TriangleFan = 6;

    public static void Read(GltfDocument document, ModelDescription model, ImportLimits limits, ImportBudget budget,
        CancellationToken cancel)
    {
        var meshes = JsonRead.Array(document.Json, "meshes").ToArray();
        var materialCount = JsonRead.ArrayLength(document.Json, "materials");
        var plans = new Part[meshes.Length][];
        // Planning stays sequential because it changes the shared budget and materials. It also
        // finishes for all meshes before any vertex array is allocated, so a file over the limits
        // fails early.
        for (var m = 0; m < meshes.Length; m++)
        {
            cancel.ThrowIfCancellationRequested();
            plans[m] = Plan(document, meshes[m], m, materialCount, model.Materials, limits, budget);
        }
        var result = new MeshDescription[meshes.Length];
        // Each call writes only its own slot, so the meshes keep their JSON order whichever
        // finishes first. Nodes refer to meshes by that position.
        ImportParallel.For(meshes.Length, cancel, m => result[m] = ReadMesh(meshes[m], plans[m]));
        model.Meshes.AddRange(result);
    }

    /// <summary>Finds and checks every primitive's accessors and counts them against the budget; reads no data.</summary>
    private static Part[] Plan(GltfDocument document, JsonElement mesh, int meshIndex, int materialCount,
        List<MaterialDescription> materials, ImportLimits limits, ImportBudget budget)
    {
        var parts = new List<Part>();
        var primitiveIndex = 0;
        foreach (var primitive in JsonRead.Array(mesh, "primitives"))
        {
            // The counter advances here, before a primitive can be skipped, so messages keep the
            // JSON's numbering.
            var what = $"Mesh {meshIndex} primitive {primitiveIndex++}";
            var attributes = JsonRead.Object(primitive, "attributes") ?? default;
            // Resolves a named accessor index, giving null when the index is negative. A count of
            // -1 turns the length check off; otherwise the lengths must agree, so 20 normals for
            // 24 positions throw.
            GltfAccessor? Attribute(JsonElement owner, string name, int count)
            {
                var index = JsonRead.Index(owner, name, document.Accessors.Count, $"{what} {name}", ImportFailureReason.InvalidGltf);
                if (index < 0)
                {
                    return null;
                }
                var accessor = document.Accessors[index];
                if (count >= 0 && accessor.Count != count)
                {
                    throw Invalid($"{what}: attribute {name} has {accessor.Count} elements, the positions {count}");
                }
                return accessor;
            }
            var positions = Attribute(attributes, "POSITION", -1);
            if (positions is null)
            {
                Log.Warning($"{what} has no positions and is left out.");
                // Skipping happens before the budget is charged. No part is made, so later
                // sub-meshes have lower positions than their primitives have in the JSON.
                continue;
            }
            var n = positions.Count;
            var part = new Part
            {
                What = what,
                Positions = positions,
                Normals = Attribute(attributes, "NORMAL", n),
                Tangents = Attribute(attributes, "TANGENT", n),
                Uv0 = Attribute(attributes, "TEXCOORD_0", n),
                Uv1 = Attribute(attributes, "TEXCOORD_1", n),
                Colors = Attribute(attributes, "COLOR_0", n),
                Joints = Attribute(attributes, "JOINTS_0", n),
                Weights = Attribute(attributes, "WEIGHTS_0", n),
                Indices = Attribute(primitive, "indices", -1),
                Mode = JsonRead.Int(primitive, "mode", Triangles),
            };
            // ReadMesh relies on this pairing: a part has both and copies both, or has neither and
            // gets default joints and weights.
            if ((part.Joints is null) != (part.Weights is null))
            {
                throw Invalid($"{what} has joints without weights or weights without joints");
            }
            var targets = JsonRead.Array(primitive, "targets").ToArray();
            if (targets.Length > limits.MaxMorphTargetsPerMesh)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"{what} has {targets.Length} morph targets, more than the limit of {limits.MaxMorphTargetsPerMesh}.");
            }
            // Counted before reading: every primitive may point at the same large accessor.
            budget.AddVertices(n);
            // Without an index accessor the vertices are used in order, which makes n implicit
            // indices.
            budget.AddIndices(part.Indices?.Count ?? n);
            // The cast makes the multiplication 64-bit, so many targets on a large primitive
            // cannot overflow an int.
            budget.AddMorphVertices((long)targets.Length * n);
            foreach (var target in targets)
            {
                part.Targets.Add((Attribute(target, "POSITION", n), Attribute(target, "NORMAL", n), Attribute(target, "TANGENT", n)));
            }
            var material = JsonRead.Index(primitive, "material", materialCount, what + " material", ImportFailureReason.InvalidGltf);
            // The index was checked against the JSON's count; this also holds it to the list that
            // is indexed just below. A negative value means no material.
            part.Material = material < materials.Count ? material : -1;
            if (part.Colors is not null && part.Material >= 0)
            {
                // Only the primitive's own colours count: joined primitives without colours read as white.
                materials[part.Material].UsesVertexColors = true;
            }
            // The unrolled length is fixed here because ReadMesh sizes the joined index array
            // before any index is read.
            part.IndexCount = UnrolledCount(part.Indices?.Count ?? n, part.Mode);
            parts.Add(part);
        }
        return parts.ToArray();
    }

    private static MeshDescription ReadMesh(JsonElement json, Part[] parts)
    {
        var vertexCount = parts.Sum(p => p.Positions.Count);
        // Max throws on an empty sequence, and a mesh whose primitives were all left out has no
        // parts. Such a mesh still gets an entry, with empty arrays, so that mesh indices stay
        // valid.
        var morphCount = parts.Length == 0 ? 0 : parts.Max(p => p.Targets.Count);
        // An optional array exists when at least one part has the attribute, and then spans all
        // vertices. With 100 vertices with normals and 50 without, Normals has 150 entries and the
        // last 50 are filled with a default.
        var mesh = new MeshDescription
        {
            Name = JsonRead.String(json, "name"),
            Positions = new Vector3[vertexCount],
            Normals = parts.Any(p => p.Normals is not null) ? new Vector3[vertexCount] : null,
            Tangents = parts.Any(p => p.Tangents is not null) ? new Vector4[vertexCount] : null,
            Uv0 = parts.Any(p => p.Uv0 is not null) ? new Vector2[vertexCount] : null,
            Uv1 = parts.Any(p => p.Uv1 is not null) ? new Vector2[vertexCount] : null,
            Colors = parts.Any(p => p.Colors is not null) ? new Vector4[vertexCount] : null,
            Joints = parts.Any(p => p.Joints is not null) ? new JointIndices[vertexCount] : null,
            Weights = parts.Any(p => p.Weights is not null) ? new Vector4[vertexCount] : null,
            Indices = new int[parts.Sum(p => (long)p.IndexCount)],
        };
        var targetNames = TargetNames(json, morphCount);
        // The count is the largest of any part. Parts with fewer targets take part in the rest
        // with zero deltas, so they do not move.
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

        // Both offsets are the totals of the parts already copied. They must advance together with
        // the copies, or ranges would overlap.
        var vertexStart = 0;
        var indexStart = 0;
        foreach (var part in parts)
        {
            var n = part.Positions.Count;
            var what = part.What;
            AccessorReader.Read(part.Positions, mesh.Positions.AsSpan(vertexStart, n), what + " POSITION");
            ReadOrFill(part.Normals, mesh.Normals, vertexStart, n, Vector3.UnitZ, what + " NORMAL");
            ReadOrFill(part.Tangents, mesh.Tangents, vertexStart, n, new Vector4(1, 0, 0, 1), what + " TANGENT");
            ReadOrFill(part.Uv0, mesh.Uv0, vertexStart, n, Vector2.Zero, what + " TEXCOORD_0");
            ReadOrFill(part.Uv1, mesh.Uv1, vertexStart, n, Vector2.Zero, what + " TEXCOORD_1");
            // The fill puts full weight on the first joint, which pairs with the zeroed joint
            // entries of a part without joints.
            ReadOrFill(part.Weights, mesh.Weights, vertexStart, n, new Vector4(1, 0, 0, 0), what + " WEIGHTS_0");
            if (mesh.Colors is not null)
            {
                if (part.Colors is { } colors)
                {
                    AccessorReader.ReadColors(colors, mesh.Colors.AsSpan(vertexStart, n), what + " COLOR_0");
                }
                else
                {
                    // White is the neutral colour when multiplied, so a part without colours looks
                    // unchanged beside one that has them.
                    mesh.Colors.AsSpan(vertexStart, n).Fill(Vector4.One);
                }
            }
            // mesh.Joints cannot be null here, since this part's own joints caused it to be
            // allocated. Other parts keep zeros, meaning joint 0.
            if (part.Joints is { } joints)
            {
                AccessorReader.ReadJoints(joints, mesh.Joints.AsSpan(vertexStart, n), what + " JOINTS_0");
            }
            for (var t = 0; t < morphCount; t++)
            {
                var target = mesh.MorphTargets[t];
                // The default tuple holds three nulls, which makes ReadOrFill write zero deltas
                // for a target this part lacks.
                var source = t < part.Targets.Count ? part.Targets[t] : default;
                ReadOrFill(source.Positions, target.DeltaPositions, vertexStart, n, Vector3.Zero, $"{what} target {t} POSITION");
                ReadOrFill(source.Normals, target.DeltaNormals, vertexStart, n, Vector3.Zero, $"{what} target {t} NORMAL");
                ReadOrFill(source.Tangents, target.DeltaTangents, vertexStart, n, Vector3.Zero, $"{what} target {t} TANGENT");
            }
            ReadIndices(part, mesh.Indices.AsSpan(indexStart, part.IndexCount), vertexStart);
            // Added even when IndexCount is 0, so sub-meshes match the parts one to one.
            mesh.SubMeshes.Add(new SubMeshDescription(indexStart, part.IndexCount, part.Material, Topology(part.Mode)));
            // After a part of 24 vertices and 36 indices, the next one starts at vertex 24 and
            // index 36.
            vertexStart += n;
            indexStart += part.IndexCount;
        }

        mesh.MorphWeights = new float[morphCount];
        var weights = JsonRead.Array(json, "weights").ToArray();
        // Targets without a weight stay at 0, and surplus weights are ignored.
        for (var t = 0; t < morphCount && t < weights.Length; t++)
        {
            mesh.MorphWeights[t] = JsonRead.AsFloat(weights[t]);
        }
        return mesh;
    }

    /// <summary>
    /// Each target's name from the mesh's extras.targetNames, else from the first primitive's that has one (many
    /// VRM 0.x exporters write them on the primitives only), else "morph" and its index.
    /// </summary>
    private static string[] TargetNames(JsonElement mesh, int count)
    {
        var names = new string?[count];
        var missing = count;
        // The mesh comes first, so its names win. Gaps are filled one by one: mesh names ["smile",
        // 5] and primitive names ["a", "blink"] give "smile" and "blink".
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
            // Take keeps t inside names when the list is longer than the number of targets.
            foreach (var name in JsonRead.Array(extras, "targetNames").Take(count))
            {
                // An entry that is not a string leaves its gap open for a later holder, while t
                // still advances so that positions stay aligned.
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

    /// <summary>The primitive's indices (or 0..n-1 without an index accessor), unrolled into lists and moved past the vertices before it.</summary>
    private static void ReadIndices(Part part, Span<int> destination, int vertexStart)
    {
        var n = part.Positions.Count;
        // The counts differ when a list has leftover indices: 8 indices make a destination of 6,
        // so they must go through the temporary array and be cut there.
        if (part.Mode == Triangles && part.Indices is { } direct && direct.Count == destination.Length)
        {
            // The common case: the buffer's triangle list is the sub-mesh's.
            AccessorReader.ReadIndices(direct, destination, n, part.What + " indices");
        }
        else
        {
            var source = new int[part.Indices?.Count ?? n];
            if (part.Indices is { } indices)
            {
                AccessorReader.ReadIndices(indices, source, n, part.What + " indices");
            }
            else
            {
                for (var i = 0; i < source.Length; i++)
                {
                    source[i] = i;
                }
            }
            Unroll(source, part.Mode, destination);
        }
        // The shift comes last because the stored indices count from the primitive's own first
        // vertex. With 24 vertices before it, index 2 becomes 26.
        if (vertexStart != 0)
        {
            for (var i = 0; i < destination.Length; i++)
            {
                destination[i] += vertexStart;
            }
        }
    }

    /// <summary>
    /// Must agree with what Unroll writes for each mode. Examples: 8 list indices give 6, a
    /// triangle strip of 5 gives 9, a line strip of 4 gives 6 and a loop of 4 gives 8. Too few
    /// indices give 0, not a negative length.
    /// </summary>
    private static int UnrolledCount(int count, int mode) => mode switch
    {
        Triangles => count - count % 3,
        TriangleStrip or TriangleFan => Math.Max(0, count - 2) * 3,
        Lines => count - count % 2,
        LineStrip => Math.Max(0, count - 1) * 2,
        LineLoop => Math.Max(0, count - 1) * 2 + (count > 2 ? 2 : 0),
        _ => count,
    };

    /// <summary>
    /// An unknown mode counts as points, in step with UnrolledCount and Unroll, which keep its
    /// indices as they are.
    /// </summary>
    private static MeshTopology Topology(int mode) => mode switch
    {
        Triangles or TriangleStrip or TriangleFan => MeshTopology.Triangles,
        Lines or LineStrip or LineLoop => MeshTopology.Lines,
        _ => MeshTopology.Points,
    };

    private static void Unroll(int[] indices, int mode, Span<int> list)
    {
        var k = 0;
        switch (mode)
        {
            case TriangleStrip:
                // Strip 0, 1, 2, 3 becomes (0, 1, 2) and (2, 1, 3); the swap keeps both triangles
                // facing the same way.
                for (var i = 2; i < indices.Length; i++)
                {
                    // Every other triangle of a strip is wound the other way round.
                    var (a, b) = i % 2 == 0 ? (indices[i - 2], indices[i - 1]) : (indices[i - 1], indices[i - 2]);
                    list[k++] = a; list[k++] = b; list[k++] = indices[i];
                }
                break;
            case TriangleFan:
                // Fan 0, 1, 2, 3 becomes (0, 1, 2) and (0, 2, 3).
                for (var i = 2; i < indices.Length; i++)
                {
                    list[k++] = indices[0]; list[k++] = indices[i - 1]; list[k++] = indices[i];
                }
                break;
            case LineStrip:
            case LineLoop:
                for (var i = 1; i < indices.Length; i++)
                {
                    list[k++] = indices[i - 1]; list[k++] = indices[i];
                }
                // Closes the loop from last to first: 0, 1, 2 gives 0-1, 1-2 and 2-0. With two
                // indices the closing line would only repeat the first.
                if (mode == LineLoop && indices.Length > 2)
                {
                    list[k++] = indices[^1]; list[k++] = indices[0];
                }
                break;
            default:
                // Lists: whole triangles or lines only; points as they are.
                indices.AsSpan(0, list.Length).CopyTo(list);
                break;
        }
    }

    /// <summary>
    /// Fills one part's range of a joined array. A null target means no part has the attribute, so
    /// there is nothing to write; a null source means only other parts have it, so this range gets
    /// the fill value.
    /// </summary>
    private static void ReadOrFill<T>(GltfAccessor? source, T[]? target, int start, int count, T fill, string what) where T : unmanaged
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
            AccessorReader.Read(source, target.AsSpan(start, count), what);
        }
    }

    /// <summary>
    /// Adds the final full stop, so callers pass their message without one.
    /// </summary>
    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");

    /// <summary>
    /// The plan for one primitive, filled in by Plan and only read afterwards. Null accessors mark
    /// attributes the primitive does not have.
    /// </summary>
    private sealed class Part
    {
        public string What = "";
        public GltfAccessor Positions = null!;
        public GltfAccessor? Normals;
        public GltfAccessor? Tangents;
        public GltfAccessor? Uv0;
        public GltfAccessor? Uv1;
        public GltfAccessor? Colors;
        public GltfAccessor? Joints;
        public GltfAccessor? Weights;
        public GltfAccessor? Indices;
        public int Mode;
        /// <summary>
        /// Length after unrolling to lists, which can differ from Indices.Count.
        /// </summary>
        public int IndexCount;
        public int Material = -1;
        /// <summary>
        /// One entry per morph target in JSON order; the position is the target's index in the
        /// joined mesh.
        /// </summary>
        public List<(GltfAccessor? Positions, GltfAccessor? Normals, GltfAccessor? Tangents)> Targets { get; } = new();
    }
}
