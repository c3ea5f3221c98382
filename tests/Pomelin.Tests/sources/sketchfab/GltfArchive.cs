/*
 * Turns a GLB into a glTF ZIP in memory by cutting its two chunks apart and pointing the JSON at
 * the binary as a separate file. Padding can be added to reach a wanted size. Entries are written
 * one after another, as a ZIP in create mode allows one open entry at a time.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>The archives Sketchfab hands out, made from a GLB: "scene.gltf" with its buffer in "scene.bin", and a texture folder.</summary>
public static class GltfArchive
{
    /// <summary>A ZIP of the GLB's JSON as "scene.gltf", its binary chunk as "scene.bin" and its images under "textures/".</summary>
    public static byte[] FromGlb(byte[] glb, CompressionLevel level = CompressionLevel.Optimal, string? padding = null,
        long paddingBytes = 0)
    {
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        // The JSON text starts at byte 20, after the 12-byte header and its 8-byte chunk header.
        // With 1000 bytes of JSON, the next chunk header is at 1020 and its data at 1028.
        var binAt = 20 + jsonLength;
        var binLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
        var bin = glb.AsSpan(binAt + 8, binLength).ToArray();
        json["buffers"]![0]!["uri"] = "scene.bin";
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(archive, "scene.gltf", Encoding.UTF8.GetBytes(json.ToJsonString()), level);
            Write(archive, "scene.bin", bin, level);
            Write(archive, "textures/readme.txt", Encoding.UTF8.GetBytes("The textures are inside scene.bin."), level);
            if (padding is not null)
            {
                using var entry = archive.CreateEntry(padding, CompressionLevel.NoCompression).Open();
                var block = new byte[1024 * 1024];
                Random.Shared.NextBytes(block);
                // For 250,000,000 bytes this writes 238 full blocks and a last one of 438,912.
                for (long written = 0; written < paddingBytes; written += block.Length)
                {
                    entry.Write(block, 0, (int)Math.Min(block.Length, paddingBytes - written));
                }
            }
        }
        // Disposing the archive above writes the ZIP's directory, so the bytes are complete only
        // here.
        return output.ToArray();
    }

    private static void Write(ZipArchive archive, string name, byte[] bytes, CompressionLevel level)
    {
        using var entry = archive.CreateEntry(name, level).Open();
        entry.Write(bytes);
    }
}
