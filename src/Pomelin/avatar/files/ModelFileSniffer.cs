using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Pomelin.Avatar.Files;

/// <summary>
/// Tells a model file's kind from its first bytes, for downloads whose name says nothing: GLB (a VRM when its
/// JSON declares a VRM extension), glTF JSON, ZIP or FBX. Anything else is not a model file.
/// </summary>
public static class ModelFileSniffer
{
    /// <summary>The importer reads no glTF JSON document larger than this either.</summary>
    public const int MaxJsonBytes = 64 * 1024 * 1024;

    private static readonly byte[] s_FbxBinary = Encoding.ASCII.GetBytes("Kaydara FBX Binary  \0");
    private static readonly byte[] s_FbxText = Encoding.ASCII.GetBytes("; FBX ");

    /// <summary>The extension ("glb", "vrm", "gltf", "zip", "fbx") that the file's content shows, or none.</summary>
    public static string? SniffExtension(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var head = new byte[32];
        var length = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        var start = head.AsSpan(0, length);
        if (start.StartsWith("glTF"u8))
        {
            return IsVrmGlb(file) ? "vrm" : "glb";
        }
        if (start.StartsWith("PK\x03\x04"u8) || start.StartsWith("PK\x05\x06"u8))
        {
            return "zip";
        }
        if (start.StartsWith(s_FbxBinary) || start.StartsWith(s_FbxText))
        {
            return "fbx";
        }
        return IsGltfJson(file) ? "gltf" : null;
    }

    // GLB: 12-byte header, then the JSON chunk's length and type.
    private static bool IsVrmGlb(FileStream file)
    {
        var header = new byte[20];
        file.Position = 0;
        if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length ||
            BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16)) != 0x4E4F534A)
        {
            return false;
        }
        var jsonLength = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
        if (jsonLength > MaxJsonBytes)
        {
            return false;
        }
        var json = new byte[jsonLength];
        if (file.ReadAtLeast(json, json.Length, throwOnEndOfStream: false) < json.Length)
        {
            return false;
        }
        return ReadRoot(json) is { } root && root.TryGetProperty("extensionsUsed", out var used) &&
               used.ValueKind == JsonValueKind.Array &&
               used.EnumerateArray().Any(e => e.ValueKind == JsonValueKind.String && e.GetString() is "VRM" or "VRMC_vrm");
    }

    private static bool IsGltfJson(FileStream file)
    {
        if (file.Length > MaxJsonBytes)
        {
            return false;
        }
        var bytes = new byte[file.Length];
        file.Position = 0;
        file.ReadExactly(bytes);
        return ReadRoot(bytes) is { } root && root.TryGetProperty("asset", out var asset) &&
               asset.ValueKind == JsonValueKind.Object && asset.TryGetProperty("version", out _);
    }

    private static JsonElement? ReadRoot(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
