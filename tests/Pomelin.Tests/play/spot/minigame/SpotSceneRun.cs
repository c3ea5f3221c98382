using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Scenes;

namespace Pomelin.Tests.Play.Spot.MiniGame;

/// <summary>Loads a spot scene written by a test through the bundle road, and runs the manual clock in even or uneven frames.</summary>
public static class SpotSceneRun
{
    /// <summary>Frame lengths in milliseconds that repeat: uneven, as a loaded machine gives them.</summary>
    private static readonly double[] s_Uneven = [7, 31, 13, 45, 16, 9, 24];

    public static void Load(HeadlessHost host, string name, Action<SceneDescriptionWriter> build,
        params (string Name, BundleAssetKind Kind, byte[] Bytes)[] assets)
    {
        TestSpotScenes.Register(name, build, assets);
        host.RunTask(SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive));
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>.</summary>
    public static void RunTo(HeadlessHost host, double from, double seconds, bool uneven)
    {
        var i = 0;
        while (Time.Elapsed - from < seconds - 1e-9)
        {
            var left = (seconds - (Time.Elapsed - from)) * 1000;
            var next = uneven ? s_Uneven[i++ % s_Uneven.Length] : 1000.0 / 60.0;
            host.FrameLength = TimeSpan.FromMilliseconds(Math.Min(next, Math.Max(left, 0.5)));
            host.Step();
        }
        host.FrameLength = TimeSpan.FromMilliseconds(1000.0 / 60.0);
    }

    /// <summary>An object of the loaded scenes by name, active or not.</summary>
    public static GameObject Named(string name) =>
        SceneManager.LoadedScenes.SelectMany(s => s.GetRootGameObjects())
            .Select(r => r.Name == name ? r.Transform : r.Transform.FindDescendant(name))
            .FirstOrDefault(t => t is not null)?.GameObject ?? throw new InvalidOperationException($"No object \"{name}\" is loaded.");

    public static byte[] Sound(string file) => File.ReadAllBytes(RepositoryContent.File("Sound/" + file));
}
