/*
 * Checks how glTF material settings, texture coordinates and a plain mesh come out as engine
 * objects, without drawing them. Most tests put a JSON material on a quad, write it to a temporary
 * folder, read it back and build it, so reader and builder are covered together. One test calls
 * the UV transform directly, and the last runs the asynchronous importer on the headless host.
 * Host and folder belong to the test instance and are released in Dispose.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Rendering;
using Pomelin.Import.Tests.Gltf;

namespace Pomelin.Import.Tests.Building;

/// <summary>glTF materials on one quad, built into engine materials and a mesh.</summary>
[Collection(EngineCollection.Name)]
public sealed class MaterialBuildTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-build-").FullName;

    /// <summary>
    /// The material passes through a real file on its way to the builder, so a test can fail in the
    /// reader as well as in the builder.
    /// </summary>
    private ModelImportContext BuildQuad(JsonObject material, bool vertexColors = false, bool texture = false) =>
        ModelBuilder.Build(ModelFileReader.Read(QuadGltf.Write(m_Folder, material, vertexColors, texture)));

    [Theory]
    // alpha mode, double sided, render queue, alpha test keyword, cutoff, cull mode
    [InlineData("OPAQUE", false, RenderQueue.Geometry, false, 0.5f, 2f)]
    [InlineData("MASK", false, RenderQueue.AlphaTest, true, 0.3f, 2f)]
    [InlineData("BLEND", true, RenderQueue.Transparent, false, 0.5f, 0f)]
    public void Alpha_modes_and_sides_become_queue_keyword_cutoff_and_culling(string mode, bool doubleSided, int queue,
        bool alphaTest, float cutoff, float cull)
    {
        // The cutoff 0.3 is written for all three modes, yet the opaque and blended rows expect
        // 0.5: the file's value may count for MASK alone.
        var context = BuildQuad(new JsonObject { ["alphaMode"] = mode, ["alphaCutoff"] = 0.3, ["doubleSided"] = doubleSided });

        var material = Assert.Single(context.Materials);
        Assert.Equal(Shader.StandardName, material.Shader.Name);
        Assert.Equal(queue, material.RenderQueue);
        Assert.Equal(alphaTest, material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(cutoff, material.GetFloat("_Cutoff"), 3);
        Assert.Equal(cull, material.GetFloat("_CullMode"));
    }

    [Theory]
    [InlineData(false, false, Shader.StandardName)]
    [InlineData(true, false, Shader.UnlitCastShadowName)]
    [InlineData(false, true, Shader.VertexColorName)]
    public void Shading_kinds_pick_the_engine_shader(bool unlit, bool vertexColors, string shader)
    {
        var json = new JsonObject { ["name"] = "m" };
        if (unlit)
        {
            json["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() };
        }
        // With vertex colours the file has a red COLOR_0 on all four corners, which is why the
        // first mesh colour must be pure red.
        var context = BuildQuad(json, vertexColors);

        Assert.Equal(shader, context.Materials[0].Shader.Name);
        if (vertexColors)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), context.Meshes[0].Colors[0]);
        }
    }

    [Fact]
    public void Linear_colour_factors_are_converted_to_displayed_colours_and_untextured_materials_get_the_default_white()
    {
        // The colour channels go through the sRGB curve: 0.5 becomes about 0.735, 0.214 about 0.5,
        // and 1 stays 1. Alpha is coverage, not colour, so 0.25 must come through unchanged.
        var context = BuildQuad(new JsonObject { ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.5, 0.214, 1.0, 0.25) } });

        var material = context.Materials[0];
        Assert.Equal(0.735f, material.Color.R, 2);
        Assert.Equal(0.5f, material.Color.G, 2);
        Assert.Equal(1f, material.Color.B, 3);
        Assert.Equal(0.25f, material.Color.A, 3);
        Assert.Equal(ModelBuilder.DefaultWhiteTextureName, material.MainTexture!.Name);
    }

    [Theory]
    // material extension, vertex colours, KHR_materials_emissive_strength (0: none), shader, displayed emission
    [InlineData(null, false, 0f, Shader.StandardName, 0.735f)]
    [InlineData("KHR_materials_unlit", false, 0f, Shader.UnlitCastShadowName, 0.735f)]
    [InlineData(null, true, 0f, Shader.VertexColorName, 0.735f)]
    [InlineData("VRMC_materials_mtoon", false, 0f, Shader.MToonName, 0.735f)]
    [InlineData(null, false, 2f, Shader.StandardName, 1f)]
    [InlineData("VRMC_materials_mtoon", false, 4f, Shader.MToonName, 1.353f)]
    public void Emission_colour_strength_and_map_are_set_on_every_shader(string? extension, bool vertexColors,
        float strength, string shader, float displayed)
    {
        // The strength multiplies the linear factor before the sRGB curve: 0.5 x 2 = 1 gives 1,
        // and 0.5 x 4 = 2 gives 1.055 x 2^(1/2.4) - 0.055, about 1.353. The last row thus proves
        // that emission above 1 is not clamped.
        var json = new JsonObject
        {
            ["emissiveFactor"] = new JsonArray(0.5, 0.5, 0.5),
            ["emissiveTexture"] = new JsonObject { ["index"] = 0 },
            ["extensions"] = new JsonObject(),
        };
        if (extension is not null)
        {
            json["extensions"]![extension] = new JsonObject();
        }
        // Strength 0 in the table leaves the extension out of the file, so those rows cover the
        // default strength of 1.
        if (strength > 0)
        {
            json["extensions"]!["KHR_materials_emissive_strength"] = new JsonObject { ["emissiveStrength"] = strength };
        }

        var material = Assert.Single(BuildQuad(json, vertexColors, texture: true).Materials);

        Assert.Equal(shader, material.Shader.Name);
        var emission = material.GetColor("_EmissionColor");
        Assert.Equal(displayed, emission.R, 2);
        // Comparing the pairs demands that green and blue both equal red exactly, as a grey factor
        // must stay grey.
        Assert.Equal((emission.R, emission.R), (emission.G, emission.B));
        Assert.NotNull(material.GetTexture("_EmissionMap"));
    }

    [Fact]
    public void A_material_without_emission_adds_black_and_has_no_emission_map()
    {
        // The file does contain a texture, but the material does not refer to it; an emission map
        // here would mean the builder had picked it up unasked.
        var material = Assert.Single(BuildQuad(new JsonObject { ["name"] = "plain" }, texture: true).Materials);

        Assert.Equal(Color.Black, material.GetColor("_EmissionColor"));
        Assert.Null(material.GetTexture("_EmissionMap"));
    }

    [Fact]
    public void Texture_transforms_are_baked_into_the_uvs_which_flip_to_a_bottom_origin()
    {
        var context = BuildQuad(new JsonObject
        {
            ["pbrMetallicRoughness"] = new JsonObject
            {
                ["baseColorTexture"] = new JsonObject
                {
                    ["index"] = 0,
                    ["extensions"] = new JsonObject
                    {
                        ["KHR_texture_transform"] = new JsonObject { ["offset"] = new JsonArray(0.5, 0.0), ["scale"] = new JsonArray(0.5, 0.5) },
                    },
                },
            },
        }, texture: true);

        // The indices follow the quad's corner order: uv[0] belongs to glTF (0, 0) and uv[2] to
        // (1, 1). The test therefore also relies on the builder keeping the vertex order.
        var uv = context.Meshes[0].Uv.ToArray();
        // glTF (1, 1) -> scaled (0.5, 0.5) -> offset (1, 0.5) -> flipped (1, 0.5); glTF (0, 0) -> (0.5, 0) -> (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1f), uv[0]);
        Assert.Equal(new Vector2(1f, 0.5f), uv[2]);
        Assert.NotEqual(ModelBuilder.DefaultWhiteTextureName, context.Materials[0].MainTexture!.Name);
    }

    [Fact]
    public void A_quarter_turn_rotates_uvs_counter_clockwise_as_khr_texture_transform_defines()
    {
        // Transform is called without the rest of the mesh build, so the result is still in glTF's
        // top-origin space; the flip of V is not part of the expected -1.
        var slot = new Pomelin.Engine.Import.Model.TextureSlot(0) { Rotation = MathF.PI / 2 };

        var turned = MeshBuilder.Transform(new Vector2(1, 0), slot);

        // The extension's matrix [cos sin; -sin cos] takes (1, 0) to (0, -1).
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(-1f, turned.Y, 5);
    }

    [Fact]
    public void A_plain_mesh_gets_a_mesh_renderer_under_an_identity_root_and_import_builds_as_a_last_step()
    {
        var gltf = new GltfFixture();
        // The primitive has three positions but no indices, normals or material, so the builder
        // has to fill in what is missing.
        gltf.Array("meshes").Add(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = gltf.Floats("VEC3", 0, 0, 0, 1, 0, 0, 1, 1, 0) } }),
        });
        gltf.Array("nodes").Add(new JsonObject { ["mesh"] = 0, ["translation"] = new JsonArray(1.0, 2.0, 3.0) });
        var path = gltf.Write(m_Folder);
        var steps = new List<string>();
        // The callback records the step names in the order they start; it returns null as the test
        // has nothing to hand back.
        var callbacks = new ModelImportCallbacks { StepStarted = s => { steps.Add(s); return null; } };

        ModelImportContext? built = null;
        // The variable is assigned inside the asynchronous lambda, so it may be read only once the
        // task has completed. The host has to be run until then for the import to move on.
        var task = m_Host.Start(async () => built = await ModelImporter.ImportAsync(path, callbacks: callbacks));
        m_Host.RunUntilReal(() => task.IsCompleted);
        m_Host.RunTask(task);
        var context = built!;

        Assert.Equal(ModelImporter.BuildObjectsStep, steps[^1]);
        Assert.Equal(Vector3.Zero, context.Root.Transform.Position);
        var node = Assert.Single(context.Nodes);
        // The node's translation must stay on the node: with the root at zero, its world position
        // equals the file's (1, 2, 3).
        Assert.Same(context.Root.Transform, node.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.Position);
        var renderer = node.GetComponent<MeshRenderer>();
        Assert.NotNull(renderer);
        // A primitive without a material gets one named "Default", so the renderer's slot is not
        // empty.
        Assert.Equal("Default", renderer!.SharedMaterials[0]!.Name);
        // The file gave no normals, so these three, one per vertex, were made during the build.
        Assert.Equal(3, context.Meshes[0].Normals.Length);
    }

    public void Dispose()
    {
        // The folder still holds the written files, and Directory.Delete throws on a folder with
        // content unless it is recursive.
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }
}
