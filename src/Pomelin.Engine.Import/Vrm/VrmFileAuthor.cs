using System.Buffers.Binary;
using System.Text.Json;
using Pomelin.Engine.Import.Gltf;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// The author named in a VRM file's meta data, read from its JSON chunk alone, so a large model is not read whole:
/// VRM 0.x "author", else the first of VRM 1.0 "authors".
/// </summary>
public static class VrmFileAuthor
{
    private const int HeaderBytes = 20;
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    /// <summary>The author, or the empty text when the file names none. A file that is not a GLB is an error.</summary>
    public static string Read(string path, ImportLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        var maxJson = (limits ?? new ImportLimits()).MaxJsonBytes;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var header = new byte[HeaderBytes];
        file.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != GlbContainer.Magic ||
            BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16)) != JsonChunk)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a binary glTF with a JSON chunk.");
        }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(12));
        if (length > maxJson || length > file.Length - HeaderBytes)
        {
            throw new InvalidDataException($"The JSON chunk of {Path.GetFileName(path)} claims {length} bytes.");
        }
        var json = new byte[length];
        file.ReadExactly(json);
        using var document = JsonDocument.Parse(json);
        var extensions = JsonRead.Object(document.RootElement, "extensions");
        if (extensions is null)
        {
            return "";
        }
        if (JsonRead.Object(extensions.Value, "VRM") is { } vrm0 && JsonRead.Object(vrm0, "meta") is { } meta0)
        {
            return JsonRead.String(meta0, "author");
        }
        if (JsonRead.Object(extensions.Value, "VRMC_vrm") is { } vrm1 && JsonRead.Object(vrm1, "meta") is { } meta1)
        {
            return JsonRead.Array(meta1, "authors").Where(a => a.ValueKind == JsonValueKind.String)
                .Select(a => a.GetString() ?? "").FirstOrDefault() ?? "";
        }
        return "";
    }
}
