/*
 * Covers VrmLoader from its progress steps to whole loads. The progress tests call OnVrmProgress
 * by hand on a shown overlay; the others write a file into the scene's data folder, load it by its
 * stored name and check the root, the overlay and the dialog. Failures share one dialog code, so
 * where the cause matters it is looked up in the log. Broken files are built or altered with
 * GlbFixture and HeaderSizedImages, while the asset tests start from real model files.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Shaders;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class VrmLoaderTests : IDisposable
{
    private readonly LoaderScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private static string Unexpected => ScriptLocalization.Error.AvatarLoadUnexpected + "(E006-00099)";

    /// <summary>
    /// Usable only while a progress bar exists, so a test that runs no load has to call ShowLoading
    /// first.
    /// </summary>
    private float Bar => Loading.Instance!.CurrentProgressBar!.Percentage;

    [Fact]
    public void Each_step_end_sets_its_progress_and_unknown_steps_leave_the_bar()
    {
        Loading.Instance!.ShowLoading(false);
        var loader = new VrmLoader();

        foreach (var (step, progress) in VrmLoader.StepProgress)
        {
            var token = loader.OnVrmProgress(step);
            token.Dispose();
            // The table holds fractions and the bar shows percent, so 0.2 must appear as 20.
            Assert.Equal(progress * 100, Bar, 3);
        }
        // Puts the bar at a known 20, whatever step the loop ended on, so that the two calls after
        // it can be seen to leave it there.
        loader.OnVrmProgress("LoadTextures").Dispose();
        Assert.Equal(20, Bar, 3);
        loader.OnVrmProgress("loadtextures").Dispose();
        loader.OnVrmProgress("BuildObjects").Dispose();
        Assert.Equal(20, Bar, 3);
    }

    [Fact]
    public void The_bar_changes_when_a_step_ends_not_when_it_starts()
    {
        Loading.Instance!.ShowLoading(false);
        var token = new VrmLoader().OnVrmProgress("BuildMesh");
        // The token stands for a running step: getting it leaves the bar at 0, and disposing it
        // moves the bar to the step's value.
        Assert.Equal(0, Bar, 3);
        token.Dispose();
        Assert.Equal(50, Bar, 3);
    }

    /// <summary>
    /// The two sizes lie on either side of 25 MiB: 25 × 1024 × 1024 = 26214400 bytes still gets
    /// speed 5, and one byte more gets speed 1.
    /// </summary>
    [Theory]
    [InlineData(26214400, 5)]
    [InlineData(26214401, 1)]
    public void Large_files_get_the_slow_bar_and_a_file_that_is_no_vrm_fails_with_E006(long size, int speed)
    {
        using (var file = File.Create(Path.Combine(m_Scene.DataFolder, "big.vrm")))
        {
            // Sets the length without writing any content, so the file has the size of a large
            // model but no VRM header.
            file.SetLength(size);
        }
        var task = new VrmLoader().LoadAsync(new TestRecord { AvatarId = "a", FilePath = "big.vrm" });

        // No frame has run yet, so LoadAsync must have chosen the speed before it returned its
        // task.
        Assert.Equal(speed, Loading.Instance!.CurrentProgressBar!.Speed);
        m_Scene.Rig.Host.RunUntilReal(() => task.IsCompleted);
        Assert.Null(LoaderScene.Result(task));
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([Unexpected], m_Scene.Errors);
    }

    /// <summary>
    /// At 4 bytes a pixel, four images of 8192 × 8192 need 1 GiB together. The 64 × 64 image needs
    /// 64 × 64 × 4 = 16384 bytes, little in itself but over the lowered budget of 1000.
    /// </summary>
    [Theory]
    [InlineData("png", 4, 8192, null)]
    [InlineData("jpeg", 4, 8192, null)]
    // The user's settings file lowers the budget.
    [InlineData("png", 1, 64, 1000)]
    public void Images_past_the_texture_budget_refuse_the_vrm_before_any_is_decoded(string kind, int count, int size, int? budget)
    {
        if (budget is { } bytes)
        {
            // Must be written before the load starts, so that the lowered budget is there when the
            // importer asks for it.
            File.WriteAllText(Path.Combine(AppFolders.ConfigPath, AppConfiguration.UserFileName),
                $"{{ \"ModelImport\": {{ \"MaxTextureBytes\": {bytes} }} }}");
        }
        var image = kind == "png" ? HeaderSizedImages.Png(size, size) : HeaderSizedImages.JpegHeader(size, size);
        File.WriteAllBytes(Path.Combine(m_Scene.DataFolder, "huge.vrm"), HeaderSizedImages.Vrm(Enumerable.Repeat(image, count).ToArray()));

        // This counter covers the whole process and only grows, so an image that was decoded and
        // then collected would still show in the difference.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var (root, _) = m_Scene.Load(new VrmLoader(), new TestRecord { AvatarId = "a", FilePath = "huge.vrm" });
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Null(root);
        Assert.Equal([Unexpected], m_Scene.Errors);
        Assert.True(m_Scene.Rig.LogSink.Contains(LogLevel.Error, "texture memory budget"));
        // One 8192 x 8192 image alone decodes to 256 MiB.
        Assert.InRange(allocated, 0, 64L * 1024 * 1024);
    }

    /// <summary>
    /// Each case pairs a file with the text its logged cause must contain. The file is behind a
    /// function, so the 50,000 nodes are built only when that case runs. In the first, node 0 has
    /// child 1, node 1 has child 2 and so on to the last, which has none; in the second, node 0
    /// lists itself.
    /// </summary>
    private static readonly Dictionary<string, (Func<GlbFixture> Make, string Reason)> s_Hostile = new()
    {
        ["a chain of 50,000 nodes, about 1 MB"] = (() => Vrm(50_000, i => i + 1 < 50_000 ? [i + 1] : [], joints: []), "more than 256 levels deep"),
        ["a node that is its own child and its skin's joint"] = (() => Vrm(1, _ => [0], joints: [0]), "node 0 is its own child"),
    };

    public static TheoryData<string> HostileVrms() => new(s_Hostile.Keys);

    // Before the node tree was checked on its own, the first overflowed the stack and the second spun for ever.
    [Theory]
    [MemberData(nameof(HostileVrms))]
    public void A_vrm_with_a_hostile_node_tree_fails_with_E006_and_no_avatar(string name)
    {
        var (make, reason) = s_Hostile[name];
        make().Write(Path.Combine(m_Scene.DataFolder, "hostile.vrm"));
        var record = new TestRecord { AvatarId = "a", FilePath = "hostile.vrm" };

        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);

        Assert.Null(root);
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([Unexpected], m_Scene.Errors);
        Assert.True(m_Scene.Rig.LogSink.Contains(Engine.Logging.LogLevel.Error, reason));
    }

    /// <summary>
    /// Builds a file that names the VRM extension and holds bare nodes, whose links come from the
    /// children function by node index. Nothing here checks the links, so cycles and any depth can
    /// be written.
    /// </summary>
    private static GlbFixture Vrm(int nodes, Func<int, int[]> children, int[] joints)
    {
        var vrm = GlbFixture.Create();
        vrm.Json["extensionsUsed"] = new JsonArray("VRMC_vrm");
        for (var i = 0; i < nodes; i++)
        {
            vrm.Add("nodes", new JsonObject { ["children"] = new JsonArray(children(i).Select(c => (JsonNode?)c).ToArray()) });
        }
        // With no joints the skins array is left out altogether, so the long chain is tested
        // through its nodes alone.
        if (joints.Length > 0)
        {
            vrm.Add("skins", new JsonObject { ["joints"] = new JsonArray(joints.Select(j => (JsonNode?)j).ToArray()) });
        }
        return vrm;
    }

    [AssetTheory]
    [InlineData("vrm/material.vrm")]
    [InlineData("vrm/expression_migration.vrm")]
    public void Real_vrm_files_load_with_expressions_and_screen_outlines(string file)
    {
        var stored = m_Scene.Store(SharedAssets.PathOf(file));
        var record = new TestRecord { AvatarId = "a", FilePath = stored };
        var loader = LoaderFactory.Create(record);
        // The stored name must still end in .vrm for the factory to choose this loader.
        Assert.IsType<VrmLoader>(loader);

        var (root, shownAtStart) = m_Scene.Load(loader, record);

        Assert.True(shownAtStart);
        m_Scene.AssertNoErrors();
        Assert.False(m_Scene.OverlayShown);
        Assert.NotNull(root);
        Assert.NotNull(root!.GetComponent<FacialExpression>());
        var materials = root.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(r => r.Materials).OfType<Material>().ToList();
        Assert.All(materials, m => Assert.True(m.IsKeywordEnabled(ShaderSettingHelper.OutlineWidthScreenKeyword)));
    }

    // Single-precision exporters leave the last element of an inverse bind matrix a rounding error from 1.
    [AssetTheory]
    [InlineData(1.0000001f, null)]
    [InlineData(1.1f, "Skin 0 inverse bind matrices (accessor 0): matrix 3 is not an affine transform")]
    public void A_vrm_whose_inverse_bind_matrix_is_off_by_rounding_loads_and_one_further_off_fails_with_the_reason(
        float value, string? reason)
    {
        var vrm = GlbFixture.Read(SharedAssets.PathOf("vrm/material.vrm"));
        var accessor = (int)vrm.Array("skins")[0]!["inverseBindMatrices"]!;
        // A matrix is 16 floats, so 3 × 16 skips matrices 0 to 2 and + 15 picks the last element
        // of matrix 3, float 63 of the accessor. The expected reason names the same matrix.
        vrm.SetFloat(accessor, 3 * 16 + 15, value);
        vrm.Write(Path.Combine(m_Scene.DataFolder, "model.vrm"));
        var record = new TestRecord { AvatarId = "a", FilePath = "model.vrm" };

        var (root, _) = m_Scene.Load(LoaderFactory.Create(record), record);

        if (reason is null)
        {
            m_Scene.AssertNoErrors();
            Assert.NotNull(root);
            Assert.NotEmpty(root!.GetComponentsInChildren<SkinnedMeshRenderer>());
        }
        else
        {
            Assert.Null(root);
            Assert.Equal([Unexpected], m_Scene.Errors);
            Assert.True(m_Scene.Rig.LogSink.Contains(LogLevel.Error, reason));
        }
    }

    [AssetTheory]
    [InlineData("gltf/robot.glb")]
    [InlineData("vrm/basic_armature.vrm")]
    [InlineData("vrm/basic_armature_vrm1.vrm")]
    public void A_glb_without_vrm_or_a_vrm_without_mesh_fails_with_E006_and_no_avatar(string file)
    {
        // A built-in avatar is loaded first, so there is a live one that the failing load has to
        // remove.
        var (previous, _) = m_Scene.Load(new BuiltInAvatarLoader(),
            new TestRecord { AvatarId = "brightfen-000-0000-0000-000000000001", FilePath = "Avatars/Orvel/Orvel" });
        // Stored under a .vrm name, so the plain GLB reaches VrmLoader as a VRM and fails on its
        // content.
        var stored = m_Scene.Store(SharedAssets.PathOf(file), "model.vrm");

        var (root, _) = m_Scene.Load(new VrmLoader(), new TestRecord { AvatarId = "a", FilePath = stored });

        Assert.Null(root);
        Assert.Null(BaseLoader.RootAvatar);
        // The old avatar is gone although no new one replaced it: a failed load does not bring it
        // back.
        Assert.False(previous.IsAlive());
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([Unexpected], m_Scene.Errors);
    }
}
