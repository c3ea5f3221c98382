using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Assimp;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Pomelin.FbxImport;

/// <summary>
/// Writes an imported scene as GLB: one root node that turns the file's units and axes into metres and Y up,
/// the node tree below it, one glTF mesh per node (a primitive per native mesh), a skin per skinned mesh, materials
/// with textures found by bare file name in the model's own folder, and the animations. Nodes that are skeleton
/// nodes of the FBX rig carry extras "isBone"; materials whose texture is missing carry extras "missingTextures".
/// </summary>
internal sealed class SceneToGlb
{
    private readonly Scene m_Scene;
    private readonly FbxGlobalSettings m_Settings;
    private readonly string m_Folder;
    private readonly MemoryStream m_Bin = new();
    private readonly JsonArray m_BufferViews = new();
    private readonly JsonArray m_Accessors = new();
    private readonly JsonArray m_Nodes = new();
    private readonly JsonArray m_Meshes = new();
    private readonly JsonArray m_Skins = new();
    private readonly JsonArray m_Images = new();
    private readonly JsonArray m_Textures = new();
    private readonly Dictionary<Node, int> m_NodeIndex = new();
    private readonly Dictionary<string, int> m_NodeByName = new(StringComparer.Ordinal);

    public SceneToGlb(Scene scene, FbxGlobalSettings settings, string folder)
    {
        m_Scene = scene;
        m_Settings = settings;
        m_Folder = folder;
    }

    public byte[] Write()
    {
        var root = new JsonObject { ["name"] = "FbxRoot", ["matrix"] = Matrix(m_Settings.ToMetresYUp()), ["children"] = new JsonArray(1) };
        m_Nodes.Add(root);
        IndexNodes(m_Scene.RootNode);
        foreach (var (node, _) in m_NodeIndex.OrderBy(p => p.Value))
        {
            m_Nodes.Add(WriteNode(node));
        }
        var materials = new JsonArray(m_Scene.Materials.Select(WriteMaterial).ToArray<JsonNode?>());
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Pomelin.FbxImport" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
            ["nodes"] = m_Nodes,
        };
        if (m_Meshes.Count > 0) gltf["meshes"] = m_Meshes;
        if (m_Skins.Count > 0) gltf["skins"] = m_Skins;
        if (materials.Count > 0) gltf["materials"] = materials;
        if (m_Textures.Count > 0) { gltf["textures"] = m_Textures; gltf["images"] = m_Images; }
        var animations = new JsonArray(m_Scene.Animations.Select(WriteAnimation).ToArray<JsonNode?>());
        if (animations.Count > 0) gltf["animations"] = animations;
        if (m_Accessors.Count > 0) gltf["accessors"] = m_Accessors;
        if (m_BufferViews.Count > 0) gltf["bufferViews"] = m_BufferViews;
        if (m_Bin.Length > 0) gltf["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = m_Bin.Length });
        return Pack(JsonSerializer.SerializeToUtf8Bytes(gltf), m_Bin.ToArray());
    }

    private void IndexNodes(Node node)
    {
        m_NodeIndex[node] = m_NodeIndex.Count + 1;
        m_NodeByName.TryAdd(node.Name ?? "", m_NodeIndex[node]);
        foreach (var child in node.Children)
        {
            IndexNodes(child);
        }
    }

