/*
 * Builds small glTF documents whose accessors are not plain packed floats, and checks the values
 * that reach the mesh. Each test puts raw bytes into a GltfFixture as views, describes them with
 * accessors, hangs those on a mesh, then writes the file and reads it back with ModelFileReader.
 * That order matters, because a view's index goes into the accessor and the accessor's index into
 * the primitive. Floats and Shorts lay out the bytes; Accessor and AddMesh wrap the JSON around
 * them.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>
/// Accessor data in the layouts real exporters write, read through the importer into the mesh: interleaved
/// (strided) views, quantized and normalized integers, sparse values, joints, and two primitives joined into one
/// vertex set. Packed float data is one block copy; these are the layouts that are not.
/// </summary>
public sealed class AccessorDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so each has its own folder and the fixed
    /// file name of GltfFixture.Write cannot collide.
    /// </summary>
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-accessors-").FullName;

    [Fact]
    public void Interleaved_positions_and_normals_are_read_from_their_stride()
    {
        var gltf = new GltfFixture();
        // Three vertices of position (x, y, z) then normal (x, y, z), 24 bytes apart, with 4 bytes of padding after each.
        var interleaved = Floats(0, 0, 0, 0, 0, 1, 9, 1, 0, 0, 0, 0, 1, 9, 0, 1, 0, 1, 0, 0, 9);
        // The stride is 24 bytes of data plus 4 of padding. The padding holds 9, so a reader
        // stepping by 24 would return (9, 1, 0) as the second position instead of (1, 0, 0).
        var view = gltf.RawView(interleaved, byteStride: 28);
        var positions = gltf.AddAccessor(Accessor(view, 0, 5126, 3, "VEC3"));
        // Normals share the view and start after the three position floats, 12 bytes into each
        // vertex.
        var normals = gltf.AddAccessor(Accessor(view, 12, 5126, 3, "VEC3"));
        AddMesh(gltf, new JsonObject { ["POSITION"] = positions, ["NORMAL"] = normals });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        Assert.Equal([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], mesh.Positions);
        Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitX], mesh.Normals!);
    }

    /// <summary>
    /// Each row holds two coordinate pairs, and the last value is what the second pair must read
    /// as. Normalized integers are divided by the largest value of their type: 51 / 255 = 0.2 and
    /// -32767 / 32767 = -1. Without the flag the integer is kept, so 300 stays 300.
    /// </summary>
    public static TheoryData<string, int, bool, byte[], Vector2> TexCoordCases() => new()
    {
        { "unsigned bytes, normalized", 5121, true, [255, 0, 51, 255], new Vector2(0.2f, 1) },
        { "unsigned shorts, normalized", 5123, true, Shorts(65535, 0, 0, 65535), new Vector2(0, 1) },
        { "signed bytes, normalized: -128 reads as -1", 5120, true, [0x80, 0, 0x81, 127], new Vector2(-1, 1) },
        { "signed shorts, normalized", 5122, true, Shorts(32767, 0, unchecked((ushort)-32767), 32767), new Vector2(-1, 1) },
        { "unsigned shorts as they are", 5123, false, Shorts(7, 0, 3, 300), new Vector2(3, 300) },
    };

    [Theory]
    [MemberData(nameof(TexCoordCases))]
    public void Integer_texture_coordinates_are_converted(string layout, int componentType, bool normalized, byte[] data, Vector2 second)
    {
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0);
        var uv = new JsonObject { ["bufferView"] = gltf.RawView(data), ["componentType"] = componentType, ["count"] = 2, ["type"] = "VEC2" };
        // The flag is left out rather than written as false, so the last row also covers its
        // default.
        if (normalized)
        {
            uv["normalized"] = true;
        }
        AddMesh(gltf, new JsonObject { ["POSITION"] = positions, ["TEXCOORD_0"] = gltf.AddAccessor(uv) });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        // Compared with a tolerance because the quotients are rounded floats; the layout name
        // tells the rows apart when one fails.
        Assert.True(Near(second, mesh.Uv0![1]), $"{layout}: {mesh.Uv0[1]}");
    }

    [Fact]
    public void Colours_of_three_normalized_bytes_get_an_alpha_of_one()
    {
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", 0, 0, 0);
        // One colour of three bytes; the fourth byte only fills the view up to four. It is 0, so a
        // reader that took it for alpha would give a transparent colour instead of 1.
        var colors = gltf.AddAccessor(new JsonObject
        {
            ["bufferView"] = gltf.RawView([255, 0, 51, 0]), ["componentType"] = 5121, ["normalized"] = true, ["count"] = 1, ["type"] = "VEC3",
        });
        AddMesh(gltf, new JsonObject { ["POSITION"] = positions, ["COLOR_0"] = colors });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        Assert.True(Near(new Vector4(1, 0, 0.2f, 1), mesh.Colors![0]), $"{mesh.Colors[0]}");
    }

    [Fact]
    public void Sparse_values_replace_their_elements_over_a_view_and_over_zeros()
    {
        // The sparse data puts (5, 5, 5) at element 2 and (7, 7, 7) at element 0, leaving element
        // 1 to whatever lies beneath.
        var gltf = new GltfFixture();
        var indices = gltf.RawView(Shorts(2, 0));
        var values = gltf.RawView(Floats(5, 5, 5, 7, 7, 7));
        // A function rather than one shared object, because a JsonNode can have only one parent
        // and two accessors need this content. Both copies point at the same two views.
        JsonObject Sparse() => new()
        {
            ["count"] = 2,
            ["indices"] = new JsonObject { ["bufferView"] = indices, ["componentType"] = 5123 },
            ["values"] = new JsonObject { ["bufferView"] = values },
        };
        // Accessor returns the stored node itself, so adding "sparse" changes the document. It is
        // the first accessor added (raw views do not count), which is why the mesh below can name
        // it as 0.
        var dense = gltf.Accessor(gltf.Floats("VEC3", 1, 1, 1, 2, 2, 2, 3, 3, 3));
        dense["sparse"] = Sparse();
        // Without a bufferView the base is all zeros, so element 1 must come out as zero here,
        // where the dense accessor keeps its (2, 2, 2).
        var overZeros = gltf.AddAccessor(new JsonObject { ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["sparse"] = Sparse() });
        AddMesh(gltf, new JsonObject { ["POSITION"] = 0 }, targets: new JsonObject { ["POSITION"] = overZeros });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        Assert.Equal([new Vector3(7), new Vector3(2), new Vector3(5)], mesh.Positions);
        Assert.Equal([new Vector3(7), Vector3.Zero, new Vector3(5)], mesh.MorphTargets[0].DeltaPositions);
    }

    [Fact]
    public void A_sparse_index_past_the_elements_is_refused()
    {
        var gltf = new GltfFixture();
        var dense = gltf.Accessor(gltf.Floats("VEC3", 1, 1, 1));
        // The accessor has one element, so 0 is the only valid index and 9 lies outside. Only the
        // first byte is an index, since the sparse count is 1; the others are padding.
        dense["sparse"] = new JsonObject
        {
            ["count"] = 1,
            ["indices"] = new JsonObject { ["bufferView"] = gltf.RawView([9, 0, 0, 0]), ["componentType"] = 5121 },
            ["values"] = new JsonObject { ["bufferView"] = gltf.RawView(Floats(5, 5, 5)) },
        };
        AddMesh(gltf, new JsonObject { ["POSITION"] = 0 });

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(gltf.Write(m_Folder)));

        Assert.Equal(ImportFailureReason.InvalidGltf, e.Reason);
    }

    [Fact]
    public void Two_primitives_join_with_their_own_joints_indices_and_defaults()
    {
        // The first primitive has joints, weights and indices; the second has positions alone. The
        // joined mesh needs a value per vertex in every array, so vertices 3 to 5 must be filled
        // with defaults.
        var gltf = new GltfFixture();
        var first = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0, 0, 1, 0);
        var second = gltf.Floats("VEC3", 0, 0, 1, 1, 0, 1, 0, 1, 1);
        var joints = gltf.AddAccessor(new JsonObject
        {
            ["bufferView"] = gltf.RawView(Shorts(1, 2, 0, 0, 3, 0, 0, 0, 0, 0, 0, 0)), ["componentType"] = 5123, ["count"] = 3, ["type"] = "VEC4",
        });
        // Weights as normalized bytes: 128 + 127 = 255, so the first vertex's weights still add up
        // to 1.
        var weights = gltf.AddAccessor(new JsonObject
        {
            ["bufferView"] = gltf.RawView([128, 127, 0, 0, 255, 0, 0, 0, 255, 0, 0, 0]), ["componentType"] = 5121, ["normalized"] = true, ["count"] = 3, ["type"] = "VEC4",
        });
        // Three byte indices in reverse order, so that a reader ignoring them and counting up
        // would be noticed. The fourth byte is padding.
        var smallIndices = gltf.AddAccessor(new JsonObject { ["bufferView"] = gltf.RawView([2, 1, 0, 0]), ["componentType"] = 5121, ["count"] = 3, ["type"] = "SCALAR" });
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(
                new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = first, ["JOINTS_0"] = joints, ["WEIGHTS_0"] = weights }, ["indices"] = smallIndices },
                new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = second } }),
        });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        // The second primitive has no indices, so its vertices count up as 0, 1, 2 and are shifted
        // by the three vertices before them.
        Assert.Equal([2, 1, 0, 3, 4, 5], mesh.Indices);
        Assert.Equal(new JointIndices(1, 2, 0, 0), mesh.Joints![0]);
        Assert.Equal(new JointIndices(3, 0, 0, 0), mesh.Joints[1]);
        Assert.Equal(default, mesh.Joints[4]);
        Assert.True(Near(new Vector4(128 / 255f, 127 / 255f, 0, 0), mesh.Weights![0]), $"{mesh.Weights[0]}");
        // A vertex without weights is bound fully to its first joint, which defaults to 0, rather
        // than having weights that add up to zero.
        Assert.Equal(new Vector4(1, 0, 0, 0), mesh.Weights[4]);
        Assert.Equal([(0, 3), (3, 3)], mesh.SubMeshes.Select(s => (s.IndexStart, s.IndexCount)));
    }

    /// <summary>
    /// Adds a mesh of one primitive, with at most one morph target. The objects passed in get a
    /// parent here, so they cannot be used for a second mesh.
    /// </summary>
    private static void AddMesh(GltfFixture gltf, JsonObject attributes, JsonObject? targets = null)
    {
        var primitive = new JsonObject { ["attributes"] = attributes };
        if (targets is not null)
        {
            primitive["targets"] = new JsonArray(targets);
        }
        gltf.Array("meshes").Add(new JsonObject { ["primitives"] = new JsonArray(primitive) });
    }

    /// <summary>
    /// The offset counts from the start of the view, not of the buffer, which lets two accessors
    /// share an interleaved view.
    /// </summary>
    private static JsonObject Accessor(int view, int offset, int componentType, int count, string type) =>
        new() { ["bufferView"] = view, ["byteOffset"] = offset, ["componentType"] = componentType, ["count"] = count, ["type"] = type };

    /// <summary>
    /// glTF data is little-endian, so the order is written explicitly instead of copying the
    /// machine's memory.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }
        return bytes;
    }

    /// <summary>
    /// Signed values are passed as their bit pattern: -32767 goes in as 0x8001 and the accessor's
    /// component type makes it signed again.
    /// </summary>
    private static byte[] Shorts(params ushort[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }
        return bytes;
    }

    /// <summary>
    /// The tolerance is on the distance between the vectors, far above float rounding and far below
    /// one step of a byte (1 / 255).
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

    private static bool Near(Vector4 a, Vector4 b) => Vector4.Distance(a, b) < 1e-4f;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
