/*
 * Checks adding an avatar through the add screen's QR reader by feeding the camera a still
 * picture. One test shows a code with a model link and follows it to the stored avatar; the other
 * shows no code and closes the reader. The picture is set after the screen opens and before the
 * reader is started.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Play.Qr;
using Pomelin.Tests.Play.Qr;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>Adding an avatar from a model link read off a QR code, through the add screen's own reader, in the running app.</summary>
public sealed class AvatarAddQRTests : IDisposable
{
    private readonly AvatarAddRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private static ARCameraImage Camera => EngineObject.FindFirstObjectByType<ARCameraImage>()!;

    private static QRAreaController Reader => AvatarAddRun.Screen.qrAreaController!;

    /// <summary>
    /// Dividing by 2f keeps half pixels: a width of 1081 gives 540.5, where whole-number division
    /// would give 540.
    /// </summary>
    private static Vector2 Middle => new(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);

    [Fact]
    public void A_link_read_from_a_code_is_downloaded_stored_as_current_and_the_screen_goes_back()
    {
        m_Run.Models.Add("robot.glb", File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb")));
        m_Run.Open();
        Camera.StillImage = FedPicture.Of(Engine.Screen.Width, Engine.Screen.Height,
            new FedCode(m_Run.Models.Url("robot.glb"), Middle));

        m_Run.Driver.Click("QRButton");
        m_Run.Library.PastTheTapGuard();
        m_Run.WaitForAdd();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.StartsWith("/robot_", added.FilePath, StringComparison.Ordinal);
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        // The test does not close the reader, so scanning has to end by itself once the link is
        // read.
        Assert.False(Reader.IsScanning);
        Assert.Contains("avatar_add_from Url", m_Run.Events());
    }

    [Fact]
    public void Closing_the_reader_adds_nothing_and_leaves_the_add_screen_shown()
    {
        m_Run.Open();
        // Without a FedCode the picture holds no link to read, so the reader is still scanning
        // when it is closed.
        Camera.StillImage = FedPicture.Of(Engine.Screen.Width, Engine.Screen.Height);

        m_Run.Driver.Click("QRButton");
        // The close button has to be active in the hierarchy before it is clicked, so the test
        // waits for it as well as for the scan.
        m_Run.App.RunUntil(() => Reader.IsScanning && Reader.closeButton!.ActiveInHierarchy);
        m_Run.Driver.Click(Reader.closeButton!);
        m_Run.WaitForAdd();

        Assert.False(Reader.IsScanning);
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.Empty(m_Run.Models.Requests);
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
    }
}
