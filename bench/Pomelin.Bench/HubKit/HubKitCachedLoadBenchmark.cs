/*
 * Times two ways of loading one model on a shared headless frame loop and prints how they compare.
 * Run sets up temporary folders, services and a cache entry made by Seed, then calls Direct and
 * Cached in turn each round, so that drift in the machine's speed touches both alike. Each of the
 * two steps the host until its import ends, and destroys the model before the next measurement.
 * Median reduces the collected times, and the folders are removed at the end even after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Model;
using Pomelin.Sources.HubKit.Threading;

namespace Pomelin.Bench.HubKit;

/// <summary>
/// A VRoid Hub model loaded from the kit's cache (the file read on the kit's worker, then imported from memory),
/// against reading the same file and importing it directly, alternated in the same run on a frame loop of 60 frames a
/// second. Prints the median of each, their ratio (goal: at most 1.2) and the longest frame while the cached file was
/// being read.
/// </summary>
public static class HubKitCachedLoadBenchmark
{
    /// <summary>
    /// An odd count, so the median is a measured value: index 15 of the 31 sorted times.
    /// </summary>
    private const int Rounds = 31;
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    // dotnet run -c Release --project bench/Pomelin.Bench -- hubkit-cache [model.vrm]
    public static int Run(string[] args)
    {
        // The first argument is the benchmark's own name, so the model path is the second.
        var model = args.Length > 1 ? args[1] : Path.Combine(BenchContent.Folder(), "Avatars", "Quill", "Quill.vrm");
        var root = Directory.CreateTempSubdirectory("pomelin-bench-cache-").FullName;
        try
        {
            // The folders must be set before the services are installed, since installing creates
            // the data folder and places files in it.
            AppFolders.Layout = new AppFolderLayout(Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "config"));
            using var host = new HeadlessHost(frameMilliseconds: 16);
            ResourceStore.ContentRoot = BenchContent.Folder();
            using var services = BenchAppServices.Install();
            var license = Seed(File.ReadAllBytes(model));
            var direct = new List<double>();
            var cached = new List<double>();
            var reads = new List<double>();
            var longestFrame = 0.0;
            // Runs 32 rounds for 31 results, as round 0 is thrown away.
            for (var round = 0; round <= Rounds; round++)
            {
                var d = Direct(host, model);
                var (c, r, frame) = Cached(host, license);
                // The first round warms both up.
                if (round > 0)
                {
                    direct.Add(d);
                    cached.Add(c);
                    reads.Add(r);
                    longestFrame = Math.Max(longestFrame, frame);
                }
            }
            // A ratio of medians, so one slow round hardly moves it: 110 ms cached over 100 ms
            // direct gives 1.10.
            var ratio = Median(cached) / Median(direct);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(model)} ({new FileInfo(model).Length} bytes), {Rounds} rounds: direct {Median(direct):0.0} ms, " +
                $"cached {Median(cached):0.0} ms (its worker read {Median(reads):0.0} ms), ratio {ratio:0.00} (goal at most 1.2), longest frame during the cached read {longestFrame:0.0} ms"));
            return 0;
        }
        finally
        {
            // The host and services are already disposed here, because their using scope ends with
            // the try block; only then is the folder deleted.
            StaticState.ResetAll();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Puts the model's bytes in the kit's cache under a made-up licence. Cached must load with the
    /// same licence object's ids, and the expiry a day ahead keeps it current for the whole run.
    /// </summary>
    private static DownloadLicense Seed(byte[] bytes)
    {
        var license = new DownloadLicense
        {
            id = "bench", character_model_id = "1001", character_model_version_id = "5001",
            expires_at = WallClock.UtcNow.AddDays(1).ToString("o", CultureInfo.InvariantCulture),
        };
        new CachedModelFileSave().Save(license, bytes);
        return license;
    }

    private static double Direct(HeadlessHost host, string path)
    {
        var clock = Stopwatch.StartNew();
        GameObject? root = null;
        var import = host.Start(async () =>
        {
            var context = await ModelImporter.ImportAsync(path, AvatarModelImport.ImportOptions());
            AvatarModelImport.AddHumanoidAnimator(context);
            root = context.Root;
        });
        host.RunUntilReal(() => import.IsCompleted, s_Deadline);
        // Taken before the clean-up, so destroying the model and the frame after it are not
        // counted.
        var elapsed = clock.Elapsed.TotalMilliseconds;
        import.GetAwaiter().GetResult();
        EngineObject.Destroy(root);
        host.Step();
        return elapsed;
    }

    private static (double Total, double Read, double LongestFrame) Cached(HeadlessHost host, DownloadLicense license)
    {
        GameObject? root = null;
        Exception? failure = null;
        var read = false;
        // The callbacks only set locals, which the loops below poll between frames. The first
        // progress report is taken as the end of the read.
        var loader = new ModelCachedLoader(HubModelDeserializer.Instance, license, WorkerThreadQueue.Instance, new CachedModelFileLoad())
        {
            OnProgress = _ => read = true,
            OnVrmModelLoaded = r => root = r,
            OnError = e => failure = e,
        };
        var clock = Stopwatch.StartNew();
        var longest = 0.0;
        // Started before the load call, so the first frame's time includes whatever that call does
        // on this thread.
        var frame = Stopwatch.StartNew();
        loader.Load();
        while (!read)
        {
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            frame.Restart();
            if (clock.Elapsed > s_Deadline)
            {
                throw new TimeoutException("The cached read did not end.");
            }
        }
        // Read after a finished step, so it includes the rest of the frame in which the report
        // came. The total below runs on from the same clock and contains this time.
        var readTime = clock.Elapsed.TotalMilliseconds;
        host.RunUntilReal(() => root is not null || failure is not null, s_Deadline);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (failure is not null)
        {
            // Wraps the loader's error, keeping its stack trace as the inner exception.
            throw new InvalidOperationException("The cached load failed.", failure);
        }
        EngineObject.Destroy(root!);
        host.Step();
        return (elapsed, readTime, longest);
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in round order. The list must not be empty.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
