using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Pomelin.Bench.Rendering;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Raylib;
using Pomelin.MiniGame;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Bench.Spots;

/// <summary>
/// One frame of the play scene in a 540x960 window with the demo mini game loaded at the avatar's feet and its game
/// running (sliding, swaying and teleporting movers, rideable platforms, items, the ticking sound, the timer and the
/// score), against one frame of the play scene alone in the same run. The Ratio column is the mini game's cost over
/// the play scene (goal: under 1.3x).
/// Needs an X display: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*MiniGameSpot*'
/// </summary>
[Config(typeof(DisplayRequiredConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class MiniGameSpotBenchmark
{
    private const string SceneName = "Spot_MiniGame";

    private BenchAppStart? m_App;

    [GlobalSetup(Target = nameof(PlaySceneAlone))]
    public void SetupPlayScene() => StartIntoPlay();

    [GlobalSetup(Target = nameof(PlaySceneWithMiniGame))]
    public void SetupMiniGame()
    {
        StartIntoPlay();
        // The bench's start leaves out the app's scene components; a downloaded spot needs them.
        Pomelin.Spot.SpotSceneComponents.Register();
        BundleScenes.Register(AssetBundle.Open(Path.Combine(BenchContent.Folder(), "Spots", "spot_minigame.bundle")));
        var avatar = Pomelin.Avatar.Loader.BaseLoader.RootAvatar ?? throw new InvalidOperationException("no avatar is loaded");
        // The course stands where a found marker would put it: at the avatar's feet.
        PomelinSpotRepository.Instance!.SaveAnchor(avatar.Transform);
        m_App!.Wait(SceneLoader.Instance!.LoadSpotScene(SceneName));
        Host.Step(30);
        EngineObject.FindFirstObjectByType<MiniGameManager>()!.GameStart();
        Host.Step(60);
        if (EngineObject.FindObjectsByType<LinearMovingObject>().Count == 0 || !EngineObject.FindFirstObjectByType<TimeKeeper>()!.isTimeKeeping)
        {
            throw new InvalidOperationException("the mini game is not running");
        }
        m_App.SaveLook("mini-game-spot-benchmark.png");
    }

    [GlobalCleanup]
    public void Cleanup() => m_App?.Dispose();

    [Benchmark(Baseline = true)]
    public void PlaySceneAlone() => Host.Step();

    [Benchmark]
    public void PlaySceneWithMiniGame() => Host.Step();

    private WindowHost Host => m_App!.Host;

    private void StartIntoPlay()
    {
        m_App = new BenchAppStart(new WindowOptions
        {
            Width = 540, Height = 960, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin mini game benchmark",
        });
        m_App.StartIntoPlay();
        Host.Step(120);
    }
}
