/*
 * Splits a GLB file held in memory into its JSON chunk and its optional BIN chunk. LooksLikeGlb
 * tests only the first four bytes, which lets GltfDocument.Open choose between GLB and plain JSON
 * text; Parse then checks the header and walks the chunks in file order. Every length is compared
 * with the bytes actually present before it is used to slice. The constructor is private, so an
 * instance exists only once these checks have passed. Both properties are slices of the caller's
 * memory, not copies.
 */
using System.Buffers.Binary;

namespace Pomelin.Engine.Import.Gltf;

/// <summary>
/// The GLB container: a 12-byte header and chunks. Checked here before any library sees the bytes, so that a
/// broken or hostile length field is a clear refusal and not a huge allocation.
/// </summary>
internal sealed class GlbContainer
{
    /// <summary>
    /// Matches a little-endian read, where the lowest byte comes first in the file: 0x67 is the
    /// letter g.
    /// </summary>
    public const uint Magic = 0x46546C67;      // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const uint BinChunk = 0x004E4942;  // "BIN\0"

    private GlbContainer(ReadOnlyMemory<byte> json, ReadOnlyMemory<byte>? bin)
    {
        Json = json;
        Bin = bin;
    }

    public ReadOnlyMemory<byte> Json { get; }

    /// <summary>
    /// Null without a BIN chunk, while a BIN chunk of length zero gives an empty slice that is not
    /// null.
    /// </summary>
    public ReadOnlyMemory<byte>? Bin { get; }

    public static bool LooksLikeGlb(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    public static GlbContainer Parse(ReadOnlyMemory<byte> file, ImportLimits limits)
    {
        var bytes = file.Span;
        if (bytes.Length < 12)
        {
            throw Invalid("the file is shorter than a GLB header");
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
        {
            throw Invalid("the file does not start with the GLB magic \"glTF\"");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        if (version != 2)
        {
            throw Invalid($"GLB version {version} is not supported (only 2)");
        }
        // The length counts the whole file including this header, so trailing bytes are refused
        // just like a truncated file.
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (length != bytes.Length)
        {
            throw Invalid($"the GLB header says {length} bytes, the file has {bytes.Length}");
        }

        ReadOnlyMemory<byte>? json = null;
        ReadOnlyMemory<byte>? bin = null;
        var offset = 12;
        var index = 0;
        while (offset < bytes.Length)
        {
            if (bytes.Length - offset < 8)
            {
                throw Invalid($"chunk {index} has a truncated header");
            }
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[offset..]);
            var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(offset + 4)..]);
            offset += 8;
            // The offset is already past the chunk header, so the subtraction cannot go negative,
            // and passing this test makes the int casts below lossless. With 60 bytes and a first
            // chunk of 20, the offset goes from 12 to 20, 40 bytes remain, and the next chunk
            // starts at 40.
            if (chunkLength > (uint)(bytes.Length - offset))
            {
                throw Invalid($"chunk {index} claims {chunkLength} bytes, only {bytes.Length - offset} remain");
            }
            if (chunkLength % 4 != 0)
            {
                throw Invalid($"chunk {index} is not padded to 4 bytes");
            }
            var data = file.Slice(offset, (int)chunkLength);
            if (index == 0)
            {
                if (chunkType != JsonChunk)
                {
                    throw Invalid("the first chunk is not JSON");
                }
                if (chunkLength == 0)
                {
                    throw Invalid("the JSON chunk is empty");
                }
                if (chunkLength > limits.MaxJsonBytes)
                {
                    throw new ModelImportException(ImportFailureReason.LimitExceeded,
                        $"the JSON chunk has {chunkLength} bytes, more than the limit of {limits.MaxJsonBytes}");
                }
                json = data;
            }
            else if (chunkType == JsonChunk)
            {
                throw Invalid("a second JSON chunk follows the first");
            }
            else if (chunkType == BinChunk)
            {
                // A second BIN chunk, or one behind an unknown chunk, is refused here.
                if (index != 1)
                {
                    throw Invalid("the BIN chunk is not the second chunk");
                }
                bin = data;
            }
            // Unknown chunk types are skipped, as the format asks.
            offset += (int)chunkLength;
            index++;
        }
        // Only a file of exactly 12 bytes gets here with null, since the first chunk either sets
        // the JSON or throws.
        if (json is null)
        {
            throw Invalid("the GLB holds no chunks");
        }
        return new GlbContainer(json.Value, bin);
    }

    private static ModelImportException Invalid(string message) =>
        new(ImportFailureReason.InvalidContainer, "Broken GLB file: " + message + ".");
}
