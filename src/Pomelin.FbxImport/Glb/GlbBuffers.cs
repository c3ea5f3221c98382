/*
 * Gathers the binary data of a GLB in one growing stream and, alongside, the JSON buffer views and
 * accessors that describe it. AddAccessor and AddIndices append their bytes through AddView, then
 * return the new accessor's index for other glTF JSON to refer to. Pack uses none of this state:
 * it frames JSON and binary bytes that are already final.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Pomelin.FbxImport.Glb;

/// <summary>The binary chunk of the GLB being written, with its buffer views and accessors.</summary>
internal sealed class GlbBuffers
{
    private readonly MemoryStream m_Bin = new();

    public JsonArray BufferViews { get; } = new();

    public JsonArray Accessors { get; } = new();

    public long Length => m_Bin.Length;

    public byte[] ToArray() => m_Bin.ToArray();

    /// <summary>A float accessor of <paramref name="count"/> elements; non-finite values are written as 0.</summary>
    public int AddAccessor(ReadOnlySpan<float> data, int count, string type, bool withBounds = false)
    {
        var clean = new float[data.Length];
        for (var i = 0; i < data.Length; i++)
        {
            // Cleaned before the bounds are taken, so that a NaN reaches neither the data nor min
            // and max.
            clean[i] = float.IsFinite(data[i]) ? data[i] : 0;
        }
        var accessor = new JsonObject
        {
            ["bufferView"] = AddView(MemoryMarshal.AsBytes(clean.AsSpan()), target: null),
            ["componentType"] = 5126,
            ["count"] = count,
            ["type"] = type,
        };
        if (withBounds && count > 0)
        {
            // Components per element: 12 floats for 4 elements give 3. This holds only if the data
            // length is a multiple of count; a count of 0 is excluded above.
            var width = clean.Length / count;
            var min = new JsonArray();
            var max = new JsonArray();
            for (var c = 0; c < width; c++)
            {
                var (lo, hi) = (float.MaxValue, float.MinValue);
                for (var i = c; i < clean.Length; i += width)
                {
                    (lo, hi) = (MathF.Min(lo, clean[i]), MathF.Max(hi, clean[i]));
                }
                min.Add(lo);
                max.Add(hi);
            }
            accessor["min"] = min;
            accessor["max"] = max;
        }
        Accessors.Add(accessor);
        return Accessors.Count - 1;
    }

    public int AddIndices(ReadOnlySpan<uint> indices)
    {
        Accessors.Add(new JsonObject
        {
            ["bufferView"] = AddView(MemoryMarshal.AsBytes(indices), target: 34963),
            ["componentType"] = 5125,
            ["count"] = indices.Length,
            ["type"] = "SCALAR",
        });
        return Accessors.Count - 1;
    }

    public int AddView(ReadOnlySpan<byte> bytes, int? target)
    {
        // Taken before writing. The zero padding below keeps the stream a multiple of 4, so the
        // next view starts aligned, yet stays out of byteLength: 6 bytes at offset 0 give length 6
        // and a next offset of 8.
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
        BufferViews.Add(view);
        return BufferViews.Count - 1;
    }

    /// <summary>The GLB container: header, JSON chunk (padded with spaces), binary chunk.</summary>
    public static byte[] Pack(byte[] json, byte[] bin)
    {
        // Rounds up to a multiple of 4: 21 bytes of JSON become 24, and with 8 binary bytes the
        // total is 12 + 8 + 24 + 8 + 8 = 60.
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
        // An empty binary gets no chunk at all. Otherwise its length is written unpadded, relying
        // on AddView's alignment.
        if (bin.Length > 0)
        {
            var at = 20 + jsonPadded;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)bin.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
            bin.CopyTo(glb, at + 8);
        }
        return glb;
    }
}
