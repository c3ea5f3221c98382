/*
 * Loads models through ModelLoadKit and counts licence and download requests to tell whether the
 * cache was used. A cached model has two halves that must agree: a record in LocalStorage under
 * the model's id, and a file in the cache folder named after model and version, such as 1001_5001.
 * Most tests fill the cache, alter one half or the hub, load again and look at both. The others
 * cover the reading thread, the eviction order, the stored format and the file names allowed.
 */
using System.Globalization;
using Pomelin.Engine;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Model;
using Pomelin.Sources.HubKit.Storage;
using Pomelin.TestServers.VRoidHub;

namespace Pomelin.Tests.Sources.HubKit.Model;

/// <summary>The choice between the cached file and a download, and the eviction of the least recently used models.</summary>
public sealed class ModelCacheTests
{
    /// <summary>
    /// Names the one thing that differs before the second load. The two expiry cases are set before
    /// the first load, because that load stores the licence with its date.
    /// </summary>
    public enum Between
    {
        Nothing,
        LicenseExpired,
        NewerVersion,
        FileDeleted,
        FileTruncated,
        ExpiryUnreadable,
        FilePathOutsideCache,
    }

    // What happens between a first load (which downloads) and a second, and what the second load then costs.
    public static TheoryData<Between, int, int, bool> SecondLoads => new()
    {
        // between, licences asked, downloads, the second load succeeds
        { Between.Nothing, 0, 0, true },
        { Between.LicenseExpired, 1, 0, true },
        { Between.NewerVersion, 1, 1, true },
        { Between.FileDeleted, 1, 1, true },
        // The cut file fails to import once; it is dropped with its record, so the next load downloads it.
        { Between.FileTruncated, 0, 0, false },
        { Between.ExpiryUnreadable, 1, 1, true },
        { Between.FilePathOutsideCache, 1, 1, true },
    };

    [Theory]
    [MemberData(nameof(SecondLoads))]
    public void A_second_load_takes_the_cache_or_downloads_as_its_record_says(Between between, int licences, int downloads, bool succeeds)
    {
        using var kit = new ModelLoadKit();
        if (between == Between.LicenseExpired)
        {
            kit.Hub.LicenseExpiresAt = () => "2001-01-01T00:00:00+00:00";
        }
        if (between == Between.ExpiryUnreadable)
        {
            kit.Hub.LicenseExpiresAt = () => "not a date";
        }
        var first = kit.Load();
        Assert.NotNull(first.Root);
        // Taken as text now, because the second load rewrites the record and its old access time
        // is needed for comparison.
        var firstRecord = ModelCacheTests.RecordText();
        var outside = Path.Combine(PathUtil.PersistentDataPath, "outside.vrm");
        switch (between)
        {
            case Between.NewerVersion:
                // Same model id with a new version. The hub also needs a file under 5009, or there
                // would be nothing to download.
                kit.Hub.UpdateModel(kit.Hub.Models[0] with { VersionId = "5009" });
                kit.Hub.SetModelFile("5009", ModelLoadKit.Vrm);
                break;
            case Between.FileDeleted:
                File.Delete(ModelLoadKit.CachePath("1001_5001"));
                break;
            case Between.FileTruncated:
                // The file exists under the right name, so the record still points to the cache;
                // the damage shows only on import.
                File.WriteAllBytes(ModelLoadKit.CachePath("1001_5001"), ModelLoadKit.Vrm[..1000]);
                break;
            case Between.FilePathOutsideCache:
                // A complete model is put outside the cache, so the load has to reject the name in
                // the record and not a bad file.
                File.WriteAllBytes(outside, ModelLoadKit.Vrm);
                var stray = ModelLoadKit.Record()!;
                stray.filePath = "../../outside.vrm";
                stray.Save();
                break;
        }
        // The first load has already used a licence and a download, so the cost of the second is
        // the difference from here.
        var (licencesBefore, downloadsBefore) = (kit.Licenses, kit.Downloads);
        var framesBefore = Time.FrameCount;

        var second = kit.Load();

        Assert.Equal(1, second.Ends);
        Assert.Equal((licences, downloads), (kit.Licenses - licencesBefore, kit.Downloads - downloadsBefore));
        Assert.Equal(succeeds, second.Root is not null);
        // A load that blocked the main thread would finish within a single frame.
        Assert.True(Time.FrameCount - framesBefore > 1, "the frames went on during the load");
        switch (between)
        {
            case Between.Nothing:
                // A cache hit must also move the access time forward, since eviction goes by it.
                Assert.True(ModelLoadKit.Record()!.lastAccessTime > HubModelRecord(firstRecord).lastAccessTime);
                break;
            case Between.LicenseExpired:
                // The hub's second licence replaced the first in the record.
                Assert.Equal("license-2", ModelLoadKit.Record()!.downloadLicense.id);
                break;
            case Between.NewerVersion:
                // The file of the old version goes when the new one arrives, so a model does not
                // pile up versions.
                Assert.False(File.Exists(ModelLoadKit.CachePath("1001_5001")));
                Assert.True(File.Exists(ModelLoadKit.CachePath("1001_5009")));
                Assert.Equal("1001_5009", ModelLoadKit.Record()!.filePath);
                break;
            case Between.FileTruncated:
                Assert.Null(ModelLoadKit.Record());
                Assert.False(File.Exists(ModelLoadKit.CachePath("1001_5001")));
                // The failed load removed both halves, so this one starts afresh. The second load
                // downloaded nothing, which makes the difference exactly one.
                var third = kit.Load();
                Assert.NotNull(third.Root);
                Assert.Equal(1, kit.Downloads - downloadsBefore);
                break;
            case Between.FilePathOutsideCache:
                Assert.True(File.Exists(outside), "a stray name deletes nothing outside the cache");
                Assert.Equal("1001_5001", ModelLoadKit.Record()!.filePath);
                break;
        }
    }

