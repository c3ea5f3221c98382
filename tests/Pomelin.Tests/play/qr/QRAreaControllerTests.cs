/*
 * Runs the app without a window and checks the settings screen's QR reader from the start of a
 * scan to the view it leaves behind. The tests begin with StartOnTheSettingScreen, give the phone
 * camera a still picture, start Scan on the host and then move time on by frames or milliseconds.
 * What the reader did shows in three places: the text kept in m_LastResult, the passes counted by
 * CountingDecoder and the sounds recorded by the audio device. AssertScanningView and
 * AssertIdleView check the same five things with opposite outcomes, so an idle view after a scan
 * shows that everything hidden came back.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Rendering;
using Pomelin.Play.Qr;
using Pomelin.Screens.Settings;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Qr;

/// <summary>
/// The play scene's QR reader over the settings screen, with the current avatar placed: pictures are held up to the
/// phone camera, which is what a headless screen shows; the decoder is the app's own unless a case needs another.
/// </summary>
public sealed class QRAreaControllerTests : IDisposable
{
    private const string Link = "https://models.pomelin.example/avatars/sample.vrm";
    /// <summary>
    /// Also the middle of the read square, so the codes in Pictures can be placed by their distance
    /// from it.
    /// </summary>
    private static readonly Vector2 s_Middle = new(540, 960);

    /// <summary>
    /// Records the play calls that OkSounds counts.
    /// </summary>
    private readonly NullAudioDevice m_Audio = new();
    private CountingDecoder m_Decoder = null!;
    private PlayAppRun? m_App;
    private GameObject m_Avatar = null!;
    private QRAreaController m_Area = null!;
    /// <summary>
    /// Null until a scan has ended; a scan that ended without a code leaves an empty text, so the
    /// two can be told apart.
    /// </summary>
    private string? m_LastResult;

    public void Dispose() => m_App?.Dispose();

    // In play with the avatar on the floor, on the settings screen, whose reader it is.
    private void StartOnTheSettingScreen(IQrCodeDecoder? decoder = null)
    {
        // Must be set before the app run is built, because the lambda below hands this field to
        // the app's services.
        m_Decoder = new CountingDecoder(decoder ?? new ZXingQrCodeDecoder());
        m_App = new PlayAppRun(s => s with { QrCodeDecoder = m_Decoder });
        // The way into play and the click on the settings button go through this device too, so
        // the exact counts of OkSounds rely on none of them playing tap_OK.
        AudioSystem.Install(m_Audio);
        m_App.FirstRunIntoPlay();
        m_Avatar = m_App.PlaceTheCurrentAvatar().GameObject;
        m_App.Click("SettingButton");
        m_Area = Driver.Find(SettingScreenLayout.SCREEN_NAME).GetComponent<SettingScreen>()!.qrAreaController!;
        Assert.NotNull(m_Area);
        // Checked before any scan, so that the same check afterwards proves a return to this
        // state.
        AssertIdleView();
    }

    private Engine.Hosting.HeadlessHost Host => m_App!.Host;

    private Engine.UI.Testing.UiDriver Driver => m_App!.Driver;

    private static ARCameraImage Camera => EngineObject.FindFirstObjectByType<ARCameraImage>()!;

    /// <summary>
    /// Counts from the start of the test, not from the latest scan.
    /// </summary>
    private int OkSounds => m_Audio.Calls.Count(c => c.Action == "Play" && c.Clip == "tap_OK");

    /// <summary>
    /// An empty expected text marks a picture that must never be read. The square reaches 350
    /// pixels each way from s_Middle, so it spans 190 to 890 across and 610 to 1310 up. A code
    /// centred at x = 150 therefore has its middle 40 pixels beyond the left edge, and the second
    /// code at y = 1700 cannot compete with the one in the middle.
    /// </summary>
    public static TheoryData<string, FedCode[], string> Pictures => new()
    {
        { "a code in the middle", [new FedCode(Link, s_Middle)], Link },
        { "a code turned by 30 degrees", [new FedCode(Link, s_Middle, 6, 30)], Link },
        { "a small code", [new FedCode(Link, s_Middle, 3)], Link },
        { "a code in the middle and one near the top", [new FedCode(Link, s_Middle), new FedCode("https://elsewhere.example/", new Vector2(540, 1700))], Link },
        // The read square is the frame's 600 pixels and 100 more: a code 480 pixels up lies wholly outside it.
        { "a code outside the square", [new FedCode(Link, new Vector2(540, 1440))], "" },
        { "a code beside the square", [new FedCode(Link, new Vector2(150, 960))], "" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_code_in_the_middle_is_read_on_the_first_pass_and_one_outside_the_square_never(string picture, FedCode[] codes, string expected)
    {
        StartOnTheSettingScreen();
        // Set before the scan starts, because the first pass comes within the three frames stepped
        // below.
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height, codes);
        var scan = Host.Start(() => Scan());
        Host.Step(3);
        if (expected != "")
        {
            Assert.True(scan.IsCompleted, $"{picture}: read on the first pass");
            Assert.Equal(expected, m_LastResult);
            Assert.Equal(1, m_Decoder.Passes);
            Assert.Equal(1, OkSounds);
            AssertIdleView();
            return;
        }
        // With a pass about every 520 ms, the first at once, three seconds hold about six; asking
        // for five leaves room for frame timing.
        Host.Advance(3000);
        Assert.False(scan.IsCompleted, $"{picture}: never read");
        Assert.True(m_Decoder.Passes >= 5, $"{picture}: {m_Decoder.Passes} passes in three seconds");
        AssertScanningView();
        // Nothing is ever found here, so the scan has to be ended by hand.
        Driver.Click(QRAreaLayout.CLOSE_BUTTON_NAME);
        Host.Step(2);
        Assert.True(scan.IsCompleted);
        Assert.Equal("", m_LastResult);
        Assert.Equal(0, OkSounds);
        AssertIdleView();
    }

    [Fact]
    public void Without_a_code_the_screen_is_read_every_500_ms_until_one_comes_into_view()
    {
        StartOnTheSettingScreen();
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height);
        var scan = Host.Start(() => Scan());
        Host.Step(3);
        Assert.Equal(1, m_Decoder.Passes);
        // Still inside the first 500 ms wait, so the count must not move.
        Host.Advance(400);
        Assert.Equal(1, m_Decoder.Passes);
        // About 2100 ms have now gone by. Passes near 0, 520, 1040, 1560 and 2080 ms make five, or
        // four if the last one slips past the end.
        Host.Advance(1700);
        // One pass each 500 ms and the frame its cut waits for: at most 20 ms a pass here.
        Assert.InRange(m_Decoder.Passes, 4, 5);
        AssertScanningView();

        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height, new FedCode(Link, s_Middle));
        // Longer than one whole wait and its pass, so the new picture is seen wherever in the
        // interval it was swapped in.
        Host.Advance(600);
        Assert.True(scan.IsCompleted);
        Assert.Equal(Link, m_LastResult);
        Assert.Equal(1, OkSounds);
        AssertIdleView();
    }

    [Fact]
    public void Closing_or_deactivating_the_reader_gives_an_empty_text_and_restores_the_view()
    {
        StartOnTheSettingScreen();
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height);
        var closed = Host.Start(() => Scan());
        // Stops in the wait after the second pass, so the close has to cut a wait short.
        Host.Advance(700);
        AssertScanningView();
        Driver.Click(QRAreaLayout.CLOSE_BUTTON_NAME);
        Host.Step(2);
        Assert.True(closed.IsCompleted);
        Assert.Equal("", m_LastResult);
        AssertIdleView();
        Assert.True(m_App!.Rig.LogSink.Contains(LogLevel.Information, "QR"));
        // Two further passes would fit into the 1200 ms below if the loop outlived its scan.
        var passes = m_Decoder.Passes;
        Host.Advance(1200);
        Assert.Equal(passes, m_Decoder.Passes);

        // Cleared so that the empty text expected below can only come from the second scan.
        m_LastResult = null;
        var deactivated = Host.Start(() => Scan());
        Host.Advance(700);
        AssertScanningView();
        // No click this time: switching off the reader's own object must end the scan as well.
        m_Area.GameObject.SetActive(false);
        Host.Step(2);
        Assert.True(deactivated.IsCompleted);
        Assert.Equal("", m_LastResult);
        Assert.True(m_Avatar.ActiveSelf);
        Assert.NotNull(Driver.TryFind("TutorialRetryButton"));
    }

    [Fact]
    public void A_second_scan_while_one_runs_gives_an_empty_text_at_once_and_leaves_the_first_running()
    {
        StartOnTheSettingScreen();
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height);
        var first = Host.Start(() => Scan());
        Host.Advance(300);
        // Calls the reader directly instead of through Scan(), so the refused scan's text does not
        // land in m_LastResult, which belongs to the first. One frame is the limit because the
        // refusal must not wait for a pass.
        var second = Host.RunTask(m_Area.Scan(), maxFrames: 1);
        Assert.Equal("", second);
        Assert.False(first.IsCompleted);
        AssertScanningView();

        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height, new FedCode(Link, s_Middle));
        Host.Advance(600);
        Assert.True(first.IsCompleted);
        Assert.Equal(Link, m_LastResult);
        AssertIdleView();
    }

    [Fact]
    public void An_avatar_destroyed_during_the_scan_is_skipped_when_the_view_is_restored()
    {
        StartOnTheSettingScreen();
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height);
        var scan = Host.Start(() => Scan());
        Host.Advance(300);
        Assert.False(m_Avatar.ActiveSelf);
        // Destroyed while the reader has it hidden, so restoring the view meets an object that is
        // gone. AssertIdleView cannot be used afterwards, as it expects the avatar to be active.
        EngineObject.Destroy(m_Avatar);
        Host.Step(2);
        Driver.Click(QRAreaLayout.CLOSE_BUTTON_NAME);
        Host.Step(2);
        Assert.True(scan.IsCompleted);
        Assert.Equal("", m_LastResult);
        Assert.NotNull(Driver.TryFind("TutorialRetryButton"));
        Assert.Null(Driver.TryFind(QRAreaLayout.SCAN_FRAME_NAME));
        Assert.DoesNotContain(m_App!.Rig.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unexpected_failure_shows_the_error_dialog_and_ends_the_scan_with_an_empty_text()
    {
        StartOnTheSettingScreen(new FailingDecoder());
        Camera.StillImage = FedPicture.Of(Screen.Width, Screen.Height, new FedCode(Link, s_Middle));
        var scan = Host.Start(() => Scan());
        // The decoder throws on its first pass, so the scan ends as early as a successful one
        // would.
        Host.Step(3);
        Assert.True(scan.IsCompleted);
        Assert.Equal("", m_LastResult);
        Assert.NotNull(Driver.FindByText(ScriptLocalization.Error.QRUnexpected));
        Assert.True(m_App!.Rig.LogSink.Contains(LogLevel.Error, "the decoder broke"));
        Assert.Equal(0, OkSounds);
        // The dialog without buttons closes itself.
        Host.Advance(2500);
        AssertIdleView();
    }

    /// <summary>
    /// Host.Start gives back only a task to watch, so the text is kept in a field. It is written
    /// before the task completes, which makes it valid once IsCompleted is true.
    /// </summary>
    private async Task Scan() => m_LastResult = await m_Area.Scan();

    private void AssertScanningView()
    {
        Assert.NotNull(Driver.TryFind(QRAreaLayout.SCAN_FRAME_NAME));
        Assert.NotNull(Driver.TryFind(QRAreaLayout.CLOSE_BUTTON_NAME));
        Assert.Null(Driver.TryFind("TutorialRetryButton"));
        Assert.Null(Driver.TryFind("Header"));
        Assert.False(m_Avatar.ActiveSelf);
    }

    private void AssertIdleView()
    {
        Assert.Null(Driver.TryFind(QRAreaLayout.SCAN_FRAME_NAME));
        Assert.Null(Driver.TryFind(QRAreaLayout.CLOSE_BUTTON_NAME));
        Assert.NotNull(Driver.TryFind("TutorialRetryButton"));
        Assert.NotNull(Driver.TryFind("Header"));
        Assert.True(m_Avatar.ActiveSelf);
    }

    private sealed class FailingDecoder : IQrCodeDecoder
    {
        public string? Read(Texture2D image) => throw new InvalidOperationException("the decoder broke");
    }

    /// <summary>The decoder the case needs, counting the passes that reach it.</summary>
    private sealed class CountingDecoder(IQrCodeDecoder inner) : IQrCodeDecoder
    {
        public int Passes { get; private set; }

        public string? Read(Texture2D image)
        {
            // Counted before the inner decoder runs, so a pass that throws is counted too.
            Passes++;
            return inner.Read(image);
        }
    }
}
