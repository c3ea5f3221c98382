/*
 * Presses the shutter in the running play scene and checks the photo or video that reaches the
 * gallery and the state the screen is left in. The constructor starts the app with a temporary
 * gallery and a FakeVideoRecorder, holds the clock at noon, goes through the first run and places
 * an avatar, so a test begins with an idle shutter. Tests step frames or advance simulated
 * milliseconds, and use RunUntilReal where files are written in real time. After success, failure
 * or exception alike, the logo must be hidden, the orientation unlocked and the capturing flags
 * cleared.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Capture;
using Pomelin.Play.Playscreen;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Capture;

/// <summary>The shutter in the running play scene, with the gallery in a temporary folder and a recorder that writes a stand-in file.</summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// Photos are named after this moment in local time, so the tests convert it before they
    /// compare names.
    /// </summary>
    private static readonly DateTime s_Noon = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
    private readonly string m_Gallery = Directory.CreateTempSubdirectory("pomelin-pictures-").FullName;
    private readonly FakeVideoRecorder m_Recorder;
    private readonly PlayAppRun m_App;
    private readonly CaptureButtonsControl m_Shutter;

    public CaptureTests()
    {
        // The recorder writes beside the gallery folder, not inside it, so its own file is not
        // mistaken for a saved one.
        m_Recorder = new FakeVideoRecorder(Path.Combine(m_Gallery, "..", Path.GetFileName(m_Gallery) + "-cache"));
        m_App = new PlayAppRun(s => s with { Gallery = new FolderGallery(m_Gallery), VideoRecorder = m_Recorder });
        // With the clock held still, two photos taken a few frames apart get the same time stamp.
        WallClock.Current = new ManualWallClock(s_Noon);
        m_App.FirstRunIntoPlay();
        m_App.PlaceTheCurrentAvatar();
        m_Shutter = EngineObject.FindFirstObjectByType<CaptureButtonsControl>()!;
    }

    public void Dispose()
    {
        // The app ends before its gallery folder is deleted.
        m_App.Dispose();
        Directory.Delete(m_Gallery, recursive: true);
    }

    private static ScreenOrientationController Orientation => EngineObject.FindFirstObjectByType<ScreenOrientationController>()!;

    private static VideoCapture Video => EngineObject.FindFirstObjectByType<VideoCapture>()!;

    private GameObject Logo => m_Shutter.logo!;

    /// <summary>
    /// File names in an album, or an empty array as long as its folder does not exist. Ordinal
    /// order puts "x.png" before "x_1.png", because the dot sorts before the underscore.
    /// </summary>
    private string[] Saved(string album) =>
        Directory.Exists(Path.Combine(m_Gallery, album))
            ? Directory.GetFiles(Path.Combine(m_Gallery, album)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>
    /// Labels that are not active are passed over, so a text counts only while its label can be
    /// shown; null if there is none.
    /// </summary>
    private static GameObject? ShownText(string text) =>
        EngineObject.FindObjectsByType<Engine.UI.Text.Label>().FirstOrDefault(l => l.IsActiveAndEnabled && l.Text.Contains(text))?.GameObject;

    /// <summary>
    /// Only panels that are switched on count, which leaves out an inactive template.
    /// </summary>
    private static List<PreviewHandler> Previews() =>
        EngineObject.FindObjectsByType<PreviewHandler>().Where(p => p.GameObject.ActiveSelf).ToList();

    [Fact]
    public void A_photo_hides_the_interface_for_one_frame_shows_the_logo_through_the_interface_camera_and_its_preview_saves_and_slides_away()
    {
        // Taken before the click, so the checks cover just the canvases that the photo has to hide
        // and bring back.
        var shown = UiSystem.Canvases.Where(c => c.IsRoot && c.IsActiveAndEnabled).ToList();
        Assert.False(Logo.ActiveSelf);

        // What each frame draws: the interface's canvases, the logo and the camera it is drawn through.
        var drawn = new List<(bool Interface, bool Logo, bool ThroughInterfaceCamera, bool Locked)>();
        // The hook runs in the render stage, so it records what each frame draws; a check between
        // steps would miss the single frame without the interface. Leaving the block removes the
        // hook.
        using (m_App.Host.Runtime.AddHook(Engine.FrameStage.Render, () => drawn.Add((shown.Any(c => c.IsActiveAndEnabled),
                   Logo.ActiveSelf, ReferenceEquals(Logo.GetComponent<Canvas>()!.WorldCamera, m_Shutter.uiCamera),
                   Orientation.FixedOrientation is not null))))
        {
            m_App.Driver.Click("CameraButton");
            m_App.Host.Step(2);
        }

        // One frame is drawn without the interface and with the logo through the interface camera: the photo's.
        Assert.Equal([(false, true, true, true)], drawn.Where(d => !d.Interface).Distinct().ToList());
        // The comparison above drops duplicates and so proves only the values; this one proves
        // that it was a single frame.
        Assert.Single(drawn, d => !d.Interface);
        Assert.False(m_Shutter.IsCapturing);
        Assert.All(shown, c => Assert.True(c.Enabled));
        Assert.False(Logo.ActiveSelf);
        Assert.Null(Orientation.FixedOrientation);
        var preview = Assert.Single(Previews());
        var photo = preview.Photo!;
        // The saved picture must be opaque in every pixel, whatever was drawn with transparency.
        Assert.All(photo.GetPixels32(), p => Assert.Equal(255, p.A));
        // The image is a fifth of the photo and the panel adds 15 in each direction: a 1080x1920
        // photo gives an image of 216x384 in a panel of 231x399.
        Assert.Equal(new System.Numerics.Vector2(photo.Width * 0.2f + 15, photo.Height * 0.2f + 15), preview.RectTransform().SizeDelta);
        Assert.Equal(new System.Numerics.Vector2(photo.Width * 0.2f, photo.Height * 0.2f),
            preview.Transform.Find("PreviewImage")!.GameObject.RectTransform().SizeDelta);
        Assert.False(preview.buttons!.ActiveSelf);

        // The file is written in real time, not in simulated frames, so the wait is bounded by
        // real seconds.
        m_App.Host.RunUntilReal(() => Saved(PreviewHandler.PICTURES_ALBUM).Length == 1, TimeSpan.FromSeconds(60));
        var expected = s_Noon.ToLocalTime().ToString("yyyyMMddHHmmss") + ".png";
        Assert.Equal([expected], Saved(PreviewHandler.PICTURES_ALBUM));
        var x = preview.Transform.LocalPosition.X;
        // The panel stands still for 2800 ms, is sliding left by 3400 ms and is gone by 4200 ms.
        m_App.Host.Advance(2800);
        Assert.Equal(x, preview.Transform.LocalPosition.X);
        m_App.Host.Advance(600);
        Assert.True(preview.Transform.LocalPosition.X < x);
        m_App.Host.Advance(800);
        Assert.Empty(Previews());
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    public void The_photos_preview_lies_wholly_on_the_screen_in_either_orientation(int width, int height)
    {
        Engine.Screen.SetSize(width, height);
        // A few frames let the interface take up the new screen size before the photo.
        m_App.Host.Step(5);

        m_App.Driver.Click("CameraButton");
        m_App.Host.Step(3);

        var preview = Assert.Single(Previews());
        // Brings the layout up to date, so that the rectangle read next is the current one.
        UiSystem.ForceLayout();
        var rect = preview.RectTransform().ScreenRect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= width && rect.YMax <= height,
            $"the preview at {rect} runs off the {width}x{height} screen");
    }

    [Fact]
    public void A_phone_lying_flat_with_a_portrait_screen_records_by_the_screen()
    {
        Engine.Screen.SetSize(1080, 2340);
        // Lying flat is neither portrait nor landscape: IsPortrait is false although the screen is
        // upright. The recording size must therefore follow the screen: 720 wide and 720 * 2340 /
        // 1080 = 1560 high.
        Orientation.readDeviceOrientation = () => DeviceOrientation.FaceUp;
        Orientation.UpdateOrientation();

        Assert.False(Orientation.IsPortrait);
        Assert.Equal((720, 1560), Video.GetResolution());
    }

    [Fact]
    public void Two_photos_in_one_second_both_get_their_own_preview_and_file()
    {
        m_App.Click("CameraButton");
        m_App.Host.Step(2);
        m_App.Click("CameraButton");
        m_App.Host.Step(2);

        Assert.Equal(2, Previews().Count);
        m_App.Host.RunUntilReal(() => Saved(PreviewHandler.PICTURES_ALBUM).Length == 2, TimeSpan.FromSeconds(60));
        var stem = s_Noon.ToLocalTime().ToString("yyyyMMddHHmmss");
        // The second photo finds its name taken and gets the suffix _1 instead of replacing the
        // first.
        Assert.Equal([stem + ".png", stem + "_1.png"], Saved(PreviewHandler.PICTURES_ALBUM));
        m_App.Host.Advance(4600);
        Assert.Empty(Previews());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_that_does_not_hide_by_itself_saves_or_drops_the_photo_by_its_buttons(bool save)
    {
        var template = EngineObject.FindFirstObjectByType<CameraCapture>()!.previewPanelTemplate!;
        // Set on the template before the click, because the preview is made from it.
        template.GetComponent<PreviewHandler>()!.isAutomaticallyHide = false;

        m_App.Click("CameraButton");
        m_App.Host.Step(2);
        var preview = Assert.Single(Previews());
        Assert.True(preview.buttons!.ActiveSelf);
        // Longer than the roughly 4200 ms after which a panel that hides by itself is gone.
        m_App.Host.Advance(5000);
        Assert.Single(Previews());

        if (save)
        {
            preview.OnSaveButtonHandler();
        }
        else
        {
            preview.OnCancelButtonHandler();
        }
        // Both buttons end with the panel gone, and a save has to finish its file first, hence the
        // wait in real time.
        m_App.Host.RunUntilReal(() => Previews().Count == 0, TimeSpan.FromSeconds(60));

        Assert.Equal(save ? 1 : 0, Saved(PreviewHandler.PICTURES_ALBUM).Length);
    }

    [Fact]
    public void A_recording_refuses_the_camera_tab_and_is_saved_in_the_album_when_stopped()
    {
        m_Shutter.SetVideoMode();
        Assert.True(m_Shutter.videoButton!.GameObject.ActiveSelf);
        Assert.False(m_Shutter.cameraButton!.ActiveSelf);
        m_App.Click("VideoButton");
        m_App.Host.Step(2);

        Assert.True(Video.IsCapturing);
        // The shutter's flag covers only the steps that start and stop a recording. It is clear
        // while the video runs, which leaves the button free for the click that stops it.
        Assert.False(m_Shutter.IsCapturing);
        var recording = Assert.Single(m_Recorder.Recordings);
        Assert.Same(Engine.Rendering.Camera.Main, recording.Camera);
        // The logo is drawn through the camera being recorded, so that it is part of the video; a
        // photo uses the interface camera instead.
        Assert.Same(Engine.Rendering.Camera.Main, Logo.GetComponent<Canvas>()!.WorldCamera);
        Assert.True(Logo.ActiveSelf);
        Assert.True(m_Shutter.pressedSprite!.ActiveSelf);
        Assert.False(m_Shutter.targetSprite!.ActiveSelf);
        Assert.Equal(SoundManager.SoundNames.Video_End, m_Shutter.videoButton.soundTypes);
        // The height follows the screen's proportions in integer arithmetic, and / 2 * 2 rounds it
        // down to an even number: a 1080x1922 screen gives 1281 and then 1280.
        Assert.Equal((720, 720 * Engine.Screen.Height / Engine.Screen.Width / 2 * 2), (recording.Settings.Width, recording.Settings.Height));
        Assert.Equal((30, 10_000_000, 2, 64_000), (recording.Settings.FrameRate, recording.Settings.VideoBitRate,
            recording.Settings.KeyFrameIntervalSeconds, recording.Settings.AudioBitRate));
        // The interface stays on the screen while recording, and the orientation stays locked.
        Assert.True(EngineObject.FindFirstObjectByType<PlayScreen>()!.GameObject.RectTransform().Canvas!.Enabled);
        Assert.NotNull(Orientation.FixedOrientation);

        // Changing the tab is refused during a recording, so the video button stays there to stop
        // it.
        m_Shutter.SetCameraMode();
        Assert.Equal(CaptureButtonsControl.Mode.Video, m_Shutter.current);
        Assert.True(m_Shutter.videoButton.GameObject.ActiveSelf);

        m_App.Click("VideoButton");
        // The album holds the copy's partial file until the copy ends.
        m_App.Host.RunUntilReal(() => Saved(VideoCapture.VIDEO_ALBUM) is ["video0.mp4"], TimeSpan.FromSeconds(60));
        Assert.Equal(["video0.mp4"], Saved(VideoCapture.VIDEO_ALBUM));
        Assert.True(recording.AudioStopped && recording.CameraStopped);
        // The recorder's file is removed once the album has its copy.
        Assert.False(File.Exists(recording.File));
        Assert.False(Video.IsCapturing);
        Assert.False(Logo.ActiveSelf);
        Assert.Null(Orientation.FixedOrientation);
        Assert.Equal(SoundManager.SoundNames.Video_Start, m_Shutter.videoButton.soundTypes);
    }

    [Fact]
    public void A_recorder_that_cannot_start_shows_the_error_and_the_shutter_goes_back_to_idle()
    {
        // The recorder's own exception type is shown to the user as an error text, and the shutter
        // returns to idle.
        m_Recorder.StartFailure = new VideoRecorderException("\"ffmpeg\" could not be started");
        m_Shutter.SetVideoMode();
        m_App.Click("VideoButton");
        m_App.Host.Step(2);

        Assert.False(Video.IsCapturing);
        Assert.False(m_Shutter.IsCapturing);
        Assert.NotNull(ShownText(ScriptLocalization.Error.VideoCaptureFailed));
        Assert.True(m_Shutter.targetSprite!.ActiveSelf);
        Assert.False(m_Shutter.pressedSprite!.ActiveSelf);
        Assert.False(Logo.ActiveSelf);
        Assert.Null(Orientation.FixedOrientation);
        // The start sound is set again, so the next click counts as a new start.
        Assert.Equal(SoundManager.SoundNames.Video_Start, m_Shutter.videoButton!.soundTypes);
    }

    [Fact]
    public void An_empty_video_is_not_put_into_the_gallery_but_reported_and_kept()
    {
        // The recorder then leaves a file without any bytes.
        m_Recorder.Content = [];
        m_Shutter.SetVideoMode();
        m_App.Click("VideoButton");
        m_App.Host.Step(2);
        m_App.Click("VideoButton");
        m_App.Host.RunUntilReal(() => ShownText(ScriptLocalization.Error.VideoCaptureFailed) is not null,
            TimeSpan.FromSeconds(60));

        Assert.Empty(Saved(VideoCapture.VIDEO_ALBUM));
        var file = m_Recorder.Recordings[0].File;
        // The rejected file stays where the recorder wrote it, and the error in the log names its
        // path so that it can be found.
        Assert.True(File.Exists(file));
        Assert.Contains(m_App.Rig.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(file));
    }

    [Fact]
    public void Leaving_the_scene_while_recording_saves_the_video()
    {
        m_Shutter.SetVideoMode();
        m_App.Click("VideoButton");
        m_App.Host.Step(2);
        Assert.True(Video.IsCapturing);

        // The scene is unloaded without a second click, so the unloading itself has to end the
        // recording; the save may finish after the scene is gone.
        m_App.Host.RunTask(Engine.Scenes.SceneManager.UnloadSceneAsync(SceneLoader.SCENE_PLAY));

        m_App.Host.RunUntilReal(() => Saved(VideoCapture.VIDEO_ALBUM).Length == 1, TimeSpan.FromSeconds(60));
    }

    [Theory]
    [InlineData("photo")]
    [InlineData("video start")]
    [InlineData("video stop")]
    public void An_exception_inside_a_step_still_puts_the_screen_back(string step)
    {
        // Remembered before the step, to check that the same canvases are enabled again
        // afterwards.
        var shown = UiSystem.Canvases.Where(c => c.IsRoot && c.IsActiveAndEnabled).ToList();
        switch (step)
        {
            case "photo":
                // A broken panel template makes the photo step throw after the screenshot.
                var template = EngineObject.FindFirstObjectByType<CameraCapture>()!.previewPanelTemplate!;
                EngineObject.Destroy(template.GetComponent<PreviewHandler>()!);
                // Gives the engine a frame to remove the component before the click.
                m_App.Host.Step();
                m_App.Click("CameraButton");
                break;
            case "video start":
                // Not the recorder's own exception type, so this takes the path for unexpected
                // failures.
                m_Recorder.StartFailure = new InvalidOperationException("broken recorder");
                m_Shutter.SetVideoMode();
                m_App.Click("VideoButton");
                break;
            default:
                m_Recorder.FinishFailure = new InvalidOperationException("broken recorder");
                m_Shutter.SetVideoMode();
                m_App.Click("VideoButton");
                m_App.Host.Step(2);
                // The recording must be running here, otherwise the next click would be a start
                // and the failure at the finish would not be reached.
                Assert.True(Video.IsCapturing);
                m_App.Click("VideoButton");
                break;
        }
        m_App.Host.Step(3);

        // All three failures must lead to the same idle state as a successful capture.
        Assert.False(m_Shutter.IsCapturing);
        Assert.False(Video.IsCapturing);
        Assert.All(shown, c => Assert.True(c.Enabled));
        Assert.False(Logo.ActiveSelf);
        Assert.Null(Orientation.FixedOrientation);
        // The step's failure is reported, not swallowed.
        Assert.Contains(m_App.Rig.LogSink.Entries, e => e.Level == LogLevel.Error &&
                                                       e.Message.Contains(nameof(CaptureButtonsControl.OnCaptureButtonClicked)));
    }
}
