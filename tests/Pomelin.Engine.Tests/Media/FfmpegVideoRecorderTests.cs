/*
 * Records a short scene through ffmpeg and inspects the resulting file with ffprobe, and checks
 * the error when ffmpeg cannot be started. The order matters: inputs are added to the created
 * recorder, the host is stepped to feed them, both inputs are disposed, and only then is writing
 * finished. The host, the audio device and a temporary folder are set up for each test and removed
 * in Dispose. The Ffmpeg helper finds the tools and reads their output.
 */
using System.Globalization;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Media;

/// <summary>The recorder with the real ffmpeg on the headless device, which fills each frame with the camera's colour.</summary>
public sealed class FfmpegVideoRecorderTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-video-").FullName;
    /// <summary>
    /// One step lasts one frame at 30 frames per second, matching the recording settings, so 30
    /// steps make one second and 30 written frames.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 1000.0 / 30);

    public FfmpegVideoRecorderTests()
    {
        AudioSystem.Install(new NullAudioDevice());
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void A_second_of_frames_and_a_sound_become_an_h264_and_aac_mp4_of_the_settings()
    {
        // Without both tools the test returns early and counts as passed, so a green run alone
        // does not prove that a recording was made.
        if (!Ffmpeg.IsInstalled)
        {
            return;
        }
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(1, 0, 0);
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        m_Host.Step();
        var recorder = new FfmpegVideoRecorder(new ProcessLauncher(), m_Folder)
            .Create(new VideoRecordingSettings(320, 240, 30, 48000, 2, 2_000_000, 2, 64_000));
        var clock = new RealtimeClock();
        var pictures = recorder.AddCameraInput(camera, clock);
        var sound = recorder.AddAudioInput(clock);
        // The sound lasts half a second, shorter than the second of pictures.
        source.PlayOneShot(Tone(0.5));
        m_Host.Step(30);
        sound.Dispose();
        pictures.Dispose();

        // Stays empty until the lambda below has finished, so it may only be probed after
        // RunTaskReal returns.
        var file = "";
        // Finishing depends on an external process that runs in real time, so the wait is bounded
        // by a duration and not by a number of host steps.
        m_Host.RunTaskReal(m_Host.Start(async () => file = await recorder.FinishWritingAsync()), TimeSpan.FromSeconds(120));

        var probe = Ffmpeg.Probe(file);
        Assert.Contains("codec_name=h264", probe);
        Assert.Contains("width=320", probe);
        Assert.Contains("height=240", probe);
        Assert.Contains("r_frame_rate=30/1", probe);
        Assert.Contains("codec_name=aac", probe);
        Assert.Contains("sample_rate=48000", probe);
        Assert.Contains("channels=2", probe);
        Assert.Equal(30, recorder.FrameCounts.Written);
        // Only the finished video may remain in the folder; any working file left behind would
        // fail this.
        Assert.Single(Directory.GetFiles(m_Folder));
    }

    [Fact]
    public void A_missing_ffmpeg_is_a_clear_error()
    {
        // Constructing the recorder with a bad path must succeed, because it happens outside
        // Assert.Throws; the failure is expected from Create.
        var recorder = new FfmpegVideoRecorder(new ProcessLauncher(), m_Folder, "/nonexistent/ffmpeg");

        var error = Assert.Throws<VideoRecorderException>(() =>
            recorder.Create(new VideoRecordingSettings(320, 240, 30, 48000, 2, 2_000_000, 2, 64_000)));
        Assert.Contains("ffmpeg", error.Message);
    }

    private static AudioClip Tone(double seconds)
    {
        const int rate = 48000;
        var samples = new short[(int)(rate * seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 12000);
        }
        return AudioClip.FromSamples("tone", samples, rate);
    }
}

/// <summary>ffmpeg and ffprobe as the tests find them.</summary>
internal static class Ffmpeg
{
    /// <summary>
    /// Both tools are needed, ffmpeg to record and ffprobe to check the result.
    /// </summary>
    public static bool IsInstalled => File.Exists("/usr/bin/ffmpeg") && File.Exists("/usr/bin/ffprobe");

    /// <summary>ffprobe's stream and format entries as "key=value" lines.</summary>
    public static string Probe(string file)
    {
        var exit = new ProcessLauncher().RunForOutputAsync("ffprobe",
            ["-v", "error", "-show_streams", "-show_format", file], TimeSpan.FromSeconds(60), CancellationToken.None)
            .GetAwaiter().GetResult();
        // On a non-zero exit code the test fails with the last error line of ffprobe, which says
        // more than a missing key would later.
        Assert.True(exit.ExitCode == 0, exit.LastErrorLine);
        return exit.StandardOutput;
    }

    /// <summary>
    /// The "=" in the prefix keeps "duration" from matching "duration_ts=". If several sections
    /// contain the key, the first one printed counts, and First throws when there is none. Parsing
    /// is culture-invariant because the decimal separator is a point.
    /// </summary>
    public static double Number(string probe, string key) =>
        probe.Split('\n').Where(l => l.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(l => double.Parse(l[(key.Length + 1)..], CultureInfo.InvariantCulture)).First();
}
