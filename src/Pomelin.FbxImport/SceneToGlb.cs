/*
 * Builds the JSON and binary parts of one GLB from a native scene and the FBX document it came
 * from. The constructor prepares the lookups from nodes and meshes back to file objects; Write
 * then numbers the nodes, writes them with their meshes and skins, then materials and animations,
 * and packs the result. The JSON arrays and the buffers are shared state that the writing methods
 * append to, and a position in an array is the glTF index other objects refer to. An instance is
 * therefore for a single call of Write, and nothing may be reordered in an array once an index has
 * been handed out.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Assimp;
using Pomelin.FbxImport.Animation;
using Pomelin.FbxImport.Document;
using Pomelin.FbxImport.Glb;
using Pomelin.FbxImport.Scene;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Quaternion = System.Numerics.Quaternion;

namespace Pomelin.FbxImport;

/// <summary>
/// Writes an imported scene as GLB: one root node that turns the file's units and axes into metres and Y up,
/// the node tree below it, one glTF mesh per node (a primitive per native mesh) with the geometry's blend shapes as
/// morph targets (names in the mesh's extras "targetNames"), a skin per skinned mesh whose joints are the nodes the
/// file binds it to, materials with their textures, and the animations sampled from the file's curves. Nodes that
/// are skeleton nodes of the FBX rig carry extras "isBone"; materials whose texture is missing carry extras
/// "missingTextures".
/// </summary>
internal sealed class SceneToGlb
{
    private readonly Assimp.Scene m_Scene;
    private readonly FbxDocument m_Document;
    private readonly FbxGlobalSettings m_Settings;
    private readonly TextureFinder m_TextureFinder;
    private readonly FbxNodeMap m_Map;
    /// <summary>
    /// Keyed by native mesh index. A mesh without an entry could not be traced to its geometry in
    /// the file: its bones are then resolved by name, its control points are unknown and its blend
    /// shape offsets stay zero.
    /// </summary>
    private readonly Dictionary<int, FbxMeshSource> m_Sources;
    /// <summary>
    /// Keeps every node under a name, not just the first, so that the joint resolver can tell a
    /// unique name from an ambiguous one. A null name is filed as an empty one.
    /// </summary>
    private readonly ILookup<string, Node> m_NodesByName;
    private readonly GlbBuffers m_Buffers = new();
    private readonly JsonArray m_Nodes = new();
    private readonly JsonArray m_Meshes = new();
    private readonly JsonArray m_Skins = new();
    private readonly JsonArray m_Images = new();
    private readonly JsonArray m_Textures = new();
    /// <summary>
    /// The glTF index of a native node, filled by Write before any node is written. Numbers start
    /// at 1 because index 0 is the added root.
    /// </summary>
    private readonly Dictionary<Node, int> m_NodeIndex = new();

    public SceneToGlb(Assimp.Scene scene, FbxDocument document, FbxGlobalSettings settings, string folder)
    {
        m_Scene = scene;
        m_Document = document;
        m_Settings = settings;
        m_TextureFinder = new TextureFinder(folder);
        // The map comes first because tracing the mesh sources reads it.
        m_Map = new FbxNodeMap(scene.RootNode, document);
        m_Sources = FbxMeshSources.Trace(scene, m_Map, document);
        var nodes = new List<Node>();
        Collect(scene.RootNode, nodes);
        m_NodesByName = nodes.ToLookup(n => n.Name ?? "", StringComparer.Ordinal);
    }

    /// <summary>
    /// Call once per instance: the arrays and buffers keep what was added, and a JSON array that
    /// has been placed in a document cannot be given a second parent.
    /// </summary>
    public byte[] Write()
    {
        // The array in "children" holds the number 1, the index of the scene's own root node; it
        // is not a capacity. The same goes for the 0 in "scenes", which names this added root.
        var root = new JsonObject
        {
            ["name"] = "FbxRoot",
            ["matrix"] = Matrix(ExactMatrix.Snap(m_Settings.ToMetresYUp(), "The file's unit and axes")),
            ["children"] = new JsonArray(1),
        };
        m_Nodes.Add(root);
        var order = new List<Node>();
        Collect(m_Scene.RootNode, order);
        // All nodes are numbered before the first is written, since a parent comes before its
        // children and needs their indices. The second loop must follow the same order, so that a
        // node's place in the array equals its number.
        foreach (var node in order)
        {
            m_NodeIndex[node] = m_NodeIndex.Count + 1;
        }
        foreach (var node in order)
        {
            m_Nodes.Add(WriteNode(node));
        }
        // Every scene material is written, in scene order and whether used or not, so a native
        // material index serves unchanged as the glTF index. This also fills the textures and
        // images, which is why they are checked only afterwards.
        var materials = new JsonArray(m_Scene.Materials.Select(WriteMaterial).ToArray<JsonNode?>());
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Pomelin.FbxImport" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = m_Nodes,
        };
        // glTF does not allow empty top-level arrays, so a section with nothing in it is left out
        // altogether.
        if (m_Meshes.Count > 0) gltf["meshes"] = m_Meshes;
        if (m_Skins.Count > 0) gltf["skins"] = m_Skins;
        if (materials.Count > 0) gltf["materials"] = materials;
        if (m_Textures.Count > 0) { gltf["textures"] = m_Textures; gltf["images"] = m_Images; }
        // Sampling adds accessors, so it has to finish before the buffers are examined below;
        // ToArray forces that. Animations that end up with no channel come back as null and are
        // filtered out by OfType.
        var animations = new JsonArray(FbxAnimations.Sample(m_Document, m_Settings.FramesPerSecond)
            .Select(WriteAnimation).OfType<JsonNode>().ToArray());
        if (animations.Count > 0) gltf["animations"] = animations;
        if (m_Buffers.Accessors.Count > 0) gltf["accessors"] = m_Buffers.Accessors;
        if (m_Buffers.BufferViews.Count > 0) gltf["bufferViews"] = m_Buffers.BufferViews;
        if (m_Buffers.Length > 0) gltf["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = m_Buffers.Length });
        return GlbBuffers.Pack(JsonSerializer.SerializeToUtf8Bytes(gltf), m_Buffers.ToArray());
    }

    // The node and all below it, depth first, parents before children: the order of the glTF nodes after ours.
    private static void Collect(Node node, List<Node> into)
    {
        // An explicit stack instead of recursion, so a very deep node tree cannot exhaust the call
        // stack.
        var pending = new Stack<Node>();
        pending.Push(node);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            into.Add(next);
            // Pushed in reverse so that the first child is popped first. A root with children A
            // and B, where A has a child C, gives root, A, C, B, which Write numbers 1, 2, 3, 4.
            foreach (var child in next.Children.Reverse())
            {
                pending.Push(child);
            }
        }
    }

    private JsonObject WriteNode(Node node)
    {
        var name = node.Name ?? "";
        var json = new JsonObject { ["name"] = name, ["matrix"] = Matrix(ExactMatrix.Snap(ToNumerics(node.Transform), $"The transform of \"{name}\"")) };
        if (node.ChildCount > 0)
        {
            json["children"] = new JsonArray(node.Children.Select(c => (JsonNode?)m_NodeIndex[c]).ToArray());
        }
        // A skeleton node of the rig: it has a node attribute (not a null node) and no geometry.
        if (node.Metadata.TryGetValue("IsNull", out var isNull) && isNull.Data is false && !node.HasMeshes)
        {
            json["extras"] = new JsonObject { ["isBone"] = true };
        }
        if (node.HasMeshes)
        {
            WriteMeshOf(node, json);
        }
        return json;
    }

    private void WriteMeshOf(Node node, JsonObject json)
    {
        // A native mesh may mix primitive types, so this only asks that triangles be among them;
        // WritePrimitive drops the other faces. Indices outside the scene's meshes are passed
        // over.
        var meshes = node.MeshIndices.Where(i => i >= 0 && i < m_Scene.MeshCount)
            .Where(i => m_Scene.Meshes[i].PrimitiveType.HasFlag(PrimitiveType.Triangle) && m_Scene.Meshes[i].VertexCount > 0)
            .ToList();
        // One skin for the node: the joints of all its meshes, each node once, in order of first use.
        var skinJoints = new List<FbxSkinJoint>();
        var bones = new Dictionary<int, FbxSkinJoint[]>();
        foreach (var index in meshes.Where(i => m_Scene.Meshes[i].HasBones))
        {
            bones[index] = FbxSkinJoints.Resolve(m_Scene.Meshes[index], m_Sources.GetValueOrDefault(index), m_Map, m_Document, m_NodesByName);
            // The filter runs lazily while the list grows, so a node repeated within one mesh is
            // also added only once. The first joint found for a node supplies its bind matrix in
            // the skin.
            skinJoints.AddRange(bones[index].Where(j => skinJoints.All(s => s.Node != j.Node)));
        }
        // The node's morph targets: every blend shape of its geometries, once each.
        var shapes = meshes.Select(i => m_Sources.GetValueOrDefault(i)?.Geometry).OfType<FbxObject>().DistinctBy(g => g.Id)
            .SelectMany(g => FbxBlendShapes.Of(m_Document, g).Select(s => (Geometry: g, Shape: s))).ToList();
        var primitives = new JsonArray();
        foreach (var index in meshes)
        {
            // A mesh without a usable triangle yields null and adds no primitive.
            if (WritePrimitive(index, skinJoints, bones.GetValueOrDefault(index), shapes) is { } primitive)
            {
                primitives.Add(primitive);
            }
        }
        // Leaves before anything is appended, so neither an empty mesh nor a skin without a mesh
        // gets into the output.
        if (primitives.Count == 0)
        {
            return;
        }
        var mesh = new JsonObject { ["name"] = node.Name ?? "", ["primitives"] = primitives };
        if (shapes.Count > 0)
        {
            // Weights, target names and the targets of each primitive all follow the order of the
            // shapes list; a change of order in one must be made in all three.
            mesh["weights"] = new JsonArray(shapes.Select(s => (JsonNode?)s.Shape.Weight).ToArray());
            mesh["extras"] = new JsonObject { ["targetNames"] = new JsonArray(shapes.Select(s => (JsonNode?)s.Shape.Name).ToArray()) };
        }
        // The count before adding is the index the new mesh will get.
        json["mesh"] = m_Meshes.Count;
        m_Meshes.Add(mesh);
        if (skinJoints.Count > 0)
        {
            json["skin"] = WriteSkin(node, skinJoints);
        }
    }

    /// <summary>
    /// Joints and matrices are written in the order of the given list, because the joint numbers
    /// stored per vertex are positions in that same list. Matrix i takes the 16 floats from i * 16
    /// on.
    /// </summary>
    private int WriteSkin(Node node, List<FbxSkinJoint> joints)
    {
        var matrices = new float[joints.Count * 16];
        for (var i = 0; i < joints.Count; i++)
        {
            var what = $"The bind matrix of \"{joints[i].Node.Name}\" in the skin of \"{node.Name}\"";
            Flatten(ExactMatrix.Snap(joints[i].GeometryToBone, what)).CopyTo(matrices, i * 16);
        }
        m_Skins.Add(new JsonObject
        {
            ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)m_NodeIndex[j.Node]).ToArray()),
            ["inverseBindMatrices"] = m_Buffers.AddAccessor(matrices, joints.Count, "MAT4"),
        });
        return m_Skins.Count - 1;
    }

    /// <summary>
    /// Lays each vertex out as one row of floats, joins equal rows, and then cuts the attributes
    /// out of the rows that were kept. Returns null when no triangle is left, before anything has
    /// gone into the buffers.
    /// </summary>
    private JsonObject? WritePrimitive(int meshIndex, List<FbxSkinJoint> skinJoints, FbxSkinJoint[]? bones,
        List<(FbxObject Geometry, FbxBlendShape Shape)> shapes)
    {
        var mesh = m_Scene.Meshes[meshIndex];
        var n = mesh.VertexCount;
        var source = m_Sources.GetValueOrDefault(meshIndex);
        var points = source?.ControlPoints;
        var (joints, weights) = bones is null ? (null, null) : Weights(mesh, bones, skinJoints);
        var hasNormals = mesh.HasNormals;
        var hasUv = mesh.HasTextureCoords(0);
        var hasColors = mesh.HasVertexColors(0);

        // Everything a vertex carries, to join the equal ones.
        var width = 3 + (hasNormals ? 3 : 0) + (hasUv ? 2 : 0) + (hasColors ? 4 : 0) + (joints is null ? 0 : 8) + 1;
        var rows = new float[n * width];
        for (var v = 0; v < n; v++)
        {
            var row = rows.AsSpan(v * width, width);
            var c = 0;
            var p = mesh.Vertices[v];
            (row[c++], row[c++], row[c++]) = (p.X, p.Y, p.Z);
            if (hasNormals)
            {
                var normal = Normalized(mesh.Normals[v]);
                (row[c++], row[c++], row[c++]) = (normal.X, normal.Y, normal.Z);
            }
            if (hasUv)
            {
                var uv = mesh.TextureCoordinateChannels[0][v];
                (row[c++], row[c++]) = (uv.X, uv.Y);
            }
            if (hasColors)
            {
                var color = mesh.VertexColorChannels[0][v];
                (row[c++], row[c++], row[c++], row[c++]) = (color.R, color.G, color.B, color.A);
            }
            if (joints is not null)
            {
                joints.AsSpan(v * 4, 4).CopyTo(row[c..]);
                weights!.AsSpan(v * 4, 4).CopyTo(row[(c + 4)..]);
                c += 8;
            }
            // The control point is part of the row because blend shapes move control points: two
            // vertices alike in everything else may have to move apart. Its bits are stored
            // instead of a converted number, since a float cannot hold every integer above 2^24
            // exactly. An untraced mesh uses -1 throughout.
            row[c] = BitConverter.Int32BitsToSingle(points?[v] ?? -1);
        }
        // Faces that are not triangles, or that point outside the vertices, are dropped whole, so
        // the list stays a multiple of three.
        var triangles = mesh.Faces.Where(f => f.IndexCount == 3 && f.Indices.All(i => i >= 0 && i < n)).SelectMany(f => f.Indices).ToArray();
        if (triangles.Length == 0)
        {
            return null;
        }
        // Marks the vertices that a remaining triangle refers to, for the joiner to take into
        // account.
        var used = new bool[n];
        foreach (var i in triangles)
        {
            used[i] = true;
        }
        // The two results point in opposite directions: kept[k] is the native vertex whose row
        // becomes output vertex k, and groupOf[i] is the output vertex that native vertex i
        // became. Attributes and blend shapes read the first, triangle indices the second.
        var (kept, groupOf) = VertexJoiner.Join(rows, width, used);

        // Copies a range of columns out of the kept rows, tightly packed, one group of values per
        // output vertex.
        float[] Gather(int offset, int count)
        {
            var data = new float[kept.Length * count];
            for (var k = 0; k < kept.Length; k++)
            {
                rows.AsSpan(kept[k] * width + offset, count).CopyTo(data.AsSpan(k * count));
            }
            return data;
        }
        // Walks the columns in the order the rows were filled, so both places must change
        // together. In the 17-float row above, positions start at 0, normals at 3, texture
        // coordinates at 6, joints at 8 and weights at 12. Bounds are requested for positions
        // because glTF demands them there.
        var at = 0;
        var attributes = new JsonObject { ["POSITION"] = m_Buffers.AddAccessor(Gather(at, 3), kept.Length, "VEC3", withBounds: true) };
        at += 3;
        if (hasNormals) { attributes["NORMAL"] = m_Buffers.AddAccessor(Gather(at, 3), kept.Length, "VEC3"); at += 3; }
        if (hasUv) { attributes["TEXCOORD_0"] = m_Buffers.AddAccessor(Gather(at, 2), kept.Length, "VEC2"); at += 2; }
        if (hasColors) { attributes["COLOR_0"] = m_Buffers.AddAccessor(Gather(at, 4), kept.Length, "VEC4"); at += 4; }
        if (joints is not null)
        {
            attributes["JOINTS_0"] = m_Buffers.AddAccessor(Gather(at, 4), kept.Length, "VEC4");
            attributes["WEIGHTS_0"] = m_Buffers.AddAccessor(Gather(at + 4, 4), kept.Length, "VEC4");
        }
        var primitive = new JsonObject
        {
            ["attributes"] = attributes,
            ["indices"] = m_Buffers.AddIndices(Array.ConvertAll(triangles, i => (uint)groupOf[i])),
        };
        if (shapes.Count > 0)
        {
            // Every shape of the node gets a target here, even one from another geometry, whose
            // offsets are then all zero: glTF requires the primitives of a mesh to have the same
            // number of targets in the same order.
            primitive["targets"] = new JsonArray(shapes.Select(s => (JsonNode?)new JsonObject
            {
                ["POSITION"] = m_Buffers.AddAccessor(Offsets(s.Shape, s.Geometry == source?.Geometry ? points : null, kept),
                    kept.Length, "VEC3", withBounds: true),
            }).ToArray());
        }
        // An index outside the scene's materials leaves the primitive on glTF's default material.
        if (mesh.MaterialIndex >= 0 && mesh.MaterialIndex < m_Scene.MaterialCount)
        {
            primitive["material"] = mesh.MaterialIndex;
        }
        return primitive;
    }

    // A vertex moves as its control point does; vertices of another geometry, or untraced ones, stay.
    private static float[] Offsets(FbxBlendShape shape, int[]? points, int[] kept)
    {
        var data = new float[kept.Length * 3];
        if (points is null)
        {
            return data;
        }
        for (var k = 0; k < kept.Length; k++)
        {
            // Goes from output vertex to native vertex to control point: if kept[2] is 5 and
            // points[5] is 3, the offset of control point 3 lands in data[6] to data[8].
            var offset = shape.ControlPointOffsets[points[kept[k]]];
            (data[k * 3], data[k * 3 + 1], data[k * 3 + 2]) = (offset.X, offset.Y, offset.Z);
        }
        return data;
    }

    /// <summary>Four joints and weights per vertex (joint numbers into the node's skin), weights summing to one.</summary>
    private static (float[] Joints, float[] Weights) Weights(Mesh mesh, FbxSkinJoint[] bones, List<FbxSkinJoint> skinJoints)
    {
        var n = mesh.VertexCount;
        var joints = new float[n * 4];
        var weights = new float[n * 4];
        var used = new int[n];
        for (var b = 0; b < mesh.BoneCount; b++)
        {
            // Translates the mesh's own bone number into the node-wide joint number, which differ
            // when several meshes share the skin. The node is always found, since the list was
            // built from these same bones.
            var j = skinJoints.FindIndex(s => s.Node == bones[b].Node);
            foreach (var w in mesh.Bones[b].VertexWeights)
            {
                // Influences are taken in bone order until a vertex has four; later ones are
                // passed over and the normalisation below makes up for their share. Vertex numbers
                // out of range are ignored.
                if (w.VertexID >= 0 && w.VertexID < n && used[w.VertexID] < 4)
                {
                    joints[w.VertexID * 4 + used[w.VertexID]] = j;
                    weights[w.VertexID * 4 + used[w.VertexID]] = w.Weight;
                    used[w.VertexID]++;
                }
            }
        }
        for (var v = 0; v < n; v++)
        {
            var sum = weights[v * 4] + weights[v * 4 + 1] + weights[v * 4 + 2] + weights[v * 4 + 3];
            // Written as a negation so that a NaN sum lands here too. A vertex with no influence
            // follows joint 0 of the skin with full weight, because its joint slots were left at
            // zero.
            if (!(sum > 0) || !float.IsFinite(sum))
            {
                (weights[v * 4], weights[v * 4 + 1], weights[v * 4 + 2], weights[v * 4 + 3]) = (1, 0, 0, 0);
                continue;
            }
            for (var k = 0; k < 4; k++)
            {
                // Weights of 0.5 and 0.3, for example, sum to 0.8 and become 0.625 and 0.375.
                weights[v * 4 + k] /= sum;
            }
        }
        return (joints, weights);
    }

    private JsonObject WriteMaterial(Material material)
    {
        var color = material.HasColorDiffuse ? material.ColorDiffuse : new Color4D(1, 1, 1, 1);
        var opacity = material.HasOpacity ? material.Opacity : 1;
        // The metallic factor is written out because glTF takes a missing one as 1, fully
        // metallic. Opacity is multiplied into the alpha, so a colour alpha of 1 with opacity 0.5
        // gives 0.5.
        var pbr = new JsonObject
        {
            ["baseColorFactor"] = new JsonArray(color.R, color.G, color.B, color.A * opacity),
            ["metallicFactor"] = 0,
            ["roughnessFactor"] = 1,
        };
        var json = new JsonObject { ["name"] = material.Name ?? "", ["pbrMetallicRoughness"] = pbr };
        if (material.HasTextureDiffuse)
        {
            var name = material.TextureDiffuse.FilePath ?? "";
            if (FindTexture(name) is { } bytes)
            {
                pbr["baseColorTexture"] = new JsonObject { ["index"] = AddTexture(bytes) };
            }
            else
            {
                // Keeps the name as the file gives it, so that a reader of the GLB can report what
                // is missing.
                json["extras"] = new JsonObject { ["missingTextures"] = new JsonArray(name) };
            }
        }
        // Without this mode glTF treats the material as opaque and ignores its alpha.
        if (color.A * opacity < 1)
        {
            json["alphaMode"] = "BLEND";
        }
        return json;
    }

    /// <summary>An embedded texture ("*0"), or a file the name leads to inside the model's own folder.</summary>
    private byte[]? FindTexture(string name)
    {
        if (name.StartsWith('*'))
        {
            // Yields null for a number that does not parse or is out of range, and for a texture
            // held as raw pixels rather than as an image file; the material then lists it as
            // missing.
            return int.TryParse(name.AsSpan(1), out var embedded) && embedded >= 0 && embedded < m_Scene.TextureCount &&
                m_Scene.Textures[embedded].IsCompressed
                ? m_Scene.Textures[embedded].CompressedData
                : null;
        }
        return m_TextureFinder.Find(name);
    }

    /// <summary>
    /// Stores the image file's bytes unchanged. An image and a texture are added in pairs, so their
    /// indices run in step. JPEG is told by its two opening bytes, not by a file name.
    /// </summary>
    private int AddTexture(byte[] bytes)
    {
        var view = m_Buffers.AddView(bytes, target: null);
        var mime = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? "image/jpeg" : "image/png";
        m_Images.Add(new JsonObject { ["bufferView"] = view, ["mimeType"] = mime });
        m_Textures.Add(new JsonObject { ["source"] = m_Images.Count - 1 });
        return m_Textures.Count - 1;
    }

    private JsonObject? WriteAnimation(SampledAnimation animation)
    {
        var channels = new JsonArray();
        var samplers = new JsonArray();
        // One accessor of times serves all samplers of the animation; glTF requires bounds on it.
        var input = m_Buffers.AddAccessor(animation.Times, animation.Times.Length, "SCALAR", withBounds: true);
        // Adds a sampler and the channel that uses it, so the sampler's index is the last one. The
        // values must hold one element per time: 10 times need 30 floats for a translation and 40
        // for a rotation.
        void Add(int node, string path, float[] values, string type)
        {
            samplers.Add(new JsonObject
            {
                ["input"] = input,
                ["output"] = m_Buffers.AddAccessor(values, animation.Times.Length, type),
                ["interpolation"] = "LINEAR",
            });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        foreach (var track in animation.Tracks)
        {
            if (m_Map.NodeOf(track.Model.Id) is not { } node)
            {
                Console.Error.WriteLine($"The animation of \"{track.Model.Name}\" is left out: its node is not known.");
                continue;
            }
            // The samples start from the same transform chain the native importer gave the node at rest.
            var rest = ToNumerics(node.Transform);
            // Sampled values replace the node's resting transform, so if the two chains disagreed
            // at rest the node would jump as soon as the animation played. Such a track is skipped
            // and the others are kept.
            if (!Near(FbxTransform.Rest(new FbxProperties(track.Model.Element)), rest))
            {
                Console.Error.WriteLine($"The animation of \"{track.Model.Name}\" is left out: its transform is composed differently.");
                continue;
            }
            var index = m_NodeIndex[node];
            Add(index, "translation", track.Translations.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3");
            // glTF expects unit quaternions in the order x, y, z, w.
            Add(index, "rotation", track.Rotations.Select(Quaternion.Normalize).SelectMany(q => new[] { q.X, q.Y, q.Z, q.W }).ToArray(), "VEC4");
            Add(index, "scale", track.Scales.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3");
        }
        return channels.Count == 0 ? null : new JsonObject { ["name"] = animation.Name, ["channels"] = channels, ["samplers"] = samplers };
    }

    /// <summary>
    /// The tolerance grows with the largest element of b but never falls below that for 1: a
    /// translation of 200 allows a difference of 0.02, a plain rotation 0.0001. A NaN in either
    /// matrix makes the comparison false.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        var scale = 1f;
        var difference = 0f;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                scale = MathF.Max(scale, MathF.Abs(b[r, c]));
                difference = MathF.Max(difference, MathF.Abs(a[r, c] - b[r, c]));
            }
        }
        return difference <= 1e-4f * scale;
    }

    // Native matrices are row-major with column vectors; System.Numerics uses row vectors, so they are transposed.
    public static Matrix4x4 ToNumerics(Assimp.Matrix4x4 m) => new(
        m.A1, m.B1, m.C1, m.D1,
        m.A2, m.B2, m.C2, m.D2,
        m.A3, m.B3, m.C3, m.D3,
        m.A4, m.B4, m.C4, m.D4);

    // glTF stores matrices column by column for column vectors: the rows of the row-vector matrix, in order.
    private static float[] Flatten(Matrix4x4 m) =>
    [
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    ];

    private static JsonArray Matrix(Matrix4x4 m) => new(Flatten(m).Select(v => (JsonNode?)v).ToArray());

    /// <summary>
    /// Gives unit length, as glTF requires of normals, and falls back to +Z when the length is
    /// nearly zero, infinite or NaN. Running before the rows are joined, it also makes (0, 0, 2)
    /// and (0, 0, 5) equal.
    /// </summary>
    private static Vector3 Normalized(Vector3D v)
    {
        var n = new Vector3(v.X, v.Y, v.Z);
        var length = n.Length();
        return length > 1e-8f && float.IsFinite(length) ? n / length : Vector3.UnitZ;
    }
}
