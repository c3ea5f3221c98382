/*
 * Takes the app in a real window from first start to an avatar added from a scanned QR code. The
 * test method starts a fake web service and a loopback model host, writes a configuration file
 * pointing at both, opens the window and then hands the model's link to Run. Run starts the app,
 * clicks through to the add screen, moves the view to a poster carrying that link and checks the
 * stored avatar and where it stands. Save and Click both step the window, so screenshots and later
 * clicks see settled frames.
 */
using System.Text.Json.Nodes;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.ModelHost;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Play;
using Pomelin.Tests.Play.Playscreen;
using Pomelin.Tests.Play.Qr;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>
/// In a real window through the app's own start: the add screen's QR button, the phone held up to a poster of the
/// simulated room whose code carries a link to the model host, and the new avatar standing in the avatar room.
/// Screenshots go to test-output/window/avatar-add-qr-*.png.
/// </summary>
[Trait("Category", "Window")]
public sealed class AvatarAddQRWindowTests
{
    /// <summary>
    /// Both fields are set in the test method before Run is called; Run, Save and Click rely on
    /// that.
    /// </summary>
    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;

    [Fact]
    public void A_poster_read_through_the_add_screen_brings_its_avatar_into_the_room()
    {
        using var run = new WindowFirstRun("pomelin-add-qr-");
        // Started before the window's host takes this thread's context.
        using var service = FakeWebService.Start();
        using var models = LoopbackModelHost.Start();
        // The bytes are those of a carried avatar, but the name robot.glb is new, so the stored
        // path can be traced back to this link.
        models.Add("robot.glb", File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb")));
        Directory.CreateDirectory(run.ConfigFolder);
        File.WriteAllText(Path.Combine(run.ConfigFolder, AppConfiguration.UserFileName), new JsonObject
        {
            ["WebServiceBaseAddress"] = service.BaseAddress,
            ["ShareLinks"] = new JsonObject { ["FileSharingHost"] = models.Host },
        }.ToJsonString());
        // Assigning inside the using keeps the field usable by the helpers, and closes the window
        // before the servers and the run folder are disposed.
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin add by QR test",
               }))
        {
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            Run(models.Url("robot.glb"));
        }
    }

    private void Run(string link)
    {
        PomelinApp.Start(TestAppServices.ForApp(picker: new ScriptedFilePicker()));
        WindowFirstRun.IntoPlay(m_Host, m_Pointer);
        var before = MyAvatarRepository.Instance!.LoadedMyAvatars!.Count;

        var poster = QrPoster.Hang(link);
        Click("AvatarSettingButton");
        m_Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarSelectScreen>() is { IsActiveAndEnabled: true, IsSettingUpAvatar: false });
        Click("AddAvatarButton");
        m_Host.RunUntilReal(() => EngineObject.FindFirstObjectByType<AvatarAddScreen>() is { IsActiveAndEnabled: true });
        m_Host.Step(10);
        Save("avatar-add-qr-1-add-screen");

        // Aside first, so the frame is seen over the room without a code in it, then up to the poster.
        QrPoster.HoldUpTo(poster, aside: new System.Numerics.Vector3(1.2f, 0, 0));
        Click("QRButton");
        m_Host.Step(10);
        Save("avatar-add-qr-2-scan-frame");
        // The frame is open but no code is in view, so nothing may have been added yet.
        Assert.Equal(before, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        QrPoster.HoldUpTo(poster);
        // Inactive objects are included because the add screen is in front at this point; the wait
        // below polls this same reference.
        var select = EngineObject.FindFirstObjectByType<AvatarSelectScreen>(includeInactive: true)!;
        m_Host.RunUntilReal(() => MyAvatarRepository.Instance!.LoadedMyAvatars!.Count == before + 1
                                  && select is { IsActiveAndEnabled: true, IsSettingUpAvatar: false }, TimeSpan.FromSeconds(120));
        m_Host.Step(30);
        Save("avatar-add-qr-3-in-the-room");

        var current = MyAvatarRepository.Instance!.CurrentMyAvatar!;
        Assert.StartsWith("/robot_", current.FilePath, StringComparison.Ordinal);
        var standing = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.Transform.Position;
        // Only X and Z are compared, each within 0.01; the height is left unchecked.
        Assert.Equal(AvatarSpawner.RoomPosition.X, standing.X, 0.01f);
        Assert.Equal(AvatarSpawner.RoomPosition.Z, standing.Z, 0.01f);
    }

    private void Save(string shot)
    {
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, shot + ".png"));
    }

    private void Click(string name)
    {
        m_Pointer.Click(name);
        // Steps past the guard frames so that the next click is not taken for a repeated tap.
        m_Host.Step(WindowFirstRun.GuardFrames);
    }
}
