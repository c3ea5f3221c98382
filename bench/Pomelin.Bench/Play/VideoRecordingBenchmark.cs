using BenchmarkDotNet.Attributes;
using Pomelin.Bench.Rendering;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Play.Capture;

namespace Pomelin.Bench.Play;

/// <summary>
/// One frame of the play scene with the avatar on the floor in a 360x780 window, which records at 720x1560, while a
/// video is recorded (the main camera rendered into the video's texture, read back and piped to ffmpeg), against the
/// same frame not recording (the baseline). Each step is one 30 fps frame of the engine's clock, so every frame fills
/// exactly one output frame; the cleanup prints the recorder's counts of written, duplicated and dropped frames, which
/// show the output holds 30 fps. The Ratio column is the recording's cost per frame (goal: under 1.5x).
/// Needs an X display and ffmpeg: xvfb-run -a dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*VideoRecording*'
/// </summary>
[Config(typeof(DisplayRequiredConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class VideoRecordingBenchmark
{
    private BenchAppStart? m_App;
    private long m_Stepped;

    [GlobalSetup(Target = nameof(NotRecording))]
    public void SetupNotRecording() => Start();

    [GlobalSetup(Target = nameof(Recording))]
    public void SetupRecording()
    {
        Start();
        var video = EngineObject.FindFirstObjectByType<VideoCapture>()!;
        if (!video.StartCapture() || video.GetResolution() != (720, 1560))
        {
            throw new InvalidOperationException($"the recording did not start at 720x1560 ({video.GetResolution()})");
        }
        m_Stepped = 0;
    }

    [GlobalCleanup(Target = nameof(Recording))]
    public void CleanupRecording()
    {
        var video = EngineObject.FindFirstObjectByType<VideoCapture>()!;
        var counts = video.Recorder!.FrameCounts;
        Console.WriteLine($"// Recorded {m_Stepped} frames of 1/30 s: {counts.Written} written, {counts.Duplicated} duplicated, " +
                          $"{counts.Dropped} dropped.");
        var stop = video.StopCapture();
        m_App!.Wait(stop);
        m_App.Dispose();
    }

    [GlobalCleanup(Target = nameof(NotRecording))]
    public void CleanupNotRecording() => m_App?.Dispose();

    [Benchmark(Baseline = true)]
    public void NotRecording() => m_App!.Host.Step();

    [Benchmark]
    public void Recording()
    {
        m_App!.Host.Step();
        m_Stepped++;
    }

    private void Start()
    {
        m_App = new BenchAppStart(new WindowOptions
        {
            Width = 360, Height = 780, Resizable = false, FitToWorkArea = false, TargetFps = 0, Audio = false,
            StepMilliseconds = 1000.0 / 30, Title = "Pomelin recording benchmark",
        });
        m_App.StartIntoPlay();
        m_App.Host.Step(60);
    }
}
