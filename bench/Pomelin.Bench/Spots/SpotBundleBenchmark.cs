/*
 * Compares loading a bundle through the engine with plainly unzipping and reading the same
 * archive. Setup writes that archive once into a temporary folder, and both benchmark methods
 * depend on it being there. The extracting method works on files alone, while the other uses the
 * host made in setup to run its scene tasks. Each method clears away or unloads what a call leaves
 * behind, so the iterations can repeat.
 */
using System.IO.Compression;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using static Pomelin.Engine.Bundles.Scenes.SceneDescriptionWriter;

namespace Pomelin.Bench.Spots;

/// <summary>
/// A 20 MB spot bundle (six 1024x1024 noise pictures and a scene of 500 objects using them) opened, checked, its scene
/// registered and built, against extracting the same files from the archive to a folder and reading them alone (the
/// pictures decoded, the scene text parsed as JSON). The Ratio column is the bundle's cost over that (goal: under 2x).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SpotBundleBenchmark
{
    private const string SceneName = "Spot_Bench";
    private const int Pictures = 6;
    private const int PictureSide = 1024;
    private const int Objects = 500;

    private string m_Folder = "";
    private string m_BundlePath = "";
    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("pomelin-spot-bench-").FullName;
        m_BundlePath = Path.Combine(m_Folder, "spot.bundle");
        // The fixed seed gives the same pixels on each run, so bundle size and decoding work stay
        // comparable.
        var random = new Random(20240514);
        var builder = new BundleBuilder("bench_spot");
        for (var i = 0; i < Pictures; i++)
        {
            var picture = new Texture2D(PictureSide, PictureSide);
            var pixels = new Color32[PictureSide * PictureSide];
            for (var p = 0; p < pixels.Length; p++)
            {
                // Random colour bytes barely compress: 1024 x 1024 x 3 is 3 MiB a picture, so six
                // make about 18 MiB. The constant alpha adds almost nothing.
                pixels[p] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            }
            picture.SetPixels32(pixels);
            builder.Add("picture" + i, BundleAssetKind.Texture, $"pictures/{i}.png", picture.EncodeToPng());
        }
        var scene = new SceneDescriptionWriter();
        var root = scene.Object("Root");
        for (var i = 0; i < Objects; i++)
        {
            var board = scene.Object("Board " + i, parent: root, position: new Vector3(i % 20, 0, i / 20f));
            // The texture name must match one added above; board 7 takes picture1, since 7 % 6 is
            // 1.
            scene.Component(board, "meshRenderer", ("mesh", "cube"), ("texture", Asset("picture" + i % Pictures)))
                .Component(board, "boxCollider", ("size", Vector(Vector3.One)));
        }
        builder.Add(SceneName, BundleAssetKind.SceneDescription, "scenes/bench.json", scene.ToBytes());
        builder.WriteTo(m_BundlePath);
        Console.WriteLine($"// bundle of {new FileInfo(m_BundlePath).Length / (1024.0 * 1024.0):0.0} MB");
        m_Host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ExtractAndRead()
    {
        var target = Path.Combine(m_Folder, "extracted");
        // Extraction throws if a file already exists, so the previous iteration's folder has to go
        // first. Its deletion counts in the measured time.
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }
        ZipFile.ExtractToDirectory(m_BundlePath, target);
        // Returning a sum that depends on each file keeps the reading from being optimised away;
        // the pictures alone give 6 x 1024 = 6144.
        var read = 0;
        foreach (var file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            if (file.EndsWith(".png", StringComparison.Ordinal))
            {
                read += Texture2D.Decode(bytes).Width;
            }
            else
            {
                using var json = System.Text.Json.JsonDocument.Parse(bytes);
                read += json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object ? 1 : 0;
            }
        }
        return read;
    }

    [Benchmark]
    public int OpenAndInstantiate()
    {
        using var bundle = AssetBundle.Open(m_BundlePath);
        BundleScenes.Register(bundle);
        m_Host.RunTask(SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive));
        // Root is the one object written without a parent, so its child count is the 500 boards.
        // It is read before the unload takes the scene away.
        var count = SceneManager.GetSceneByName(SceneName)!.GetRootGameObjects()[0].Transform.ChildCount;
        // Unloading here lets the next iteration load the same name afresh, and it happens while
        // the bundle is still open.
        m_Host.RunTask(SceneManager.UnloadSceneAsync(SceneName));
        return count;
    }
}
