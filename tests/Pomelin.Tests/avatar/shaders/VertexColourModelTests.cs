/*
 * Builds avatar model files, loads them through the model-file loader and checks which shader the
 * materials start with and whether AvatarAdjuster lets it change. Orvel reads the model and can
 * add a hat, ColourEveryVertex gives the primitives present at that moment a colour, and Load
 * writes the result to the scene's data folder and loads it, so edits have to come before Load.
 * The theory goes another way: it imports shared asset files directly and compares
 * AvatarShaderChanger's decision with what the file's own JSON says. VertexColourFiles supplies
 * that theory's data, its path lookup and its skip condition.
 */
using System.Text;
using System.Text.Json.Nodes;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Rendering;
using Pomelin.Tests.Avatar.Loader;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Tests.Avatar.Shaders;

/// <summary>
/// The first shader and the shader switch of model files as the model-file loader hands them over: a model coloured
/// by its vertices, and a model with a rigid (not skinned) part.
/// </summary>
public sealed class VertexColourModelTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no scene, data folder or
    /// stored shader choice carries over between them.
    /// </summary>
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    /// <summary>The official avatar Orvel as a model file, optionally with a hat on its head bone that is not skinned.</summary>
    private static GlbFixture Orvel(bool withHat)
    {
        var model = GlbFixture.Read(RepositoryContent.File("Avatars/Orvel/Orvel.glb"));
        if (withHat)
        {
            // The nesting order fixes each corner's number as 4 * x + 2 * y + z, counting the low
            // value as 0 and the high one as 1. Corner 5 is therefore (0.1, 0.1, 0.1), and the
            // index list below depends on this order.
            var corners = new List<float>();
            foreach (var x in new[] { -0.1f, 0.1f })
            foreach (var y in new[] { 0.1f, 0.25f })
            foreach (var z in new[] { -0.1f, 0.1f })
            {
                corners.AddRange([x, y, z]);
            }
            // The node gets a mesh but no skin, which is what makes the part rigid. Its 36 indices
            // are 12 triangles, two for each side of the box: 0, 1, 3 and 0, 3, 2 cover the low x
            // side. It borrows material 0, so the model must have at least one.
            var mesh = model.Add("meshes", new JsonObject
            {
                ["name"] = "Hat",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = model.AddFloats("VEC3", corners.ToArray()) },
                    ["indices"] = model.AddIndices([0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5, 0, 4, 5, 0, 5, 1, 2, 3, 7, 2, 7, 6, 0, 2, 6, 0, 6, 4, 1, 5, 7, 1, 7, 3]),
                    ["material"] = 0,
                }),
            });
            var hat = model.Add("nodes", new JsonObject { ["name"] = "Hat", ["mesh"] = mesh });
            // A node without children may have no such array in glTF, so one is made when it is
            // missing.
            var head = model.Array("nodes")[model.Node("Head")]!.AsObject();
            ((JsonArray)(head["children"] ??= new JsonArray())).Add(hat);
        }
        return model;
    }

    private static void ColourEveryVertex(GlbFixture model)
    {
        // Primitives is enumerated lazily over the meshes, while AddFloats appends only to the
        // accessors and buffer views, so the loop can add data as it goes.
        foreach (var primitive in model.Primitives)
        {
            // Four floats for each vertex keep the colour count equal to the position count: the
            // hat's 8 corners give 32 floats, which AddFloats records as 8 VEC4 entries.
            var colours = Enumerable.Repeat(new[] { 0.9f, 0.4f, 0.2f, 1f }, model.VertexCount(primitive)).SelectMany(c => c).ToArray();
            primitive["attributes"]!["COLOR_0"] = model.AddFloats("VEC4", colours);
        }
    }

    /// <summary>
    /// Logged errors are checked before the root is used, so a failed load shows its own message
    /// and not a null reference.
    /// </summary>
    private (GameObject Root, AvatarAdjuster Adjuster) Load(GlbFixture model)
    {
        model.Write(Path.Combine(m_Scene.DataFolder, "model.glb"));
        var record = new TestRecord { AvatarId = "new", FilePath = "model.glb" };
        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);
        m_Scene.AssertNoErrors();
        return (root!, root!.GetComponent<AvatarAdjuster>()!);
    }

    private static string[] ShadersOf(Renderer renderer) => renderer.SharedMaterials.Select(m => m!.Shader.Name).ToArray();

    // The model's own renderers: the rig's selection ring is the avatar's, not the model's.
    private static Renderer[] ModelParts(GameObject root) =>
        root.GetComponentsInChildren<Renderer>(includeInactive: true)
            .Where(r => r.GetComponentInParent<SelectionVisualization>(includeInactive: true) is null)
            .ToArray();

    /// <summary>
    /// The hat is added before the colouring, so the rigid part has vertex colours too.
    /// </summary>
    [Fact]
    public void A_model_coloured_by_its_vertices_starts_with_the_vertex_colour_shader_and_cannot_be_switched()
    {
        var model = Orvel(withHat: true);
        ColourEveryVertex(model);

        var (root, adjuster) = Load(model);

        Assert.Equal(ShaderKind.VertexColor, adjuster.currentShader);
        Assert.False(adjuster.EnableChangeShader);
        var renderers = ModelParts(root);
        // Without this, the check on all renderers below would still pass if the hat had been lost
        // on import.
        Assert.Contains(renderers, r => r is MeshRenderer);
        Assert.All(renderers, r => Assert.All(ShadersOf(r), s => Assert.Equal(Shader.VertexColorName, s)));
        // The refusal arrives as an exception from the task, which RunTask passes on to the test.
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => m_Scene.Rig.Host.RunTask(adjuster.UpdateShader(ShaderKind.MToon)));
        Assert.Contains(AvatarShaderChanger.NotSwitchableMessage, refused.Message);
    }

    [Fact]
    public void A_rigid_part_switches_shader_with_the_skinned_body_and_the_selection_ring_keeps_its_own()
    {
        var (root, adjuster) = Load(Orvel(withHat: true));
        Assert.Equal(ShaderKind.Standard, adjuster.currentShader);
        Assert.True(adjuster.EnableChangeShader);

        // This model keeps its file's own colouring, with no COLOR_0 added, so the switch is
        // allowed here.
        m_Scene.Rig.Host.RunTask(adjuster.UpdateShader(ShaderKind.MToon));

        var hat = ModelParts(root).OfType<MeshRenderer>().Single(r => r.GameObject.Name == "Hat");
        Assert.All(ShadersOf(hat), s => Assert.Equal(Shader.MToonName, s));
        Assert.All(root.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.All(ShadersOf(r), s => Assert.Equal(Shader.MToonName, s)));
        // The ring sits under the same root as the model, so a switch that took in every renderer
        // below the root would change it as well.
        var ring = root.GetComponentInChildren<SelectionVisualization>(includeInactive: true)!.GetComponentInChildren<Renderer>(includeInactive: true)!;
        Assert.All(ShadersOf(ring), s => Assert.Equal(Shader.StandardName, s));
        // One switch stores exactly one choice; the shader picked at load is not stored.
        Assert.Equal([ShaderKind.MToon], m_Scene.Library.StoredShaders);
    }

    /// <summary>The glTF models of the shared assets that have vertex colours.</summary>
    public static TheoryData<string> SharedVertexColourModels()
    {
        var data = new TheoryData<string>();
        foreach (var file in VertexColourFiles())
        {
            data.Add(Path.GetFileName(file));
        }
        return data;
    }

    /// <summary>
    /// The attribute skips the theory when no file qualifies, since xunit fails a theory whose data
    /// is empty.
    /// </summary>
    [VertexColourAssetTheory]
    [MemberData(nameof(SharedVertexColourModels))]
    public void A_real_mesh_coloured_by_its_vertices_and_without_a_texture_counts_as_a_vertex_colour_renderer(string file)
    {
        var path = VertexColourFiles().Single(f => Path.GetFileName(f) == file);
        var json = GltfJson(path);
        var import = ModelImporter.ImportAsync(path);
        // The host is run until the import completes; GetResult then returns at once, or rethrows
        // the import's own exception.
        m_Scene.Rig.Host.RunUntilReal(() => import.IsCompleted, TimeSpan.FromSeconds(120));
        var context = import.GetAwaiter().GetResult();

        // The oracle is the file: a mesh whose every primitive has COLOR_0 and whose first material has no base-colour
        // texture takes its colours from its vertices.
        var expectations = 0;
        var nodes = (JsonArray)json["nodes"]!;
        for (var i = 0; i < nodes.Count; i++)
        {
            // The importer's node list is matched to the file's by index. Nodes without a mesh, or
            // with no renderer directly on them, have nothing to compare.
            if (nodes[i]!["mesh"] is not { } meshIndex || context.Nodes[i].GetComponent<Renderer>() is not { } renderer)
            {
                continue;
            }
            var primitives = (JsonArray)json["meshes"]![(int)meshIndex]!["primitives"]!;
            var coloured = primitives.All(p => p!["attributes"]!["COLOR_0"] is not null);
            // A primitive with no material counts as untextured, because the null carries through
            // the next line.
            var material = primitives[0]!["material"] is { } m ? json["materials"]![(int)m] : null;
            var textured = material?["pbrMetallicRoughness"]?["baseColorTexture"] is not null;
            // A new changer holding one renderer makes the answer concern this mesh alone, not a
            // mix of the model's parts.
            var changer = new GameObject("changer").AddComponent<AvatarShaderChanger>();
            changer.Init([renderer]);
            Assert.True((coloured && !textured) == changer.ShouldUseVertexColor(), $"node {i} ({nodes[i]!["name"]})");
            // Counts the positive cases, so a file whose coloured meshes are all textured fails
            // below instead of passing without having tested the vertex-colour answer.
            expectations += coloured && !textured ? 1 : 0;
        }
        Assert.True(expectations > 0, $"{file} has no mesh coloured by its vertices alone");
    }

    /// <summary>
    /// Gives an empty sequence when the shared assets or their gltf folder are missing. The search
    /// includes the quotes, so only the exact name COLOR_0 matches, and the ordinal sort keeps the
    /// order of test cases stable.
    /// </summary>
    private static IEnumerable<string> VertexColourFiles()
    {
        var folder = SharedAssets.Root is { } root ? Path.Combine(root, "gltf") : null;
        if (folder is null || !Directory.Exists(folder))
        {
            return [];
        }
        return Directory.GetFiles(folder)
            .Where(f => f.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            .Where(f => GltfJson(f).ToJsonString().Contains("\"COLOR_0\"", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>
    /// In a GLB the JSON chunk comes first: its length is at byte 12 and its text starts at byte
    /// 20, after the 12-byte header and the chunk's 8-byte one. A .gltf file is JSON throughout.
    /// </summary>
    private static JsonObject GltfJson(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase)
            ? Encoding.UTF8.GetString(bytes, 20, BitConverter.ToInt32(bytes, 12))
            : Encoding.UTF8.GetString(bytes);
        return (JsonObject)JsonNode.Parse(text)!;
    }

    /// <summary>Runs only where the shared assets hold a glTF model with vertex colours.</summary>
    private sealed class VertexColourAssetTheoryAttribute : TheoryAttribute
    {
        public VertexColourAssetTheoryAttribute()
        {
            // Skip stays null when a file is found, and xunit then runs the theory.
            if (!VertexColourFiles().Any())
            {
                Skip = SharedAssets.Root is null
                    ? SharedAssets.MissingMessage
                    : "the shared test assets hold no glTF model with vertex colours (COLOR_0) in gltf/";
            }
        }
    }
}
