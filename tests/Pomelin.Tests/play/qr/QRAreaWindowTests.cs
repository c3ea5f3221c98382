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

    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    [Fact]
    public void A_poster_in_the_room_is_read_through_the_scan_frame_and_the_view_comes_back()
    {
        using var run = new WindowFirstRun("pomelin-qr-");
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

    private void Run()
    {
        PomelinApp.Start(TestAppServices.ForApp());
        WindowFirstRun.IntoPlay(m_Host, m_Pointer);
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
        Assert.Null(m_Pointer.TryFind("TutorialRetryButton"));
        Save("qr-2-scan-frame");

        QrPoster.HoldUpTo(poster);
        Save("qr-2b-at-poster");
        m_Host.RunUntilReal(() => scan.IsCompleted, TimeSpan.FromSeconds(60));
        Assert.Equal(ModelLink, scan.Result);
        m_Host.Step(5);
        Assert.True(avatar.ActiveSelf);
        Assert.NotNull(m_Pointer.TryFind("TutorialRetryButton"));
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
        m_Host.Step(WindowFirstRun.GuardFrames);
    }
}
