/*
 * Takes one avatar through the running app in a real window, from a loopback hub to the play
 * scene. The single test starts the hub and the window host, writes the settings, then hands over
 * to Run, which starts the app, stores an account, clicks into play, picks the avatar and checks
 * the download, the outlines and an expression. The host, pointer and log sink are fields because
 * Run and its helpers share them, so the host and pointer must be assigned before Run is called.
 */
using Newtonsoft.Json.Linq;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Expression;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Tests.Play;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.TestServers.VRoidHub;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>
/// A VRoid Hub avatar downloaded from the loopback service and walked with in the play scene, in a real window through
/// the app's own start; screenshots go to test-output/window/vroidhub-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class VRoidHubAvatarWindowTests
{
    /// <summary>
    /// Click steps this many frames after each press, so two presses in a row, such as the skip
    /// button and then the avatar tile, are never closer than that.
    /// </summary>
    private const int GuardFrames = 32;

    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;
    private readonly Engine.Logging.CapturingLogSink m_Log = new();

    /// <summary>
    /// Searched anew at each read, and null while no adjuster exists, so the wait for placement can
    /// poll it.
    /// </summary>
    private static AvatarAdjuster? Avatar => EngineObject.FindFirstObjectByType<AvatarAdjuster>();

    /// <summary>
    /// The comparison covers count and order: exactly the AR session scene and then the play scene,
    /// with the screen's controller present as well.
    /// </summary>
    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    [Fact]
    public void A_stored_vroid_hub_avatar_is_downloaded_imported_with_its_outlines_and_shows_its_expressions_in_play()
    {
        using var hub = LoopbackVRoidHub.Start();
        hub.SetModelFile("5001", File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm")));
        hub.FileEncoding = HubFileEncoding.GzipBody;
        using var run = new WindowFirstRun("pomelin-vroidhub-");
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = 360, Height = 640, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin VRoid Hub test",
               }))
        {
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            // After the host's start, which forgets the folders read before.
            WriteSettings(hub);
            m_Pointer = new WindowPointer(m_Host);
            Run(hub);
        }
    }

    private static void WriteSettings(LoopbackVRoidHub hub)
    {
        // Written at run time because the hub's address is only known once it has started.
        var file = new JObject
        {
            ["ModelHosting"] = new JObject
            {
                ["VRoidHub"] = new JObject
                {
                    ["ApiAddress"] = hub.BaseAddress, ["ClientId"] = hub.ClientId, ["ClientSecret"] = hub.ClientSecret,
                },
            },
            ["Links"] = new JObject { ["RegisterScheme"] = "false" },
        };
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), file.ToString());
    }

    private void Run(LoopbackVRoidHub hub)
    {
        // Set before the app starts, so warnings from the start are also there to report if the
        // avatar is never placed.
        Engine.Logging.Log.SetSinks(m_Log);
        var services = TestAppServices.ForApp();
        PomelinApp.Start(services);
        // Signed in before, as a finished browser sign-in leaves the account.
        var stored = StoreAccount(services, hub.IssueTokens());
        m_Host.RunUntilReal(() => stored.IsCompleted);
        m_Host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
        m_Host.Step(5);
        // The search finds the label, while the click has to go to the object that holds it.
        m_Pointer.Click(m_Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        m_Host.RunUntilReal(InPlay);
        m_Host.Step(10);

        // The library's record of a VRoid Hub model, made the current avatar before the chooser opens.
        var repository = MyAvatarRepository.Instance!;
        // The record must be stored before it can be made current by the same id, hence the wait
        // between the two calls.
        var added = repository.AddMyAvatar(new MyAvatar
        {
            AvatarId = "hub-avatar", Name = "Aoi", FilePath = "VRoidHub", CharacterModelId = "1001",
        });
        m_Host.RunUntilReal(() => added.IsCompleted);
        repository.ChangeCurrentAvatar("hub-avatar");
        Click("TutorialSkipButton");
        Click(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName());
        try
        {
            // A missing avatar fails the pattern too, so this waits for one that exists, is not
            // respawning, and whose dialog has gone.
            m_Host.RunUntilReal(() => Avatar is { IsTryingRespawn: false } && m_Pointer.TryFind("TakeWalkWithDialog") is null,
                TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            // A bare time-out says little, so the picture is kept and the logged warnings and
            // errors become the failure message.
            Save("vroidhub-0-not-placed");
            throw new Xunit.Sdk.XunitException(string.Join("\n", m_Log.Entries.Where(e => e.Level >= Engine.Logging.LogLevel.Warning)
                .Select(e => e.Message)));
        }
        m_Host.Step(150);
        Save("vroidhub-1-placed");

        var avatar = Avatar!;
        // Shows that the model came through the hub's licence download.
        Assert.Contains(hub.Requests, r => r.Path == "/api/download_licenses/license-1/download");
        var outlined = avatar.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(r => r.Materials).OfType<Material>()
            .Count(m => m.IsKeywordEnabled(Pomelin.Avatar.Shaders.ShaderSettingHelper.OutlineWidthWorldKeyword) ||
                m.IsKeywordEnabled(Pomelin.Avatar.Shaders.ShaderSettingHelper.OutlineWidthScreenKeyword));
        Assert.True(outlined > 0, "the model's materials draw their outlines");

        var expression = avatar.GetComponent<FacialExpression>()!;
        expression.ChangeFacialExpression(4);
        m_Host.Step(60);
        Save("vroidhub-2-joy");
        // One shape above the threshold on any renderer is enough; a renderer without shapes gives
        // an empty range and does not count.
        Assert.Contains(avatar.GetComponentsInChildren<SkinnedMeshRenderer>(), r =>
            Enumerable.Range(0, r.BlendShapeCount).Any(i => r.GetBlendShapeWeight(i) > 0.5f));
    }

    private static async Task StoreAccount(Composition.AppServices services, string account) =>
        await (await services.OpenProtectedStore()).SetAsync(PathUtil.OAuthFilePath, account);

    private void Save(string shot)
    {
        // Draws one more frame so the picture shows the latest state.
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
    }

    private void Click(string name)
    {
        m_Pointer.Click(name);
        m_Host.Step(GuardFrames);
    }
}
