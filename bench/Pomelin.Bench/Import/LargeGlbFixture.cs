/*
 * Builds a skinned GLB model in memory and writes it as large-skinned.glb into the folder the
 * caller names. Create appends each binary block to one growing stream through its local
 * functions, which return the indices that the JSON parts use to refer to one another. Joint nodes
 * are added before mesh nodes, because nodes are addressed by their position in the list. The JSON
 * is serialized only after the last block is written, since it records the stream's final length,
 * and Glb then joins the two into one container.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pomelin.Engine.Rendering;

namespace Pomelin.Bench.Import;

/// <summary>
/// Writes a deterministic skinned GLB of about 25 MB, shaped like a large avatar: five grid meshes of 300,000 vertices
/// in all (positions, normals, UVs, 8-bit joints, weights, 32-bit indices) bound to one chain of joints, and four
/// 2048x2048 PNG textures whose blocky noise compresses about as well as painted skin and cloth. Each mesh stays
/// under 65,536 vertices, so raylib's loader, which draws 16-bit indices, reads it whole.
/// </summary>
internal static class LargeGlbFixture
{
    private const int GridSize = 245; // five grids of 245 x 245 = 300,125 vertices
    private const int MeshCount = 5;
    private const int TextureCount = 4;
    private const int TextureSize = 2048;
    /// <summary>
    /// Joint spacing, inverse bind matrices, vertex weights and root node indices all derive from
    /// this. It must stay between 2 and 256: each vertex blends two neighbouring joints, and their
    /// indices are stored as bytes.
    /// </summary>
    private const int JointCount = 16;

    public static string Create(string folder)
    {
        var path = Path.Combine(folder, "large-skinned.glb");
        // A file already present is returned without a look at its content, so a change to the
        // generator shows only after the old file is deleted.
        if (File.Exists(path))
        {
            return path;
        }
        Directory.CreateDirectory(folder);
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();
        // Appends one block and returns its buffer view index. The zero padding makes the next
        // block start on a multiple of four, as float and 32-bit index data need, while byteLength
        // keeps the unpadded size: a 10-byte block is recorded as 10 and the next offset is 12
        // further on.
        int View(ReadOnlySpan<byte> bytes)
        {
            var offset = bin.Length;
            bin.Write(bytes);
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
            return views.Count - 1;
        }
        // Each call writes its own buffer view and returns the accessor's index. count is in
        // elements, not bytes, and max must be given whenever min is.
        int Accessor(ReadOnlySpan<byte> bytes, int componentType, int count, string type, float[]? min = null, float[]? max = null)
        {
            var a = new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min is not null)
            {
                a["min"] = new JsonArray(min.Select(v => (JsonNode?)v).ToArray());
                a["max"] = new JsonArray(max!.Select(v => (JsonNode?)v).ToArray());
            }
            accessors.Add(a);
            return accessors.Count - 1;
        }
        // The element type has to match the type string, as Vector3 does VEC3, because the array's
        // memory is written unchanged and its length becomes the count.
        int Floats<T>(T[] data, string type, float[]? min = null, float[]? max = null) where T : struct =>
            Accessor(System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()), 5126, data.Length, type, min, max);

        // A chain of joints up the Y axis, one unit long in all.
        var nodes = new JsonArray();
        for (var j = 0; j < JointCount; j++)
        {
            // Translations are relative to the parent, so each joint after the first adds 1/16 and
            // joint 15 ends at height 15/16.
            var node = new JsonObject { ["name"] = $"joint{j}", ["translation"] = new JsonArray(0, j == 0 ? 0 : 1f / JointCount, 0) };
            if (j + 1 < JointCount)
            {
                node["children"] = new JsonArray(j + 1);
            }
            nodes.Add(node);
        }
        var inverseBinds = new Matrix4x4[JointCount];
        for (var j = 0; j < JointCount; j++)
        {
            // Cancels the joint's summed translation, so the mesh keeps its shape in the bind
            // pose: joint 4 stands at 0.25 and gets -0.25.
            inverseBinds[j] = Matrix4x4.CreateTranslation(0, -j / (float)JointCount, 0);
        }
        var skin = new JsonObject
        {
            ["joints"] = new JsonArray(Enumerable.Range(0, JointCount).Select(j => (JsonNode?)j).ToArray()),
            ["inverseBindMatrices"] = Floats(inverseBinds, "MAT4"),
        };

        var meshes = new JsonArray();
        var n = GridSize * GridSize;
        for (var m = 0; m < MeshCount; m++)
        {
            var positions = new Vector3[n];
            var normals = new Vector3[n];
            var uvs = new Vector2[n];
            var joints = new byte[n * 4];
            var weights = new Vector4[n];
            for (var y = 0; y < GridSize; y++)
            {
                for (var x = 0; x < GridSize; x++)
                {
                    var i = y * GridSize + x;
                    var height = y / (float)(GridSize - 1);
                    positions[i] = new Vector3(x / (float)GridSize, height, m * 0.1f);
                    normals[i] = Vector3.UnitZ;
                    uvs[i] = new Vector2(x / (float)(GridSize - 1), y / (float)(GridSize - 1));
                    var along = height * (JointCount - 1);
                    // The top row would otherwise name a joint past the end of the chain. At
                    // height 1, along is 15, lower is held at 14 and upperWeight becomes 1, so
                    // joint 15 takes the full weight. At height 0.5, along is 7.5 and joints 7 and
                    // 8 get half each.
                    var lower = Math.Min((int)along, JointCount - 2);
                    joints[i * 4] = (byte)lower;
                    joints[i * 4 + 1] = (byte)(lower + 1);
                    var upperWeight = along - lower;
                    weights[i] = new Vector4(1 - upperWeight, upperWeight, 0, 0);
                }
            }
            // Two triangles of three indices for each grid cell: 244 x 244 x 6 = 357,216.
            var indices = new uint[(GridSize - 1) * (GridSize - 1) * 6];
            var k = 0;
            for (var y = 0; y < GridSize - 1; y++)
            {
                for (var x = 0; x < GridSize - 1; x++)
                {
                    var i = (uint)(y * GridSize + x);
                    // Both triangles run counter-clockwise seen from +Z, which agrees with the
                    // normals. The first cell gives 0, 1, 245 and 1, 246, 245.
                    foreach (var v in new[] { i, i + 1, i + GridSize, i + 1, i + GridSize + 1, i + GridSize })
                    {
                        indices[k++] = v;
                    }
                }
            }
            var attributes = new JsonObject
            {
                ["POSITION"] = Floats(positions, "VEC3", new[] { 0f, 0, m * 0.1f }, new[] { 1f, 1, m * 0.1f }),
                ["NORMAL"] = Floats(normals, "VEC3"),
                ["TEXCOORD_0"] = Floats(uvs, "VEC2"),
                ["JOINTS_0"] = Accessor(joints, 5121, n, "VEC4"),
                ["WEIGHTS_0"] = Floats(weights, "VEC4"),
            };
            var indexAccessor = Accessor(System.Runtime.InteropServices.MemoryMarshal.AsBytes(indices.AsSpan()), 5125, indices.Length, "SCALAR");
            // With five meshes and four materials, the remainder makes mesh 4 share material 0.
            meshes.Add(new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = attributes, ["indices"] = indexAccessor, ["material"] = m % TextureCount }),
            });
            nodes.Add(new JsonObject { ["name"] = $"mesh{m}", ["mesh"] = m, ["skin"] = 0 });
        }

        var images = new JsonArray();
        var textures = new JsonArray();
        var materials = new JsonArray();
        // One seeded generator serves all the textures in turn, so they differ from each other yet
        // come out the same on each run.
        var random = new Random(25);
        for (var t = 0; t < TextureCount; t++)
        {
            images.Add(new JsonObject { ["bufferView"] = View(BlockyPng(random)), ["mimeType"] = "image/png" });
            textures.Add(new JsonObject { ["source"] = t });
            materials.Add(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = t } } });
        }

        // The scene lists joint 0, which brings in the other joints as descendants, and the mesh
        // nodes, which follow the 16 joints at indices 16 to 20.
        var roots = new[] { 0 }.Concat(Enumerable.Range(JointCount, MeshCount)).Select(i => (JsonNode?)i).ToArray();
        var gltf = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(roots) }),
            ["nodes"] = nodes, ["skins"] = new JsonArray(skin), ["meshes"] = meshes, ["materials"] = materials,
            ["textures"] = textures, ["images"] = images, ["accessors"] = accessors, ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        File.WriteAllBytes(path, Glb(JsonSerializer.SerializeToUtf8Bytes(gltf), bin.ToArray()));
        return path;
    }

    /// <summary>Smooth colour ramps under noise that changes every 4x4 pixels: about 0.8 MB as a PNG.</summary>
    private static byte[] BlockyPng(Random random)
    {
        const int Block = 4;
        var texture = new Texture2D(TextureSize, TextureSize);
        var pixels = new Color32[TextureSize * TextureSize];
        var noise = new byte[3];
        for (var by = 0; by < TextureSize; by += Block)
        {
            for (var bx = 0; bx < TextureSize; bx += Block)
            {
                random.NextBytes(noise);
                // The shifted position runs from 0 to 255 across the texture, and the noise flips
                // only its low five bits, so the ramp survives in steps of 32. Blue stays between
                // 128 and 191.
                var color = new Color32((byte)((bx >> 3) ^ (noise[0] & 31)), (byte)((by >> 3) ^ (noise[1] & 31)), (byte)(128 + (noise[2] & 63)), 255);
                for (var y = by; y < by + Block; y++)
                {
                    // The run stays within its row because the texture size is a multiple of the
                    // block size.
                    pixels.AsSpan(y * TextureSize + bx, Block).Fill(color);
                }
            }
        }
        texture.SetPixels32(pixels);
        return texture.EncodeToPng();
    }

    /// <summary>
    /// Lays out a 12-byte header, then the JSON and binary chunks, each behind 8 bytes of length
    /// and type. The binary block must arrive with a length divisible by four, which the padding in
    /// View ensures.
    /// </summary>
    private static byte[] Glb(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of four: 1,001 becomes 1,004, and 1,004 stays.
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var total = 20 + jsonPadded + 8 + bin.Length;
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb, 20);
        // Spaces are legal after a JSON document, whereas leftover zero bytes would not parse.
        glb.AsSpan(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(20 + jsonPadded), (uint)bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(24 + jsonPadded), 0x004E4942);
        bin.CopyTo(glb, 28 + jsonPadded);
        return glb;
    }
}
