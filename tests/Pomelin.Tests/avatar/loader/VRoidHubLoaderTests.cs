/*
 * Runs VRoidHubLoader against a scripted facade, so failures, progress and the returned root are
 * chosen by each test and no service is asked. The usual path is to fill m_Api, run the load
 * through m_Scene, then compare the requests, the dialog texts, the overlay and
 * BaseLoader.RootAvatar. The script answers over several frames, so a load moves on only while the
 * scene's host runs frames. RootAvatar and the installed services are static state shared with the
 * loader, and m_Scene is disposed after each test.
 */
using Pomelin.Avatar.Expression;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Shaders;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub;

namespace Pomelin.Tests.Avatar.Loader;

public sealed class VRoidHubLoaderTests : IDisposable
{
    private const string ModelId = "1234567890123456789";

    private readonly LoaderScene m_Scene = new();
    private readonly ScriptedVRoidHubApi m_Api = new();

    public void Dispose() => m_Scene.Dispose();

    private static TestRecord Record(string? id = ModelId) => new() { AvatarId = "a1", FilePath = "VRoidHub", CharacterModelId = id };

    private static string Unexpected(string code) => ScriptLocalization.Error.AvatarLoadUnexpected + "(" + code + ")";

    /// <summary>
    /// Null while there is no progress bar. A comparison such as Bar &gt;= 100 is then false, so a
    /// wait on it goes on.
    /// </summary>
    private float? Bar => Loading.Instance!.CurrentProgressBar?.Percentage;

    // A VRM model as the facade yields it: imported, with its humanoid animator.
    private GameObject ImportVrm()
    {
        var import = ModelImporter.ImportAsync(RepositoryContent.File("Avatars/Quill/Quill.vrm"));
        m_Scene.Rig.Host.RunUntilReal(() => import.IsCompleted);
        var context = LoaderScene.Result(import);
        // Rigging needs this animator: a root without one ends in E007-00099, as the test with a
        // bare GameObject shows.
        AvatarModelImport.AddHumanoidAnimator(context);
        return context.Root;
    }

    // A live avatar from before, which every load must destroy first.
    private static GameObject PreviousAvatar() => BaseLoader.RootAvatar = new GameObject("Previous avatar");

