using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Play.Playscreen;
using Pomelin.Play.Qr;
using Pomelin.Screens.Settings;
using Pomelin.Shell;

using Pomelin.Tests.Play.Playscreen;

namespace Pomelin.Tests.Play.Qr;

/// <summary>
/// The QR reader in a real window through the app's own start: the phone held up to a poster of the simulated room
/// whose code carries a model link, read from the composed screen. Screenshots go to test-output/window/qr-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class QRAreaWindowTests
{
    private const string ModelLink = "http://127.0.0.1:8080/models/sample.vrm";

    // Past the buttons' 500 ms guard against repeated taps, at 60 frames a second.
    private const int GuardFrames = 32;

    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    [Fact]
    public void A_poster_in_the_room_is_read_through_the_scan_frame_and_the_view_comes_back()
    {
        var root = Directory.CreateTempSubdirectory("pomelin-qr-").FullName;
        var saved = new Dictionary<string, string?>();
        foreach (var (name, value) in new[]
                 {
                     (AppFolderLayout.DataDirVariable, root), ("XDG_CONFIG_HOME", Path.Combine(root, "config")),
                     (SystemLanguage.OverrideVariable, "en_US.UTF-8"), (ProtectedStoreFactory.SessionBusVariable, null),
                 })
        {
            saved[name] = Environment.GetEnvironmentVariable(name);
            Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            using (m_Host = new WindowHost(new WindowOptions
                   {
                       Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin QR test",
                   }))
            {
                ResourceStore.ContentRoot = RepositoryContent.Folder;
                m_Pointer = new WindowPointer(m_Host);
                Run();
            }
        }
        finally
        {
            StaticState.ResetAll();
            foreach (var (name, value) in saved)
            {
                Environment.SetEnvironmentVariable(name, value);
            }
            Directory.Delete(root, recursive: true);
        }
    }

    private void Run()
    {
        PomelinApp.Start(TestAppServices.ForApp());
        m_Host.RunUntilReal(() => GameObject.Find("OkPanel") is not null);
        m_Host.Step(5);
        m_Pointer.Click(m_Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        m_Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<PlayScreenController>() is not null
                                  && SceneManager.GetSceneByName(SceneLoader.SCENE_PLAY) is not null);
        m_Host.Step(10);
        Click("TutorialSkipButton");
        m_Host.RunUntilReal(() => m_Pointer.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null);
        Click(WalkWithChooser.CurrentAvatarTileName());
        m_Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }
                                  && m_Pointer.TryFind("TakeWalkWithDialog") is null);
        var avatar = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.GameObject;

        var poster = QrPoster.Hang(ModelLink);
        Click("SettingButton");
        var area = m_Pointer.Find(SettingScreenLayout.SCREEN_NAME).GetComponent<SettingScreen>()!.qrAreaController!;
        Save("qr-1-settings");

        // Aside first, so the frame is seen over the room without a code in it, then up to the poster.
        QrPoster.HoldUpTo(poster, aside: new System.Numerics.Vector3(1.2f, 0, 0));
        Task<string>? scan = null;
        m_Host.Runtime.Context.Post(_ => scan = area.Scan(), null);
        m_Host.RunUntilReal(() => scan is not null);
        m_Host.Step(40);
        Assert.False(scan!.IsCompleted, "nothing to read beside the poster");
        Assert.False(avatar.ActiveSelf);
        Assert.Null(m_Pointer.TryFind("SignOutButton"));
        Save("qr-2-scan-frame");

        QrPoster.HoldUpTo(poster);
        Save("qr-2b-at-poster");
        m_Host.RunUntilReal(() => scan.IsCompleted, TimeSpan.FromSeconds(60));
        Assert.Equal(ModelLink, scan.Result);
        m_Host.Step(5);
        Assert.True(avatar.ActiveSelf);
        Assert.NotNull(m_Pointer.TryFind("SignOutButton"));
        Assert.Null(m_Pointer.TryFind(QRAreaLayout.SCAN_FRAME_NAME));
        Save("qr-3-read");
    }

    private void Save(string shot)
    {
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
    }

    private void Click(string name)
    {
        m_Pointer.Click(name);
        m_Host.Step(GuardFrames);
    }
}
