using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pomelin.Engine.Rendering;

namespace Pomelin.Bench.Import;

/// <summary>
/// Writes a deterministic GLB of about 25 MB: a few dense grid meshes (positions, normals, UVs, 32-bit indices) and
/// large noise textures that do not compress, so that texture decoding weighs as it does in a real avatar.
/// </summary>
internal static class LargeGlbFixture
{
    private const int GridSize = 256;
    private const int MeshCount = 3;
    private const int TextureCount = 4;
    private const int TextureSize = 1024;

    public static string Create(string folder)
    {
        var path = Path.Combine(folder, "large.glb");
        if (File.Exists(path))
        {
            return path;
        }
        Directory.CreateDirectory(folder);
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        int View(byte[] bytes)
        {
            var offset = bin.Length;
            bin.Write(bytes);
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
            return views.Count - 1;
        }
        int Accessor(float[] data, int count, string type, float[]? min = null, float[]? max = null)
        {
            var bytes = new byte[data.Length * 4];
            for (var i = 0; i < data.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), data[i]);
            var a = new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5126, ["count"] = count, ["type"] = type };
            if (min is not null) { a["min"] = new JsonArray(min.Select(v => (JsonNode?)v).ToArray()); a["max"] = new JsonArray(max!.Select(v => (JsonNode?)v).ToArray()); }
            accessors.Add(a);
            return accessors.Count - 1;
        }

        var meshes = new JsonArray();
        var nodes = new JsonArray();
        for (var m = 0; m < MeshCount; m++)
        {
            var n = GridSize * GridSize;
            var positions = new float[n * 3];
            var normals = new float[n * 3];
            var uvs = new float[n * 2];
            for (var y = 0; y < GridSize; y++)
            {
                for (var x = 0; x < GridSize; x++)
                {
                    var i = y * GridSize + x;
                    (positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]) = (x / (float)GridSize, y / (float)GridSize, m);
                    normals[i * 3 + 2] = 1;
                    (uvs[i * 2], uvs[i * 2 + 1]) = (x / (float)(GridSize - 1), y / (float)(GridSize - 1));
                }
            }
            var indices = new byte[(GridSize - 1) * (GridSize - 1) * 6 * 4];
            var k = 0;
            for (var y = 0; y < GridSize - 1; y++)
            {
                for (var x = 0; x < GridSize - 1; x++)
                {
                    var i = (uint)(y * GridSize + x);
                    foreach (var v in new[] { i, i + 1, i + GridSize, i + 1, i + GridSize + 1, i + GridSize })
                    {
                        BinaryPrimitives.WriteUInt32LittleEndian(indices.AsSpan(k), (uint)v);
                        k += 4;
                    }
                }
            }
            var position = Accessor(positions, n, "VEC3", new[] { 0f, 0, m }, new[] { 1f, 1, m });
            var normal = Accessor(normals, n, "VEC3");
            var uv = Accessor(uvs, n, "VEC2");
            accessors.Add(new JsonObject { ["bufferView"] = View(indices), ["componentType"] = 5125, ["count"] = indices.Length / 4, ["type"] = "SCALAR" });
            meshes.Add(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = position, ["NORMAL"] = normal, ["TEXCOORD_0"] = uv },
                    ["indices"] = accessors.Count - 1,
                    ["material"] = m % TextureCount,
                }),
            });
            nodes.Add(new JsonObject { ["mesh"] = m });
        }

        var images = new JsonArray();
        var textures = new JsonArray();
        var materials = new JsonArray();
        var random = new Random(25);
        for (var t = 0; t < TextureCount; t++)
        {
            var texture = new Texture2D(TextureSize, TextureSize);
            var pixels = new Color32[TextureSize * TextureSize];
            var noise = new byte[pixels.Length * 3];
            random.NextBytes(noise);
            for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(noise[i * 3], noise[i * 3 + 1], noise[i * 3 + 2], 255);
            texture.SetPixels32(pixels);
            images.Add(new JsonObject { ["bufferView"] = View(texture.EncodeToPng()), ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = t });
            materials.Add(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = t } } });
        }

        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(Enumerable.Range(0, MeshCount).Select(i => (JsonNode?)i).ToArray()) }),
            ["nodes"] = nodes, ["meshes"] = meshes, ["materials"] = materials, ["textures"] = textures, ["images"] = images,
            ["accessors"] = accessors, ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        var json = JsonSerializer.SerializeToUtf8Bytes(gltf);
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var binBytes = bin.ToArray();
        var total = 20 + jsonPadded + 8 + binBytes.Length;
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        for (var i = 20 + json.Length; i < 20 + jsonPadded; i++) glb[i] = (byte)' ';
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + jsonPadded), (uint)binBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + jsonPadded), 0x004E4942);
        binBytes.CopyTo(glb, 28 + jsonPadded);
        File.WriteAllBytes(path, glb);
        return path;
    }
}