    // Terms by key: the table is read before the test's scene has loaded the texts.
    public static TheoryData<Exception, string, string> Failures => new()
    {
        { new ApiRequestFailException(new ApiErrorFormat { code = "NOT_FOUND", message = "license refused" }),
            "Error/AvatarLoadUnexpected", "E007-00001" },
        { new VRoidHubException(VRoidHubException.NotAuthorizedMessage, VRoidHubException.Kind.NotAuthorized),
            "Error/AvatarLoadNotAuthorized", "E007-00011" },
        { new VRoidHubException("unexpected", VRoidHubException.Kind.UnexpectedError), "Error/AvatarLoadUnexpected", "E007-00019" },
        // The facade reports a refused model detail as a plain failure.
        { new ApplicationException("GetCharacterModel処理時にエラーが発生しました。: NOT_FOUND, no such model"),
            "Error/AvatarLoadUnexpected", "E007-00099" },
        { new ModelImportException(ImportFailureReason.NotVrm, "not a VRM"), "Error/AvatarLoadUnexpected", "E007-00099" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_facade_failure_shows_its_text_and_code_after_the_overlay_and_leaves_no_avatar(Exception failure, string term,
        string code)
    {
        var shown = LocalizationService.GetText(term) + "(" + code + ")";
        var previous = PreviousAvatar();
        // One report comes before the failure, so the load breaks off after progress has been
        // shown: the script waits a frame, reports 0.35, waits another frame and throws.
        m_Api.Reports.Add(0.35f);
        m_Api.Failure = failure;

        var (root, shownAtStart) = m_Scene.Load(new VRoidHubLoader(m_Api), Record());
        m_Scene.Rig.Host.Step();

        Assert.True(shownAtStart);
        Assert.Equal([ModelId], m_Api.Requests);
        Assert.Null(root);
        Assert.Null(BaseLoader.RootAvatar);
        Assert.False(previous.IsAlive());
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([shown], m_Scene.Errors);
        // The overlay goes before the dialog comes.
        var messages = m_Scene.Rig.LogSink.Entries.Select(e => e.Message).ToList();
        // The last dismissal is compared with the first entry that starts with the dialog's text,
        // so no dismissal may come after it. A text that was not logged gives index -1 and fails
        // the check as well.
        Assert.True(messages.LastIndexOf("dismiss loading") < messages.FindIndex(m => m.StartsWith(shown, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_model_that_cannot_be_rigged_gives_E007_00099_and_the_half_rigged_root_is_not_kept()
    {
        // The facade succeeds here and hands over a root with no animator, so the failure arises
        // in the loader's own rigging, after the download. The root must then be destroyed, or it
        // would stay in the scene with nobody holding it.
        var flat = new GameObject("No animator");
        m_Api.Root = () => flat;

        var (root, _) = m_Scene.Load(new VRoidHubLoader(m_Api), Record());
        m_Scene.Rig.Host.Step();

        Assert.Null(root);
        Assert.False(flat.IsAlive());
        Assert.Equal([Unexpected("E007-00099")], m_Scene.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_record_without_a_model_id_fails_with_E007_00099_without_asking_the_service(string? id)
    {
        var (root, _) = m_Scene.Load(new VRoidHubLoader(m_Api), Record(id));

        Assert.Null(root);
        // No request means that the loader refuses the null or empty id before it calls the
        // facade.
        Assert.Empty(m_Api.Requests);
        Assert.False(m_Scene.OverlayShown);
        Assert.Equal([Unexpected("E007-00099")], m_Scene.Errors);
    }

    [Fact]
    public void The_loader_choice_asks_the_facade_installed_at_start_up_which_is_the_client_kits()
    {
        var loader = LoaderFactory.Create(Record());
        Assert.IsType<VRoidHubLoader>(loader);
        // Checked before the services are replaced below, while the scene's own facade is still
        // current.
        Assert.IsType<HubKitVRoidHubApi>(VRoidHubApi.Current);

        // The facade installed at start-up is the one a plain loader asks.
        using var services = TestAppServices.Unstarted() with { VRoidHub = m_Api };
        // From here on a loader made by the factory must reach m_Api, and its list of requests
        // proves that it did.
        services.Install();
        // Any failure will do to end the load without a model. With neither a failure nor a root
        // the script itself would throw.
        m_Api.Failure = new VRoidHubException("unexpected", VRoidHubException.Kind.NotAuthorized);
        m_Scene.Load(LoaderFactory.Create(Record()), Record());
        Assert.Equal([ModelId], m_Api.Requests);
    }

    [Fact]
    public void A_successful_load_maps_the_progress_rigs_a_vrm_avatar_and_holds_the_full_bar_for_10_ms()
    {
        var previous = PreviousAvatar();
        var model = ImportVrm();
        m_Api.Reports.AddRange([0.35f, 0.7f]);
        m_Api.Root = () => model;
        var bars = new List<float?>();
        // The script calls this straight after the loader's progress callback, so the list gets
        // the bar's value for each report before another frame can change it.
        m_Api.AfterReport = _ => bars.Add(Bar);

        // Started directly and not through m_Scene.Load, because the test must stop between the
        // full bar and the end of the task.
        var task = new VRoidHubLoader(m_Api).LoadAsync(Record());
        var host = m_Scene.Rig.Host;
        // The wait also ends when the task completes, so a load that fails early does not use up
        // all 1000 frames; the overlay check below then reports it.
        host.RunUntil(() => Bar >= 100 || task.IsCompleted, maxFrames: 1000);
        var full = m_Scene.Rig.NowMilliseconds;
        Assert.True(m_Scene.OverlayShown, "the bar should stay up at 100 %");
        host.RunUntil(() => task.IsCompleted, maxFrames: 1000);

        var root = LoaderScene.Result(task);
        m_Scene.AssertNoErrors();
        // Counted from the frame in which the full bar was first seen, on the scene's clock.
        Assert.True(m_Scene.Rig.NowMilliseconds - full >= 10);
        Assert.False(m_Scene.OverlayShown);
        // The facade's 0.35 and 0.7 (download) and 1 (loaded) show as 9/10 of the bar.
        Assert.Equal(3, bars.Count);
        // The expected values are 0.35 × 90 = 31.5, 0.7 × 90 = 63 and 1 × 90 = 90, compared to one
        // decimal. The last tenth is left for the loader's work after the facade returns.
        Assert.All(bars.Zip(new[] { 31.5f, 63f, 90f }), pair => Assert.Equal(pair.Second, pair.First!.Value, 1));
        // The loader keeps the very object the facade returned and makes it the current avatar.
        Assert.Same(model, root);
        Assert.Same(model, BaseLoader.RootAvatar);
        Assert.False(previous.IsAlive());
        Assert.Equal("Character", model.Tag);
        Assert.NotNull(model.GetComponent<FacialExpression>());
        var materials = AvatarModelImport.OwnMaterials(model).ToList();
        // Needed before Assert.All, which passes on an empty list.
        Assert.NotEmpty(materials);
        Assert.All(materials, m =>
        {
            Assert.True(m.IsKeywordEnabled(ShaderSettingHelper.OutlineWidthScreenKeyword));
            Assert.Equal(0.2f, m.GetFloat(ShaderSettingHelper.OutlineWidthProperty), 5);
        });
    }
}
