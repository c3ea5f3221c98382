using System.Diagnostics;
using System.Globalization;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.UI;
using Pomelin.Play.Capture;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// Photos and videos from the play scene, found in the computer's gallery folder: a photo with the logo and a 3 s video
/// while a motion with sound plays, in portrait, then a photo and a short video in landscape; ffprobe reads each video.
/// </summary>
public sealed class CaptureScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    private static readonly TimeSpan s_ProbeLimit = TimeSpan.FromSeconds(60);

    protected override string Name => "capture";

    private static CaptureButtonsControl Shutter => EngineObject.FindFirstObjectByType<CaptureButtonsControl>()!;

    private static VideoCapture Video => EngineObject.FindFirstObjectByType<VideoCapture>()!;

    protected override void Run(ScenarioApp app)
    {
        if (!File.Exists("/usr/bin/ffmpeg") || !File.Exists("/usr/bin/ffprobe"))
        {
            // The recorder is ffmpeg; without it there is no video to make.
            return;
        }
        PlaySteps.SkipIntoPlay(app);
        var gallery = app.Computer.GalleryFolder;
        var pictures = Path.Combine(gallery, PreviewHandler.PICTURES_ALBUM);
        var videos = Path.Combine(gallery, VideoCapture.VIDEO_ALBUM);
        app.Shot("in-play");

        var photo = TakeAPhoto(app, pictures, 1);
        AssertShape(photo, landscape: false);
        app.Shot("photo-preview");
        app.Advance(4500);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<PreviewHandler>(), p => p.GameObject.ActiveSelf);

        // The video with the pop dance, whose sound starts with it, chosen from the circle while recording.
        app.Click("VideoTab");
        Assert.Equal(CaptureButtonsControl.Mode.Video, Shutter.current);
        var video = Record(app, videos, 1, 3.0, () => PlayTheDance(app));
        var probe = Probe(video);
        Assert.InRange(Number(probe, "duration"), 2.7, 3.5);
        Assert.Contains("codec_type=video", probe);
        Assert.Contains("codec_type=audio", probe);
        Assert.Contains("width=720", probe);
        Assert.Contains("height=1280", probe);
        Assert.True(MeanVolume(video) > -50, "the video's sound track is silent");
        Copy(app, video, "portrait-video.mp4");

        // Landscape: the same two, the video a short one.
        app.Advance(1000);
        app.TurnTo(landscape: true);
        app.Click("CameraTab");
        app.Shot("landscape");
        var landscapePhoto = TakeAPhoto(app, pictures, 2);
        AssertShape(landscapePhoto, landscape: true);
        app.Shot("landscape-photo-preview");
        app.Advance(4500);
        app.Click("VideoTab");
        var landscapeVideo = Record(app, videos, 2, 1.0, () => { });
        var landscapeProbe = Probe(landscapeVideo);
        Assert.InRange(Number(landscapeProbe, "duration"), 0.7, 1.5);
        Assert.True(Number(landscapeProbe, "width") > Number(landscapeProbe, "height"), landscapeProbe);
        app.TurnTo(landscape: false);
    }

    private static string TakeAPhoto(ScenarioApp app, string album, int count)
    {
        var logo = Shutter.logo!;
        var interfaceCanvases = UiSystem.Canvases.Where(c => c.IsRoot && c.IsActiveAndEnabled).ToList();
        // The frame the photo is taken from: the interface hidden, the logo drawn.
        var photoFrames = 0;
        using (app.Host.Runtime.AddHook(FrameStage.Render, () =>
               {
                   if (logo.ActiveSelf && !interfaceCanvases.Any(c => c.IsActiveAndEnabled))
                   {
                       photoFrames++;
                   }
               }))
        {
            app.Click("CameraButton");
        }
        Assert.Equal(1, photoFrames);
        Assert.False(logo.ActiveSelf);
        app.RunUntil(() => Files(album).Length == count, "the photo in the gallery");
        var photo = Files(album)[^1];
        Copy(app, photo, $"photo-{count}.png");
        return photo;
    }

    private static string Record(ScenarioApp app, string album, int count, double seconds, Action whileRecording)
    {
        // The recording starts with the press; the click's wait past the buttons' guard counts in its length.
        var start = Time.UnscaledElapsed;
        app.Click("VideoButton");
        app.RunUntil(() => Video.IsCapturing, "the recording to start");
        Assert.True(Shutter.logo!.ActiveSelf);
        whileRecording();
        app.Shot("recording");
        app.Advance((int)Math.Max(0, (seconds - (Time.UnscaledElapsed - start)) * 1000));
        app.Click("VideoButton");
        app.RunUntil(() => Files(album).Length == count && !Video.IsCapturing && !Shutter.IsCapturing, "the video in the gallery");
        Assert.False(Shutter.logo!.ActiveSelf);
        return Files(album)[^1];
    }

    // A long press on the pose button and the dance's slot in the circle: the dance plays on the button, with its sound.
    private static void PlayTheDance(ScenarioApp app)
    {
        var setting = MotionSettingRepository.Instance!.MotionSetting!;
        var dance = setting.MotionCircleButtons.First(b =>
            MotionAnimationClipRepository.Instance!.Find(b.MotionId)?.AnimationClipName == Constants.DEFALUT_MOTION_NAME_3);
        app.Hold("MotionButton1", 1100);
        Assert.True(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        app.Click("MotionCircleUi/Slot" + dance.ButtonNumber);
        Assert.Equal(dance.MotionId, setting.MotionButtons.First(b => b.ButtonNumber == 1).MotionId);
        Assert.True(PlaySteps.Avatar!.GetComponent<Pomelin.Avatar.Motion.MotionBehaviour>()!.IsPlaying);
    }

    private static string[] Files(string album) =>
        Directory.Exists(album) ? Directory.GetFiles(album).Order(StringComparer.Ordinal).ToArray() : [];

    // The photo is the screen as it stands: taller than wide in portrait, wider in landscape.
    private static void AssertShape(string png, bool landscape)
    {
        var probe = Probe(png);
        Assert.Equal(landscape, Number(probe, "width") > Number(probe, "height"));
    }

    private static void Copy(ScenarioApp app, string file, string name)
    {
        if (app.Mode == ScenarioMode.Window)
        {
            File.Copy(file, Path.Combine(RepositoryContent.ScreenshotFolder, "e2e", app.Scenario, name), overwrite: true);
        }
    }

    private static string Probe(string file) =>
        Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", file], errors: false);

    private static double MeanVolume(string video)
    {
        var text = Run("ffmpeg", ["-hide_banner", "-i", video, "-map", "0:a", "-af", "volumedetect", "-f", "null", "-"], errors: true);
        return double.Parse(text.Split("mean_volume:")[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static string Run(string program, string[] arguments, bool errors)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(s_ProbeLimit), $"{program} did not end");
        Assert.True(process.ExitCode == 0, $"{program}: {error.Result}");
        return errors ? error.Result : output.Result;
    }

    private static double Number(string text, string key) =>
        text.Split('\n').Where(l => l.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(key.Length + 1)..], CultureInfo.InvariantCulture)).First();
}
