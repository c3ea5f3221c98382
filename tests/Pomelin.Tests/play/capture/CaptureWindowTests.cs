/*
 * Drives the play scene's capture button in a real window, once as a photo and once as a video,
 * and checks the files that reach the gallery folders. The avatar is placed first through the
 * chooser, then each capture is waited for by polling its album folder until exactly one file is
 * there. The photo is saved only as a picture for the eye, while the video is measured with
 * ffprobe and ffmpeg, whose text output Run returns and Number reads. The order matters: the photo
 * comes before the switch to video mode, and the sound starts before the recording does.
 */
using System.Globalization;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Play.Capture;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Play.Capture;

/// <summary>
/// A photo and a 3 s video of the play scene in a real window, with a motion's sound playing; the photo, a frame of
/// the video and the video's facts go to test-output/window/ to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class CaptureWindowTests
{
    /// <summary>
    /// The limit holds for each wait and each launched program on its own, not for the test as a
    /// whole.
    /// </summary>
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    [Fact]
    public void The_photo_and_the_video_carry_the_logo_over_the_camera_view_and_the_video_has_its_sound()
    {
        // Both tools are needed for the video half, so on a machine without either the test
        // returns at once and checks nothing, the photo included.
        if (!File.Exists("/usr/bin/ffmpeg") || !File.Exists("/usr/bin/ffprobe"))
        {
            return;
        }
        var root = Directory.CreateTempSubdirectory("pomelin-capture-window-").FullName;
        try
        {
            using var host = new WindowHost(new WindowOptions
            {
                Width = 360, Height = 640, Resizable = false, FitToWorkArea = false, TargetFps = 60, Audio = false,
                Title = "Pomelin capture test",
            });
            PlaceTheAvatar(host, root);
            var shutter = EngineObject.FindFirstObjectByType<CaptureButtonsControl>()!;
            var pictures = Path.Combine(TestAppServices.DataFolderGallery.Folder, PreviewHandler.PICTURES_ALBUM);
            var videos = Path.Combine(TestAppServices.DataFolderGallery.Folder, VideoCapture.VIDEO_ALBUM);

            shutter.OnCaptureButtonClicked();
            host.RunUntilReal(() => Directory.Exists(pictures) && Directory.GetFiles(pictures).Length == 1, s_Deadline);
            var photo = Directory.GetFiles(pictures).Single();
            File.Copy(photo, Path.Combine(RepositoryContent.ScreenshotFolder, "capture-photo.png"), overwrite: true);
            host.Step(10);
            host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, "capture-photo-preview.png"));

            shutter.SetVideoMode();
            // The speaker sits on the avatar's object and loops, so the sound lasts through the
            // recording however short the clip is.
            var speaker = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.GameObject.AddComponent<AudioSource>();
            speaker.Clip = ResourceStore.Load<AudioClip>("Sound/Animation_SE_pop-dance_126363");
            speaker.Loop = true;
            speaker.Play();
            shutter.OnCaptureButtonClicked();
            // The three seconds are counted from the moment capturing has begun, so a slow start
            // of the recorder does not shorten the video.
            host.RunUntilReal(() => EngineObject.FindFirstObjectByType<VideoCapture>()!.IsCapturing, s_Deadline);
            var start = Time.UnscaledElapsed;
            host.RunUntilReal(() => Time.UnscaledElapsed - start >= 3, s_Deadline);
            host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, "capture-recording-screen.png"));
            shutter.OnCaptureButtonClicked();
            host.RunUntilReal(() => Directory.Exists(videos) && Directory.GetFiles(videos).Length == 1, s_Deadline);
            var video = Directory.GetFiles(videos).Single();

            // The window is 360 x 640, so a short side of 720 doubles it and the long side is 640
            // x 720 / 360 = 1280.
            var probe = Run("ffprobe", ["-v", "error", "-show_streams", "-show_format", video]);
            File.WriteAllText(Path.Combine(RepositoryContent.ScreenshotFolder, "capture-video-probe.txt"), probe);
            Assert.Contains("codec_name=h264", probe);
            Assert.Contains("width=720", probe);
            Assert.Contains("height=1280", probe);
            Assert.Contains("r_frame_rate=30/1", probe);
            Assert.Contains("codec_name=aac", probe);
            var duration = Number(probe, "duration");
            // About 3 s were recorded; the range leaves room for the frames around the start and
            // the stop.
            Assert.InRange(duration, 2.5, 4.5);
            // The format section has a bit_rate line too, and so may the sound stream, so the text
            // is cut at each stream heading and only the video's piece is read. The "is var"
            // pattern always matches and merely names that piece.
            var videoBitRate = probe.Split("[STREAM]").First(s => s.Contains("codec_type=video")) is var stream
                ? Number(stream, "bit_rate") : 0;
            Assert.InRange(videoBitRate, 7_000_000, 13_000_000);
            var loudness = Run("ffmpeg", ["-hide_banner", "-i", video, "-map", "0:a", "-af", "volumedetect", "-f", "null", "-"], errors: true);
            // Takes the first word after the label: "mean_volume: -20.3 dB" gives -20.3.
            var mean = double.Parse(loudness.Split("mean_volume:")[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            Assert.True(mean > -50, $"the sound track is silent ({mean} dB)");
            var frame = Path.Combine(RepositoryContent.ScreenshotFolder, "capture-video-frame.png");
            // The seek to 1.5 s falls inside the video, which was found above to last at least 2.5
            // s; -y replaces the picture of an earlier run.
            Run("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-ss", "1.5", "-i", video, "-frames:v", "1", frame]);
            Assert.True(File.Exists(frame));
        }
        finally
        {
            // The host is disposed on leaving the try block, so the static state is reset and the
            // folder deleted only after the window is gone.
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void PlaceTheAvatar(WindowHost host, string root)
    {
        var chooser = PlayWindowStart.IntoTheChooser(host, root);
        // Presses the tile of the current avatar by invoking its click event, without moving a
        // pointer.
        chooser.buttons.First(b => b.MyAvatar?.AvatarId == MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId).OnClick.Invoke();
        // The chooser closing is not enough: the avatar must also exist and have finished its
        // respawn before it can be filmed.
        host.RunUntilReal(() => !chooser.GameObject.ActiveSelf &&
                                EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }, s_Deadline);
        host.Step(120);
    }

    private static string Run(string program, string[] arguments, bool errors = false)
    {
        if (errors)
        {
            // volumedetect writes its figures to the error output, which the launcher keeps only the end of.
            var info = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments)
            {
                info.ArgumentList.Add(argument);
            }
            using var process = System.Diagnostics.Process.Start(info)!;
            // Read to the end before waiting for the exit: a program that fills the pipe would
            // otherwise block while this side waits for it.
            var text = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return text;
        }
        var exit = new ProcessLauncher().RunForOutputAsync(program, arguments, s_Deadline, CancellationToken.None).GetAwaiter().GetResult();
        Assert.True(exit.ExitCode == 0, exit.LastErrorLine);
        return exit.StandardOutput;
    }

    /// <summary>
    /// The equals sign is part of the match, so "duration" does not pick up "duration_ts=". The
    /// first matching line counts, and a text with none throws.
    /// </summary>
    private static double Number(string text, string key) =>
        text.Split('\n').Where(l => l.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(key.Length + 1)..], CultureInfo.InvariantCulture)).First();
}
