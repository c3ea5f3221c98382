using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>A GLB file taken apart into its JSON and its binary chunk, and put together again.</summary>
public static class GlbFile
{
    private const uint Magic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    public static bool IsGlb(byte[] bytes) => bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == Magic;

    /// <summary>The JSON and the binary chunk (empty when there is none) of a well-formed GLB.</summary>
    public static (JsonObject Json, byte[] Bin) Read(byte[] glb)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        var json = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!;
        var binStart = 20 + jsonLength;
        var bin = binStart + 8 <= glb.Length
            ? glb.AsSpan(binStart + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binStart))).ToArray()
            : [];
        return (json, bin);
    }

    public static byte[] Write(JsonObject json, byte[] bin) => Pack(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);

    /// <summary>A GLB of these JSON bytes (padded with spaces) and, unless empty, this binary chunk (padded with zeros).</summary>
    public static byte[] Pack(byte[] json, byte[] bin)
    {
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var binPadded = (bin.Length + 3) / 4 * 4;
        var length = 20 + jsonPadded + (bin.Length > 0 ? 8 + binPadded : 0);
        var glb = new byte[length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), JsonChunk);
        json.CopyTo(glb, 20);
        glb.AsSpan(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        if (bin.Length > 0)
        {
            var binStart = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(binStart), (uint)binPadded);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(binStart + 4), BinChunk);
            bin.CopyTo(glb, binStart + 8);
        }
        return glb;
    }
}
