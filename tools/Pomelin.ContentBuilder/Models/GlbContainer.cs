/*
 * Parses the JSON chunk of a GLB into a mutable document, hands it to the caller's callback and
 * assembles a new array around the result. The input array is only read. Both the total length and
 * the JSON chunk length are computed again, because an edit can change the size of the text.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.ContentBuilder.Models;

/// <summary>
/// Rewrites the JSON chunk of a binary glTF and packs it again (header, JSON chunk padded with spaces, the
/// binary chunk unchanged).
/// </summary>
public static class GlbContainer
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;

    public static byte[] EditJson(byte[] glb, Action<JsonObject> edit)
    {
        // Twenty bytes cover the 12-byte file header and the 8-byte header of the first chunk, so
        // the reads below stay in range.
        if (glb.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic)
        {
            throw new InvalidDataException("Not a binary glTF.");
        }
        int jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonChunk || 20 + jsonLength > glb.Length)
        {
            throw new InvalidDataException("The binary glTF does not start with its JSON chunk.");
        }
        var document = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        edit(document);
        var json = Encoding.UTF8.GetBytes(document.ToJsonString());
        // Chunks must end on a 4-byte boundary, so the length is rounded up: 13 bytes become 16,
        // and 16 stay 16.
        int padded = (json.Length + 3) & ~3;
        var rest = glb.AsSpan(20 + jsonLength);

        var output = new byte[12 + 8 + padded + rest.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(output, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)output.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), JsonChunk);
        json.CopyTo(output.AsSpan(20));
        output.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        rest.CopyTo(output.AsSpan(20 + padded));
        return output;
    }
}
