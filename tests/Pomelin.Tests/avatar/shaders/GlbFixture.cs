using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Pomelin.Tests.Avatar.Shaders;

/// <summary>
/// A GLB file opened for changes: its JSON, and new data appended to its binary chunk as accessors. Written back as a
/// new GLB, so a test can give a real model vertex colours or an extra rigid part.
/// </summary>
public sealed class GlbFixture
{
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private readonly MemoryStream m_Bin = new();

    private GlbFixture(JsonObject json, byte[] bin)
    {
        Json = json;
        m_Bin.Write(bin);
    }

    public JsonObject Json { get; }

    public JsonArray Array(string name) => (JsonArray)(Json[name] ??= new JsonArray());

    /// <summary>A GLB with nothing but the asset version, for a test to fill.</summary>
    public static GlbFixture Create() => new(new JsonObject { ["asset"] = new JsonObject { ["version"] = "2.0" } }, []);

    public static GlbFixture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
        {
            throw new InvalidDataException($"{path} is not a GLB file.");
        }
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(12));
        var json = (JsonObject)JsonNode.Parse(Encoding.UTF8.GetString(bytes, 20, jsonLength))!;
        var binStart = 20 + jsonLength;
        var bin = binStart + 8 <= bytes.Length
            ? bytes.AsSpan(binStart + 8, (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(binStart))).ToArray()
            : [];
        return new GlbFixture(json, bin);
    }

    /// <summary>Appends float data as an accessor of <paramref name="type"/> ("VEC3", "VEC4", "MAT4") and gives its index.</summary>
    public int AddFloats(string type, float[] values)
    {
        var width = type switch { "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => throw new ArgumentException(type) };
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        var accessor = new JsonObject
        {
            ["bufferView"] = AddView(bytes), ["componentType"] = 5126, ["count"] = values.Length / width, ["type"] = type,
        };
        if (type == "VEC3")
        {
            accessor["min"] = new JsonArray(Enumerable.Range(0, 3).Select(c => (JsonNode?)values.Where((_, i) => i % 3 == c).Min()).ToArray());
            accessor["max"] = new JsonArray(Enumerable.Range(0, 3).Select(c => (JsonNode?)values.Where((_, i) => i % 3 == c).Max()).ToArray());
        }
        return Add("accessors", accessor);
    }

    /// <summary>Appends unsigned 16-bit VEC4 data (joint indices) as an accessor and gives its index.</summary>
    public int AddJoints(ushort[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }
        return Add("accessors", new JsonObject
        {
            ["bufferView"] = AddView(bytes), ["componentType"] = 5123, ["count"] = values.Length / 4, ["type"] = "VEC4",
        });
    }

    /// <summary>Appends unsigned 32-bit indices as an accessor and gives its index.</summary>
    public int AddIndices(uint[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return Add("accessors", new JsonObject
        {
            ["bufferView"] = AddView(bytes), ["componentType"] = 5125, ["count"] = values.Length, ["type"] = "SCALAR",
        });
    }

    /// <summary>Overwrites float <paramref name="index"/> of a tightly packed float accessor in the binary chunk.</summary>
    public void SetFloat(int accessor, int index, float value)
    {
        var json = Array("accessors")[accessor]!;
        var view = Array("bufferViews")[(int)json["bufferView"]!]!;
        var at = (int?)view["byteOffset"] ?? 0;
        at += ((int?)json["byteOffset"] ?? 0) + index * 4;
        BinaryPrimitives.WriteSingleLittleEndian(m_Bin.GetBuffer().AsSpan(at, 4), value);
    }

    /// <summary>Adds an entry to a top-level array ("nodes", "meshes", ...) and gives its index.</summary>
    public int Add(string array, JsonObject entry)
    {
        var list = Array(array);
        list.Add(entry);
        return list.Count - 1;
    }

    /// <summary>The index of the node named <paramref name="name"/>.</summary>
    public int Node(string name) =>
        Array("nodes").Select((n, i) => (n, i)).First(p => (string?)p.n!["name"] == name).i;

    /// <summary>Every primitive of every mesh.</summary>
    public IEnumerable<JsonObject> Primitives =>
        Array("meshes").SelectMany(m => ((JsonArray)m!["primitives"]!).Select(p => (JsonObject)p!));

    /// <summary>The vertex count of a primitive (its POSITION accessor's count).</summary>
    public int VertexCount(JsonObject primitive) =>
        (int)Array("accessors")[(int)primitive["attributes"]!["POSITION"]!]!["count"]!;

    public void Write(string path) => File.WriteAllBytes(path, ToBytes());

    /// <summary>The GLB file; without a buffer or binary chunk when nothing was added to the binary data.</summary>
    public byte[] ToBytes()
    {
        var bin = Padded(m_Bin.ToArray(), 0);
        if (bin.Length > 0)
        {
            Json["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length });
        }
        var json = Padded(Encoding.UTF8.GetBytes(Json.ToJsonString()), (byte)' ');
        using var bytes = new MemoryStream();
        using var file = new BinaryWriter(bytes);
        // BinaryWriter writes little-endian, as GLB is.
        file.Write(GlbMagic);
        file.Write(2u);
        file.Write((uint)(12 + 8 + json.Length + (bin.Length > 0 ? 8 + bin.Length : 0)));
        file.Write((uint)json.Length);
        file.Write(JsonChunk);
        file.Write(json);
        if (bin.Length > 0)
        {
            file.Write((uint)bin.Length);
            file.Write(BinChunk);
            file.Write(bin);
        }
        file.Flush();
        return bytes.ToArray();
    }

    private int AddView(byte[] bytes)
    {
        // Views start on 4-byte boundaries, as float and index accessors need.
        while (m_Bin.Length % 4 != 0)
        {
            m_Bin.WriteByte(0);
        }
        var offset = m_Bin.Length;
        m_Bin.Write(bytes);
        return Add("bufferViews", new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
    }

    private static byte[] Padded(byte[] bytes, byte pad)
    {
        var length = (bytes.Length + 3) / 4 * 4;
        var result = new byte[length];
        bytes.CopyTo(result, 0);
        result.AsSpan(bytes.Length).Fill(pad);
        return result;
    }
}
