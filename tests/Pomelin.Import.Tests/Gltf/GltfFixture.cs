/*
 * Gathers test data into one buffer and keeps the lists of views and accessors that describe it.
 * The adding methods return an index, which the test puts into the JSON it builds through Json and
 * Array. Write comes last: it copies the lists into the document, embeds the buffer as base64 and
 * saves the file.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>Builds small glTF documents in code: one data-URI buffer, accessors over it, and whatever JSON a test adds.</summary>
public sealed class GltfFixture
{
    private readonly MemoryStream m_Buffer = new();
    private readonly JsonArray m_Views = new();
    private readonly JsonArray m_Accessors = new();

    /// <summary>
    /// The root of the document, open for tests to add to. Once there is an accessor, Write
    /// replaces "accessors", "bufferViews" and "buffers" here.
    /// </summary>
    public JsonObject Json { get; } = new() { ["asset"] = new JsonObject { ["version"] = "2.0" } };

    /// <summary>Adds float data as an accessor of the given type ("VEC3", "SCALAR", ...) and returns its index.</summary>
    public int Floats(string type, params float[] values)
    {
        // The number of floats in one element, from which the count follows: 12 floats of "VEC3"
        // are 4 elements. Left-over floats are not counted.
        var width = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => throw new ArgumentException(type) };
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        var accessor = new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5126, ["count"] = values.Length / width, ["type"] = type };
        if (type == "VEC3")
        {
            // Bounds per component, picked by position modulo 3; glTF requires them for positions.
            // Min and Max throw on an empty sequence, so this type needs at least one value.
            accessor["min"] = new JsonArray(Enumerable.Range(0, 3).Select(c => (JsonNode?)values.Where((_, i) => i % 3 == c).Min()).ToArray());
            accessor["max"] = new JsonArray(Enumerable.Range(0, 3).Select(c => (JsonNode?)values.Where((_, i) => i % 3 == c).Max()).ToArray());
        }
        // Key times of an animation need bounds too, and they are scalars.
        if (type == "SCALAR")
        {
            accessor["min"] = new JsonArray(values.Min());
            accessor["max"] = new JsonArray(values.Max());
        }
        m_Accessors.Add(accessor);
        return m_Accessors.Count - 1;
    }

    /// <summary>Adds unsigned 32-bit indices and returns the accessor index.</summary>
    public int Indices(params uint[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        m_Accessors.Add(new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5125, ["count"] = values.Length, ["type"] = "SCALAR" });
        return m_Accessors.Count - 1;
    }

    /// <summary>
    /// Returns the stored node, not a copy, so a test can add properties such as "sparse" before
    /// writing.
    /// </summary>
    public JsonObject Accessor(int index) => (JsonObject)m_Accessors[index]!;

    /// <summary>Adds an accessor written by the test (over <see cref="RawView"/> bytes) and returns its index.</summary>
    public int AddAccessor(JsonObject accessor)
    {
        m_Accessors.Add(accessor);
        return m_Accessors.Count - 1;
    }

    /// <summary>Adds bytes as a buffer view, with a stride when given, and returns the view's index.</summary>
    public int RawView(byte[] bytes, int byteStride = 0)
    {
        var view = View(bytes);
        if (byteStride > 0)
        {
            ((JsonObject)m_Views[view]!)["byteStride"] = byteStride;
        }
        return view;
    }

    /// <summary>
    /// Finds the top-level array or creates it, so repeated calls add to the same one.
    /// </summary>
    public JsonArray Array(string name)
    {
        if (Json[name] is not JsonArray array)
        {
            array = new JsonArray();
            Json[name] = array;
        }
        return array;
    }

    public string Write(string folder, string name = "model.gltf")
    {
        // Views without an accessor are not written. The lists are cloned because a JsonNode can
        // have only one parent and the fixture keeps its own.
        if (m_Accessors.Count > 0)
        {
            Json["accessors"] = m_Accessors.DeepClone();
            Json["bufferViews"] = m_Views.DeepClone();
            Json["buffers"] = new JsonArray(new JsonObject
            {
                ["byteLength"] = m_Buffer.Length,
                ["uri"] = "data:application/octet-stream;base64," + Convert.ToBase64String(m_Buffer.ToArray()),
            });
        }
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, Json.ToJsonString());
        return path;
    }

    /// <summary>
    /// The offset is taken before writing, and the length leaves out the padding. Padding to four
    /// bytes keeps the next view aligned: after 6 bytes at offset 0, the next view starts at 8.
    /// </summary>
    private int View(byte[] bytes)
    {
        var offset = m_Buffer.Length;
        m_Buffer.Write(bytes);
        m_Views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        while (m_Buffer.Length % 4 != 0)
        {
            m_Buffer.WriteByte(0);
        }
        return m_Views.Count - 1;
    }
}
