using BenchmarkDotNet.Attributes;
using Pomelin.Bench.Rendering;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Bench.Play;

/// <summary>
/// One pass of the QR reader in a 1080x1920 window: the screen read back, its middle 700 pixels cut out and decoded,
/// with the frame the cut waits for, against one plain frame of the same scene (the baseline): the AR scene with the
/// phone held up to the room's QR poster, which the pass reads. The Ratio column minus 1 is what a pass adds to its
/// frame; the reader runs one every 500 ms. Needs an X display well over 1920 tall (the window is fitted to it):
/// xvfb-run -a -s "-screen 0 1600x2400x24" dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*QRScanPass*'
/// </summary>
[Config(typeof(DisplayRequiredConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class QRScanPassBenchmark
{
    private const int Width = 1080;
    private const int Height = 1920;

    // The play scene's frame of 600 reference units and the 100 more the reader takes, at the reference size.
    private const int ScanSize = 700;

    private WindowHost? m_Host;
    private AppServices? m_Services;
    private string? m_DataFolder;
    private string? m_Expected;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new WindowHost(new WindowOptions
        {
            Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin QR benchmark",
        });
        if (Screen.Width != Width || Screen.Height != Height)
        {
            throw new InvalidOperationException($"the window is {Screen.Width}x{Screen.Height}, not {Width}x{Height}: the display is too small");
        }
        ResourceStore.ContentRoot = BenchContent.Folder();
        m_DataFolder = Directory.CreateTempSubdirectory("pomelin-bench-qr-").FullName;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_DataFolder, "data"), Path.Combine(m_DataFolder, "cache"),
            Path.Combine(m_DataFolder, "config"));
        m_Services = BenchAppServices.Install();
        AppPreferences.Current = new InMemoryPreferences();
        PomelinScenes.RegisterAll();
        ServiceScope.Install(SingletonServices.CreateScope());
        var load = SceneManager.LoadSceneAsync(SceneLoader.SCENE_AR_SESSION, LoadSceneMode.Single);
        while (!load.IsCompleted)
        {
            m_Host.Step();
        }
        var poster = EngineObject.FindFirstObjectByType<ARRoomView>()!.Room!.Prints.Single(p => p.QrText is not null);
        m_Expected = poster.QrText;
        EngineObject.FindFirstObjectByType<PhoneCamera>()!.PoseSource =
            new ScriptedPoseTimeline([new CameraKeyPose(0, poster.Position + poster.Normal * 0.6f, 0, 0)]);
        m_Host.Step(60);
        if (ReadOnce() != m_Expected)
        {
            throw new InvalidOperationException("the pass does not read the poster in view");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        m_Services?.Dispose();
        StaticState.ResetAll();
        if (m_DataFolder is not null)
        {
            Directory.Delete(m_DataFolder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainFrame() => m_Host!.Step();

    [Benchmark]
    public string? FrameWithScanPass() => ReadOnce();

    private string? ReadOnce()
    {
        var screenshot = ARScreenCapture.CaptureScreenshotAsTexture();
        var square = screenshot.ClipCenter(ScanSize);
        m_Host!.Step();
        return QRCodeHelper.Read(square.GetAwaiter().GetResult());
    }
}
