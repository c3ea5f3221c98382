using System.Text.Json;
using Pomelin.Engine.Import.Paths;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// The bytes of a glTF file's buffers (the GLB BIN chunk, data URIs, files beside the model) and its buffer views,
/// each checked to lie inside its buffer. Nothing is copied: a view is a slice of its buffer.
/// </summary>
internal sealed class GltfBuffers
{
    private GltfBuffers(ReadOnlyMemory<byte>[] buffers, View[] views)
    {
        Buffers = buffers;
        Views = views;
    }

    public IReadOnlyList<ReadOnlyMemory<byte>> Buffers { get; }

    public IReadOnlyList<View> Views { get; }

    /// <summary>One buffer view: its bytes and its stride (0 when the elements are packed).</summary>
    public readonly record struct View(ReadOnlyMemory<byte> Bytes, int ByteStride);

    /// <summary>Resolves every buffer and view; <paramref name="glbBin"/> is the GLB's BIN chunk, if any.</summary>
    public static GltfBuffers Load(JsonElement json, ReadOnlyMemory<byte>? glbBin, string folder, ImportLimits limits)
    {
        var buffers = new List<ReadOnlyMemory<byte>>();
        foreach (var buffer in JsonRead.Array(json, "buffers"))
        {
            buffers.Add(LoadBuffer(buffer, buffers.Count, glbBin, folder, limits));
        }
        var views = new List<View>();
        foreach (var view in JsonRead.Array(json, "bufferViews"))
        {
            views.Add(LoadView(view, views.Count, buffers));
        }
        return new GltfBuffers(buffers.ToArray(), views.ToArray());
    }

    private static ReadOnlyMemory<byte> LoadBuffer(JsonElement buffer, int index, ReadOnlyMemory<byte>? glbBin, string folder, ImportLimits limits)
    {
        var what = $"Buffer {index}";
        var declared = JsonRead.OptionalInt(buffer, "byteLength") ?? -1;
        if (declared < 1)
        {
            throw Invalid($"{what} has no valid byteLength");
        }
        var uri = JsonRead.OptionalString(buffer, "uri");
        ReadOnlyMemory<byte> bytes;
        if (uri is null)
        {
            // Only the first buffer of a GLB may stand for the BIN chunk.
            if (index != 0 || glbBin is not { } bin)
            {
                throw Invalid($"{what} has no data: no URI and no GLB BIN chunk");
            }
            bytes = bin;
        }
        else if (DataUri.IsDataUri(uri))
        {
            bytes = DataUri.Decode(uri, limits.MaxBufferBytes, what);
        }
        else
        {
            // The file was found and measured when the document was opened.
            var file = ModelPathConfinement.ResolveModelUri(folder, uri)
                ?? throw new ModelImportException(ImportFailureReason.MissingResource, $"{what} points to \"{uri}\", which is not a file in the model's folder.");
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ModelImportException(ImportFailureReason.MissingResource, $"{what} file \"{uri}\" cannot be read: {e.Message}", e);
            }
        }
        if (bytes.Length < declared)
        {
            throw Invalid($"{what} declares {declared} bytes but holds {bytes.Length}");
        }
        return bytes[..declared];
    }

    private static View LoadView(JsonElement view, int index, List<ReadOnlyMemory<byte>> buffers)
    {
        var what = $"Buffer view {index}";
        var buffer = JsonRead.Index(view, "buffer", buffers.Count, what + " buffer", ImportFailureReason.InvalidGltf);
        if (buffer < 0)
        {
            throw Invalid($"{what} names no buffer");
        }
        var offset = JsonRead.Int(view, "byteOffset", 0);
        var length = JsonRead.OptionalInt(view, "byteLength") ?? -1;
        var stride = JsonRead.Int(view, "byteStride", 0);
        var bytes = buffers[buffer];
        if (offset < 0 || length < 1 || (long)offset + length > bytes.Length)
        {
            throw Invalid($"{what} ({offset} + {length} bytes) does not lie inside buffer {buffer} of {bytes.Length} bytes");
        }
        if (stride != 0 && stride is < 4 or > 252)
        {
            throw Invalid($"{what} has a stride of {stride} bytes (4 to 252 are allowed)");
        }
        return new View(bytes.Slice(offset, length), stride);
    }

    private static ModelImportException Invalid(string message) => new(ImportFailureReason.InvalidGltf, message + ".");
}