    private JsonObject WriteNode(Node node)
    {
        var json = new JsonObject { ["name"] = node.Name ?? "", ["matrix"] = Matrix(ToNumerics(node.Transform)) };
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
            var primitives = new JsonArray();
            Mesh? skinned = null;
            foreach (var meshIndex in node.MeshIndices)
            {
                var mesh = m_Scene.Meshes[meshIndex];
                if (mesh.PrimitiveType != PrimitiveType.Triangle || mesh.VertexCount == 0)
                {
                    continue;
                }
                primitives.Add(WritePrimitive(mesh));
                skinned ??= mesh.HasBones ? mesh : null;
            }
            if (primitives.Count > 0)
            {
                json["mesh"] = m_Meshes.Count;
                m_Meshes.Add(new JsonObject { ["name"] = node.Name ?? "", ["primitives"] = primitives });
                if (skinned is not null)
                {
                    json["skin"] = WriteSkin(node);
                }
            }
        }
        return json;
    }

    // One skin per node: the union of the bones of its meshes, in a fixed order that WritePrimitive also uses.
    private readonly Dictionary<Node, List<(string Name, Matrix4x4 Offset)>> m_SkinJoints = new();

    private List<(string Name, Matrix4x4 Offset)> JointsOf(Node node)
    {
        if (!m_SkinJoints.TryGetValue(node, out var joints))
        {
            joints = new List<(string, Matrix4x4)>();
            foreach (var mesh in node.MeshIndices.Select(i => m_Scene.Meshes[i]).Where(m => m.HasBones))
            {
                foreach (var bone in mesh.Bones)
                {
                    if (!joints.Any(j => j.Item1 == bone.Name))
                    {
                        joints.Add((bone.Name, ToNumerics(bone.OffsetMatrix)));
                    }
                }
            }
            m_SkinJoints[node] = joints;
        }
        return joints;
    }

    private int WriteSkin(Node node)
    {
        var joints = JointsOf(node).Where(j => m_NodeByName.ContainsKey(j.Name)).ToList();
        var matrices = new float[joints.Count * 16];
        for (var i = 0; i < joints.Count; i++)
        {
            Flatten(joints[i].Offset).CopyTo(matrices, i * 16);
        }
        m_Skins.Add(new JsonObject
        {
            ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)m_NodeByName[j.Name]).ToArray()),
            ["inverseBindMatrices"] = AddAccessor(matrices, joints.Count, "MAT4"),
        });
        return m_Skins.Count - 1;
    }

    private JsonObject WritePrimitive(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var attributes = new JsonObject
        {
            ["POSITION"] = AddAccessor(mesh.Vertices.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), n, "VEC3", withBounds: true),
        };
        if (mesh.HasNormals)
        {
            attributes["NORMAL"] = AddAccessor(mesh.Normals.SelectMany(v => Normalized(v.X, v.Y, v.Z)).ToArray(), n, "VEC3");
        }
        if (mesh.HasTextureCoords(0))
        {
            attributes["TEXCOORD_0"] = AddAccessor(mesh.TextureCoordinateChannels[0].SelectMany(v => new[] { v.X, v.Y }).ToArray(), n, "VEC2");
        }
        if (mesh.HasVertexColors(0))
        {
            attributes["COLOR_0"] = AddAccessor(mesh.VertexColorChannels[0].SelectMany(c => new[] { c.R, c.G, c.B, c.A }).ToArray(), n, "VEC4");
        }
        if (mesh.HasBones)
        {
            var node = FindNodeWithMesh(m_Scene.RootNode, m_Scene.Meshes.IndexOf(mesh));
            var jointNames = node is null ? new List<string>() :
                JointsOf(node).Where(j => m_NodeByName.ContainsKey(j.Name)).Select(j => j.Name).ToList();
            var joints = new float[n * 4];
            var weights = new float[n * 4];
            var used = new int[n];
            foreach (var bone in mesh.Bones)
            {
                var j = jointNames.IndexOf(bone.Name);
                if (j < 0)
                {
                    continue;
                }
                foreach (var w in bone.VertexWeights)
                {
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
                if (sum <= 0)
                {
                    weights[v * 4] = 1;
                    continue;
                }
                for (var k = 0; k < 4; k++)
                {
                    weights[v * 4 + k] /= sum;
                }
            }
            attributes["JOINTS_0"] = AddAccessor(joints, n, "VEC4");
            attributes["WEIGHTS_0"] = AddAccessor(weights, n, "VEC4");
        }
        var indices = mesh.Faces.Where(f => f.IndexCount == 3).SelectMany(f => f.Indices).Select(i => (uint)i).ToArray();
        var primitive = new JsonObject { ["attributes"] = attributes, ["indices"] = AddIndices(indices) };
        if (mesh.MaterialIndex >= 0 && mesh.MaterialIndex < m_Scene.MaterialCount)
        {
            primitive["material"] = mesh.MaterialIndex;
        }
        return primitive;
    }

    private static Node? FindNodeWithMesh(Node node, int mesh)
    {
        if (node.MeshIndices.Contains(mesh))
        {
            return node;
        }
        foreach (var child in node.Children)
        {
            if (FindNodeWithMesh(child, mesh) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    private JsonObject WriteMaterial(Material material)
    {
        var color = material.HasColorDiffuse ? material.ColorDiffuse : new Color4D(1, 1, 1, 1);
        var opacity = material.HasOpacity ? material.Opacity : 1;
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
                json["extras"] = new JsonObject { ["missingTextures"] = new JsonArray(name) };
            }
        }
        if (color.A * opacity < 1)
        {
            json["alphaMode"] = "BLEND";
        }
        return json;
    }

    /// <summary>An embedded texture ("*0"), or a file of the same bare name in the model's own folder.</summary>
    private byte[]? FindTexture(string name)
    {
        if (name.StartsWith('*') && int.TryParse(name.AsSpan(1), out var embedded) && embedded >= 0 && embedded < m_Scene.TextureCount)
        {
            var texture = m_Scene.Textures[embedded];
            return texture.IsCompressed ? texture.CompressedData : null;
        }
        var bare = name.Replace('\\', '/').Split('/').LastOrDefault() ?? "";
        if (bare.Length == 0 || bare is "." or ".." || bare.Contains('\0') || bare.Contains(':'))
        {
            return null;
        }
        var path = Path.Combine(m_Folder, bare);
        return File.Exists(path) && new FileInfo(path).Length < 256L * 1024 * 1024 ? File.ReadAllBytes(path) : null;
    }

    private int AddTexture(byte[] bytes)
    {
        var view = AddView(bytes, target: null);
        var mime = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? "image/jpeg" : "image/png";
        m_Images.Add(new JsonObject { ["bufferView"] = view, ["mimeType"] = mime });
        m_Textures.Add(new JsonObject { ["source"] = m_Images.Count - 1 });
        return m_Textures.Count - 1;
    }

    private JsonObject WriteAnimation(Animation animation)
    {
        var ticks = animation.TicksPerSecond > 0 ? animation.TicksPerSecond : 25.0;
        var channels = new JsonArray();
        var samplers = new JsonArray();
        void Add(int node, string path, float[] times, float[] values, string type)
        {
            if (times.Length == 0)
            {
                return;
            }
            samplers.Add(new JsonObject
            {
                ["input"] = AddAccessor(times, times.Length, "SCALAR", withBounds: true),
                ["output"] = AddAccessor(values, times.Length, type),
                ["interpolation"] = "LINEAR",
            });
            channels.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        foreach (var channel in animation.NodeAnimationChannels)
        {
            if (!m_NodeByName.TryGetValue(channel.NodeName ?? "", out var node))
            {
                continue;
            }
            Add(node, "translation", channel.PositionKeys.Select(k => (float)(k.Time / ticks)).ToArray(),
                channel.PositionKeys.SelectMany(k => new[] { k.Value.X, k.Value.Y, k.Value.Z }).ToArray(), "VEC3");
            Add(node, "rotation", channel.RotationKeys.Select(k => (float)(k.Time / ticks)).ToArray(),
                channel.RotationKeys.SelectMany(k => Normalized(k.Value.X, k.Value.Y, k.Value.Z, k.Value.W)).ToArray(), "VEC4");
            Add(node, "scale", channel.ScalingKeys.Select(k => (float)(k.Time / ticks)).ToArray(),
                channel.ScalingKeys.SelectMany(k => new[] { k.Value.X, k.Value.Y, k.Value.Z }).ToArray(), "VEC3");
        }
        return new JsonObject { ["name"] = animation.Name ?? "", ["channels"] = channels, ["samplers"] = samplers };
    }

    private int AddAccessor(float[] data, int count, string type, bool withBounds = false)
    {
        var bytes = new byte[data.Length * 4];
        for (var i = 0; i < data.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), float.IsFinite(data[i]) ? data[i] : 0);
        }
        var accessor = new JsonObject
        {
            ["bufferView"] = AddView(bytes, target: null),
            ["componentType"] = 5126,
            ["count"] = count,
            ["type"] = type,
        };
        if (withBounds && count > 0)
        {
            var width = data.Length / count;
            var min = new JsonArray();
            var max = new JsonArray();
            for (var c = 0; c < width; c++)
            {
                var column = Enumerable.Range(0, count).Select(i => float.IsFinite(data[i * width + c]) ? data[i * width + c] : 0).ToArray();
                min.Add(column.Min());
                max.Add(column.Max());
            }
            accessor["min"] = min;
            accessor["max"] = max;
        }
        m_Accessors.Add(accessor);
        return m_Accessors.Count - 1;
    }

    private int AddIndices(uint[] indices)
    {
        var bytes = new byte[indices.Length * 4];
        for (var i = 0; i < indices.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), indices[i]);
        }
        m_Accessors.Add(new JsonObject
        {
            ["bufferView"] = AddView(bytes, target: 34963),
            ["componentType"] = 5125,
            ["count"] = indices.Length,
            ["type"] = "SCALAR",
        });
        return m_Accessors.Count - 1;
    }

    private int AddView(byte[] bytes, int? target)
    {
        var offset = m_Bin.Length;
        m_Bin.Write(bytes);
        while (m_Bin.Length % 4 != 0)
        {
            m_Bin.WriteByte(0);
        }
        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length };
        if (target is { } t)
        {
            view["target"] = t;
        }
        m_BufferViews.Add(view);
        return m_BufferViews.Count - 1;
    }

    private static byte[] Pack(byte[] json, byte[] bin)
    {
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var total = 12 + 8 + jsonPadded + (bin.Length > 0 ? 8 + bin.Length : 0);
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        for (var i = 20 + json.Length; i < 20 + jsonPadded; i++)
        {
            glb[i] = (byte)' ';
        }
        if (bin.Length > 0)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(glb, at + 8);
        }
        return glb;
    }

    // Native matrices are row-major with column vectors; System.Numerics uses row vectors, so they are transposed.
    private static Matrix4x4 ToNumerics(Assimp.Matrix4x4 m) => new(
        m.A1, m.B1, m.C1, m.D1,
        m.A2, m.B2, m.C2, m.D2,
        m.A3, m.B3, m.C3, m.D3,
        m.A4, m.B4, m.C4, m.D4);

    // glTF stores matrices column by column for column vectors: the rows of the row-vector matrix, in order.
    private static float[] Flatten(Matrix4x4 m) => new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    };

    private static JsonArray Matrix(Matrix4x4 m) => new(Flatten(m).Select(v => (JsonNode?)(float.IsFinite(v) ? v : 0)).ToArray());

    private static float[] Normalized(params float[] v)
    {
        var length = MathF.Sqrt(v.Sum(x => x * x));
        return length > 1e-8f && float.IsFinite(length) ? v.Select(x => x / length).ToArray() : v.Length == 4 ? new[] { 0f, 0, 0, 1 } : new[] { 0f, 0, 1 };
    }
}
