/*
 * Checks what ModelFileReader makes of whole glTF documents: meshes, materials, textures, nodes,
 * animations, and the refusals when a limit or an index is exceeded. Every test fills a
 * GltfFixture, writes it to the test's own folder and inspects the resulting model or the
 * ModelImportException. Data accessors are added first, because the JSON refers to them by index.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Model;

namespace Pomelin.Import.Tests.Gltf;

/// <summary>How glTF data becomes our description: joined primitives, unrolled strips, materials, limits.</summary>
public sealed class GltfReaderTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-gltf-").FullName;

    /// <summary>
    /// The four corners of a unit square, counter-clockwise seen from +Z. It is shared by the
    /// tests, which only read it.
    /// </summary>
    private static readonly float[] s_Quad = { 0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0 };

    [Fact]
    public void Primitives_join_into_one_vertex_set_with_a_sub_mesh_each()
    {
        // The first primitive has 4 vertices, 6 indices and no colours; the second has 3 vertices,
        // colours and no indices.
        var gltf = new GltfFixture();
        var a = gltf.Floats("VEC3", s_Quad);
        var b = gltf.Floats("VEC3", 5, 0, 0, 6, 0, 0, 6, 1, 0);
        var colors = gltf.Floats("VEC4", 1, 0, 0, 1, 1, 0, 0, 1, 1, 0, 0, 1);
        gltf.Array("materials").Add(new JsonObject { ["name"] = "first" });
        gltf.Array("materials").Add(new JsonObject { ["name"] = "second", ["alphaMode"] = "MASK", ["alphaCutoff"] = 0.3, ["doubleSided"] = true });
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(
                new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = a }, ["indices"] = gltf.Indices(0, 1, 2, 0, 2, 3), ["material"] = 0 },
                new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = b, ["COLOR_0"] = colors }, ["material"] = 1 }),
        });
        gltf.Array("nodes").Add(new JsonObject { ["mesh"] = 0 });

        var model = ModelFileReader.Read(gltf.Write(m_Folder));

        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(7, mesh.VertexCount);
        // The second primitive's vertices count up as 0, 1, 2 and move by the 4 vertices before
        // them.
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6 }, mesh.Indices);
        // Each sub-mesh gives its first index, index count, material and topology. The second
        // starts at 6, right after the first one's indices.
        Assert.Equal(new[] { new SubMeshDescription(0, 6, 0, MeshTopology.Triangles), new SubMeshDescription(6, 3, 1, MeshTopology.Triangles) }, mesh.SubMeshes);
        // The first primitive has no colours: it reads as white, so the joined colours do not tint it.
        Assert.Equal(Vector4.One, mesh.Colors![0]);
        // Vertex 4 is the first of the second primitive, so this red also shows that colours are
        // placed with the same shift as positions.
        Assert.Equal(new Vector4(1, 0, 0, 1), mesh.Colors[4]);
        // The joined mesh has colours for all its vertices, so the material has to record whether
        // its own primitive brought any.
        Assert.False(model.Materials[0].UsesVertexColors);
        Assert.True(model.Materials[1].UsesVertexColors);
        Assert.Equal((AlphaMode.Mask, 0.3f, true), (model.Materials[1].AlphaMode, model.Materials[1].AlphaCutoff, model.Materials[1].DoubleSided));
    }

    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 2, 1, 3 })] // strip: every other triangle turned back to keep the winding
    [InlineData(6, new[] { 0, 1, 2, 0, 2, 3 })] // fan
    public void Strips_and_fans_become_triangle_lists(int mode, int[] expected)
    {
        // Without indices the strip or fan runs over the vertices in order. Four vertices give two
        // triangles: the strip's second is 1, 2, 3 turned into 2, 1, 3, while the fan's keeps
        // vertex 0 as its hub.
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", s_Quad);
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = positions }, ["mode"] = mode }),
        });

        var mesh = Assert.Single(ModelFileReader.Read(gltf.Write(m_Folder)).Meshes);

        Assert.Equal(expected, mesh.Indices);
    }

    [Fact]
    public void Texture_transforms_and_samplers_are_read()
    {
        var gltf = new GltfFixture();
        // The two wrap modes differ so that swapping the axes would show: wrapS must arrive as
        // Clamp in WrapU and wrapT as Mirror in WrapV. The magFilter must turn Smooth off.
        gltf.Array("samplers").Add(new JsonObject { ["wrapS"] = 33071, ["wrapT"] = 33648, ["magFilter"] = 9728 });
        // A real encoded PNG, because an image that a material uses gets decoded.
        gltf.Array("images").Add(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(new Pomelin.Engine.Rendering.Texture2D(2, 2).EncodeToPng()) });
        gltf.Array("textures").Add(new JsonObject { ["source"] = 0, ["sampler"] = 0 });
        gltf.Array("materials").Add(new JsonObject
        {
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorTexture"] = new JsonObject
                {
                    ["index"] = 0,
                    ["extensions"] = new JsonObject
                    {
                        ["KHR_texture_transform"] = new JsonObject { ["offset"] = new JsonArray(0.5, 0.25), ["scale"] = new JsonArray(2, 3), ["rotation"] = 0.5 },
                    },
                },
                ["metallicFactor"] = 0.25,
            },
            ["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() },
        });
        gltf.Json["extensionsUsed"] = new JsonArray("KHR_texture_transform", "KHR_materials_unlit");

        var model = ModelFileReader.Read(gltf.Write(m_Folder));

        var material = Assert.Single(model.Materials);
        // The unlit extension decides the kind, yet the metallic factor beside it is still read.
        Assert.Equal(MaterialKind.Unlit, material.Kind);
        Assert.Equal(0.25f, material.MetallicFactor);
        // Offset, scale and rotation arrive as written in the file, with no flip of the V axis.
        Assert.Equal(new Vector2(0.5f, 0.25f), material.BaseColorTexture!.Offset);
        Assert.Equal(new Vector2(2, 3), material.BaseColorTexture.Scale);
        Assert.Equal(0.5f, material.BaseColorTexture.Rotation);
        var texture = Assert.Single(model.Textures);
        Assert.Equal((TextureWrap.Clamp, TextureWrap.Mirror, false), (texture.WrapU, texture.WrapV, texture.Smooth));
    }

    [Fact]
    public void Only_images_that_a_material_uses_are_decoded()
    {
        // A VRM's thumbnail is such an image: a texture of its own that no material samples.
        var gltf = new GltfFixture();
        // Both images have the same bytes, so only their use by a material can make the
        // difference.
        var png = "data:image/png;base64," + Convert.ToBase64String(new Pomelin.Engine.Rendering.Texture2D(4, 4).EncodeToPng());
        gltf.Array("images").Add(new JsonObject { ["uri"] = png, ["name"] = "skin" });
        gltf.Array("images").Add(new JsonObject { ["uri"] = png, ["name"] = "thumbnail" });
        gltf.Array("textures").Add(new JsonObject { ["source"] = 0 });
        gltf.Array("textures").Add(new JsonObject { ["source"] = 1 });
        gltf.Array("materials").Add(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = 0 } } });

        var model = ModelFileReader.Read(gltf.Write(m_Folder));

        Assert.Equal(("skin", 4), (model.Textures[0].Name, model.Textures[0].Image?.Width));
        // The unused texture keeps its place in the list, so texture indices still match the file;
        // only its image is missing.
        Assert.Null(model.Textures[1].Image);
        Assert.False(model.Materials[0].IsLoadingMaterial);
    }

    /// <summary>
    /// Each row lowers one limit just enough for the document built in the test below, and gives
    /// the number of primitives that share its position accessor.
    /// </summary>
    public static IEnumerable<object[]> LimitCases()
    {
        // The limit is on the elements of one accessor: the document has a single accessor, but it
        // holds 4 vertices.
        yield return new object[] { "accessor count", ImportLimits.Default with { MaxAccessorCount = 3 }, 1 };
        // Many primitives on one accessor add up: the budget counts every use.
        yield return new object[] { "total vertices", ImportLimits.Default with { MaxTotalVertices = 10 }, 3 };
        // The document's nodes form a chain of four, which exceeds both a depth of 2 and a total
        // of 2.
        yield return new object[] { "node depth", ImportLimits.Default with { MaxNodeDepth = 2 }, 1 };
        yield return new object[] { "nodes", ImportLimits.Default with { MaxNodes = 2 }, 1 };
        yield return new object[] { "JSON size", ImportLimits.Default with { MaxJsonBytes = 100 }, 1 };
        // The image is 4 x 4, so 15 is one pixel too few.
        yield return new object[] { "image pixels", ImportLimits.Default with { MaxImagePixels = 15 }, 1 };
        // The one 4 x 4 image decodes to 64 bytes.
        yield return new object[] { "texture memory", ImportLimits.Default with { MaxTextureBytes = 63 }, 1 };
    }

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void Every_limit_refuses_with_its_reason(string limit, ImportLimits limits, int primitives)
    {
        // One document serves all the rows; with the default limits in the other fields, only the
        // lowered one should refuse it.
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", s_Quad);
        var list = new JsonArray();
        // With three primitives the 4 vertices are used three times, 12 in total against a limit
        // of 10, although the buffer holds them once.
        for (var i = 0; i < primitives; i++)
        {
            list.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = positions } });
        }
        gltf.Array("meshes").Add(new JsonObject { ["primitives"] = list });
        // Each node names the next as its child, down to node 3, which has none.
        gltf.Array("nodes").Add(new JsonObject { ["mesh"] = 0, ["children"] = new JsonArray(1) });
        gltf.Array("nodes").Add(new JsonObject { ["children"] = new JsonArray(2) });
        gltf.Array("nodes").Add(new JsonObject { ["children"] = new JsonArray(3) });
        gltf.Array("nodes").Add(new JsonObject());
        // No material is added, and the two image rows expect a refusal all the same.
        gltf.Array("images").Add(new JsonObject { ["uri"] = "data:image/png;base64," + Convert.ToBase64String(new Pomelin.Engine.Rendering.Texture2D(4, 4).EncodeToPng()) });
        gltf.Array("textures").Add(new JsonObject { ["source"] = 0 });

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(gltf.Write(m_Folder), new ModelImportOptions { Limits = limits }));

        // Assert.True instead of Assert.Equal, so that a failure names the limit and shows the
        // importer's message.
        Assert.True(e.Reason == ImportFailureReason.LimitExceeded, $"{limit}: {e.Reason}: {e.Message}");
    }

    [Fact]
    public void An_index_past_the_vertices_is_refused()
    {
        // The quad has vertices 0 to 3, so 4 is the first index that is out of range.
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", s_Quad);
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = positions }, ["indices"] = gltf.Indices(0, 1, 4) }),
        });

        var e = Assert.Throws<ModelImportException>(() => ModelFileReader.Read(gltf.Write(m_Folder)));

        Assert.Equal(ImportFailureReason.InvalidGltf, e.Reason);
    }

    [Fact]
    public void Morph_weight_animations_and_node_transforms_are_read()
    {
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", s_Quad);
        // Moves all four vertices by one along Z.
        var delta = gltf.Floats("VEC3", 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = positions },
                ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = delta }),
            }),
            ["weights"] = new JsonArray(0.5),
            ["extras"] = new JsonObject { ["targetNames"] = new JsonArray("smile") },
        });
        gltf.Array("nodes").Add(new JsonObject { ["mesh"] = 0, ["translation"] = new JsonArray(1, 2, 3), ["scale"] = new JsonArray(2, 2, 2) });
        var times = gltf.Floats("SCALAR", 0, 1);
        // A weights channel has one value per key and morph target: two keys and one target make
        // two values.
        var weights = gltf.Floats("SCALAR", 0, 1);
        gltf.Array("animations").Add(new JsonObject
        {
            ["name"] = "smile",
            ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = weights, ["interpolation"] = "STEP" }),
            ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 0, ["path"] = "weights" } }),
        });

        var model = ModelFileReader.Read(gltf.Write(m_Folder));

        var target = Assert.Single(model.Meshes[0].MorphTargets);
        Assert.Equal("smile", target.Name);
        // The last vertex is checked, which fails if the deltas stop short of the vertex count.
        Assert.Equal(Vector3.UnitZ, target.DeltaPositions[3]);
        // The mesh's own starting weight, separate from the animation's keys.
        Assert.Equal(new[] { 0.5f }, model.Meshes[0].MorphWeights);
        // Position and scale come out as in the file, with no change of axes or units.
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2)), (model.Nodes[0].LocalPosition, model.Nodes[0].LocalScale));
        var channel = Assert.Single(Assert.Single(model.Animations).Channels);
        Assert.Equal((AnimationPath.Weights, AnimationInterpolation.Step), (channel.Path, channel.Interpolation));
        // The duration is the time of the last key.
        Assert.Equal(1f, model.Animations[0].Duration);
    }

    /// <summary>
    /// A null list means no extras at all, while a null inside a list is written as something other
    /// than a string. Names are chosen index by index: in the fourth row "smile" comes from the
    /// mesh and "blink" from the second primitive, past the broken first entry. A target named
    /// nowhere becomes "morph" with its index.
    /// </summary>
    public static TheoryData<string?[]?, string?[]?, string?[]?, string[]> TargetNameCases() => new()
    {
        // mesh extras, first primitive's extras, second primitive's extras, the names read
        { ["smile", "blink"], null, null, ["smile", "blink"] },
        // VRM 0.x exporters write them on the primitives only.
        { null, ["smile", "blink"], ["other", "names"], ["smile", "blink"] },
        { ["smile", "blink"], ["other", "names"], null, ["smile", "blink"] },
        // Each name from the first place that has it: a short or broken list leaves the rest to the next.
        { ["smile"], null, [null, "blink"], ["smile", "blink"] },
        { null, null, null, ["morph0", "morph1"] },
    };

    [Theory]
    [MemberData(nameof(TargetNameCases))]
    public void Morph_target_names_come_from_the_mesh_extras_then_the_primitives(string?[]? mesh, string?[]? first,
        string?[]? second, string[] expected)
    {
        var gltf = new GltfFixture();
        var positions = gltf.Floats("VEC3", s_Quad);
        var delta = gltf.Floats("VEC3", 0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);
        // Builds new nodes on each call, since a JsonNode has one parent, while both primitives
        // refer to the same accessors by index. Two targets per primitive give two names to find.
        JsonObject Primitive(string?[]? names)
        {
            var primitive = new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = positions },
                ["targets"] = new JsonArray(new JsonObject { ["POSITION"] = delta }, new JsonObject { ["POSITION"] = delta }),
            };
            if (names is not null)
            {
                primitive["extras"] = Extras(names);
            }
            return primitive;
        }
        var meshJson = new JsonObject { ["primitives"] = new JsonArray(Primitive(first), Primitive(second)) };
        if (mesh is not null)
        {
            meshJson["extras"] = Extras(mesh);
        }
        gltf.Array("meshes").Add(meshJson);

        var model = ModelFileReader.Read(gltf.Write(m_Folder));

        // Compares number and order as well: the two primitives' targets are joined by index, so
        // there are two names and not four.
        Assert.Equal(expected, model.Meshes[0].MorphTargets.Select(t => t.Name));
    }

    /// <summary>
    /// A null name becomes the number 1, an entry that is present but not a string, so the names
    /// after it keep their index.
    /// </summary>
    private static JsonObject Extras(string?[] names) =>
        new() { ["targetNames"] = new JsonArray(names.Select(n => n is null ? (JsonNode)1 : n).ToArray()) };

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose() => Directory.Delete(m_Folder, recursive: true);
}