    [Fact]
    public void A_cached_file_is_read_on_the_kits_worker_while_the_main_thread_runs_its_frames()
    {
        using var kit = new ModelLoadKit();
        // Fills the cache, so that the loader built below has a file to read.
        Assert.NotNull(kit.Load().Root);
        var license = ModelLoadKit.Record()!.downloadLicense;
        var reader = new RecordingRead();
        var load = new ModelLoadKit.ModelLoad();
        // Built by hand to put the recording reader in place of the usual one; the queue is the
        // kit's shared worker.
        var loader = new ModelCachedLoader(HubModelDeserializer.Instance, license, Pomelin.Sources.HubKit.Threading.WorkerThreadQueue.Instance,
            reader)
        {
            OnVrmModelLoaded = load.OnLoaded, OnError = load.OnError, OnProgress = load.Progress.Add,
        };

        loader.Load();
        kit.Kit.App.RunUntil(() => load.Ends > 0);

        // The name tells the kit's own worker from a thread of the pool, which would also be off
        // the main thread.
        Assert.Equal(("HubKit worker", false), (reader.Thread, reader.OnMainThread));
        Assert.NotNull(load.Root);
        // A cached read reports progress once, as finished, with no steps between.
        Assert.Equal([1f], load.Progress);
    }

    // The kit's own read, noting the thread it ran on.
    private sealed class RecordingRead : IModelLoadable
    {
        public string? Thread { get; private set; }

        public bool OnMainThread { get; private set; }

        public byte[] Load(DownloadLicense license)
        {
            // Noted inside the read, the one place where the current thread is the reading one.
            Thread = System.Threading.Thread.CurrentThread.Name;
            OnMainThread = Pomelin.Engine.Tasks.Threads.IsMainThread;
            // Passes on to the real read, so the model is truly imported and the load can succeed.
            return new CachedModelFileLoad().Load(license);
        }
    }

    /// <summary>
    /// With ten cached, the new model would make eleven, so one has to go first. With nine it makes
    /// ten and nothing is removed.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(9, 10)]
    public void Before_a_download_the_least_recently_used_models_go_so_that_at_most_ten_stay(int cached, int expectedAfter)
    {
        // Eleven models, so that one is left to download after ten have been seeded.
        var models = Enumerable.Range(1, 11).Select(i => new HubModelRow { Id = "m" + i, VersionId = "v" + i, IsOwn = true }).ToList();
        using var kit = new ModelLoadKit(models: models);
        var start = WallClock.Now.AddDays(-1);
        // Seeded in another order than their use: m2 is the least recently used.
        foreach (var i in Enumerable.Range(1, cached).Reverse())
        {
            // m2 gets the earliest time, ten minutes before the start, and m1 comes next at one
            // minute after. Seeding runs downwards from the highest number, so choosing by
            // insertion or by name would remove m10 or m1 and fail the checks.
            ModelLoadKit.Seed("m" + i, "v" + i, start.AddMinutes(i == 2 ? -10 : i), ModelLoadKit.InAnHour);
        }

        var load = kit.Load("m11");

        Assert.NotNull(load.Root);
        var kept = LocalStorage.GetGenericObjectArray<CachedLicense>().Select(r => r.downloadLicense.character_model_id).ToHashSet();
        Assert.Equal(expectedAfter, kept.Count);
        Assert.Contains("m11", kept);
        Assert.Equal(cached == 10, !kept.Contains("m2"));
        Assert.Equal(cached == 10, !File.Exists(ModelLoadKit.CachePath("m2_v2")));
        Assert.True(File.Exists(ModelLoadKit.CachePath("m1_v1")));
    }

    [Fact]
    public void A_record_is_stored_with_its_licence_file_name_and_local_access_time_and_reads_back_after_a_restart()
    {
        using var kit = new ModelLoadKit();
        Assert.NotNull(kit.Load().Root);

        // Parses the file on disk and not the store, so the names and order of the saved fields
        // are pinned down.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(PathUtil.LocalStorageFilePath))[ModelLoadKit.ModelId]!;
        Assert.Equal(["downloadLicense", "filePath", "lastAccessTime"], ((Newtonsoft.Json.Linq.JObject)stored).Properties().Select(p => p.Name));
        Assert.Equal("1001_5001", (string?)stored["filePath"]);
        // Stands in for a restart: the record must now come from the file.
        LocalStorage.Reload();
        var record = ModelLoadKit.Record()!;
        Assert.Equal("license-1", record.downloadLicense.id);
        // Five minutes allow for a slow run but not for mixing up UTC and local time, which is 60
        // minutes off in a zone one hour away.
        Assert.True(Math.Abs((WallClock.Now - record.lastAccessTime).TotalMinutes) < 5);
    }

    /// <summary>
    /// ".." and the empty name lead to a folder and not to a file in it; a rooted path would ignore
    /// the cache folder when joined with Path.Combine.
    /// </summary>
    [Theory]
    [InlineData("1001_5001", true)]
    [InlineData("../1001_5001", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void Only_plain_names_of_the_cache_folder_are_cache_files(string name, bool plain)
    {
        Assert.Equal(plain, ModelCacheFile.IsCacheFileName(name));
        if (!plain)
        {
            // PathOf applies the same rule by throwing, so a name that was never checked cannot
            // become a path.
            Assert.Throws<ArgumentException>(() => ModelCacheFile.PathOf(name));
        }
    }

    private static string RecordText() => LocalStorage.GetString(ModelLoadKit.ModelId);

    private static CachedLicense HubModelRecord(string text) => HubJson.Deserialize<CachedLicense>(text)!;
}
