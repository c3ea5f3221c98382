/*
 * Checks AssetBundleCache against a loopback BundleServer and a temporary folder. A test puts a
 * bundle in Served, loads it by address and version, and then judges the result by three things:
 * the bundle's Tag text, the server's request count and the files in the folder. The tag tells
 * which content came back, and the count tells whether the network was used. InitializeAsync
 * builds the shared cache before each test, while tests that need other settings build their own
 * on the same client.
 */
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Net;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tests.Net;

namespace Pomelin.Engine.Tests.Bundles;

public sealed class AssetBundleCacheTests : IAsyncLifetime
{
    private readonly TempFolder m_Folder = new();
    private readonly BundleServer m_Server = new();
    private readonly SystemHttpClient m_Http = new();
    private AssetBundleCache m_Cache = null!;

    public Task InitializeAsync()
    {
        // The test server speaks plain http, which the cache refuses unless AllowLoopbackHttp is
        // set.
        m_Cache = new AssetBundleCache(m_Http, new BundleSettings { CacheFolder = m_Folder.Path, AllowLoopbackHttp = true });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client is closed before its server stops, and the folder is deleted last, once
        // nothing else here needs its paths.
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    /// <summary>
    /// Reads back the tag that MotionBundle stored as a text asset, so two otherwise equal bundles
    /// can be told apart.
    /// </summary>
    private static string TagOf(AssetBundle bundle) => bundle.LoadAsset<TextAsset>("Tag", BundleAssetKind.Text)!.Text;

    [Fact]
    public async Task Same_version_is_served_from_the_cache_without_a_second_request()
    {
        m_Server.Served = BundleFixtures.MotionBundle("v1").ToBytes();
        var progress = new RecordingProgress();
        using (var first = await m_Cache.LoadAsync(m_Server.BundleUrl, 7, progress))
        {
            Assert.Equal("v1", TagOf(first));
        }
        progress.AssertReachedOne();

        // The content changes but the version stays 7. Getting v1 back shows that the version
        // number decides, with no check against the server.
        m_Server.Served = BundleFixtures.MotionBundle("changed on the server").ToBytes();
        var cachedProgress = new RecordingProgress();
        using var second = await m_Cache.LoadAsync(m_Server.BundleUrl, 7, cachedProgress);

        Assert.Equal("v1", TagOf(second));
        Assert.Equal(1, m_Server.Requests);
        // A load from the cache still reports progress, as a single step straight to 1.0.
        Assert.Equal([1.0], cachedProgress.Values);
    }

    [Fact]
    public async Task New_version_replaces_the_cached_file_and_removes_the_old_one()
    {
        m_Server.Served = BundleFixtures.MotionBundle("v1").ToBytes();
        // This bundle stays open during the replacement below, so removing the old file must work
        // while a reader still holds it.
        using var old = await m_Cache.LoadAsync(m_Server.BundleUrl, 1);
        var before = Directory.GetFiles(m_Folder.Path);

        m_Server.Served = BundleFixtures.MotionBundle("v2").ToBytes();
        using var replaced = await m_Cache.LoadAsync(m_Server.BundleUrl, 2);

        Assert.Equal("v2", TagOf(replaced));
        var after = Directory.GetFiles(m_Folder.Path);
        Assert.Single(before);
        Assert.Single(after);
        // The version is part of the file name, so version 2 gets a new file and does not
        // overwrite the old one.
        Assert.NotEqual(before[0], after[0]);
        Assert.False(File.Exists(before[0]));
        // The bundle opened before the replacement still reads its own version.
        Assert.Equal("v1", TagOf(old));

        // Loading version 2 again adds no request: the two counted are the first loads of versions
        // 1 and 2.
        using var again = await m_Cache.LoadAsync(m_Server.BundleUrl, 2);
        Assert.Equal(2, m_Server.Requests);
    }

    [Fact]
    public async Task Cache_file_names_carry_no_part_of_the_address()
    {
        m_Server.Served = BundleFixtures.MotionBundle().ToBytes();
        // The query would climb out of the folder if it were copied into a file name. The server
        // still answers, because routes match on the path alone.
        using var bundle = await m_Cache.LoadAsync(m_Server.BundleUrl + "?name=../../x", 3);

        var name = Path.GetFileName(Assert.Single(Directory.GetFiles(m_Folder.Path)));
        Assert.Equal(AssetBundleCache.CacheKey(m_Server.BundleUrl + "?name=../../x") + ".v3.bundle", name);
        // The name is 64 lowercase hex digits from CacheKey, then the version: version 3 gives
        // .v3.bundle.
        Assert.Matches("^[0-9a-f]{64}\\.v3\\.bundle$", name);
    }

    [Fact]
    public async Task Default_cache_folder_is_in_the_temporary_cache_folder()
    {
        // The cache below is given no CacheFolder, so its folder must come from this layout, which
        // has to be in place first.
        AppFolders.Layout = new AppFolderLayout(m_Folder.File("data"), m_Folder.File("cache"), m_Folder.File("config"));
        var cache = new AssetBundleCache(m_Http, new BundleSettings { AllowLoopbackHttp = true });
        m_Server.Served = BundleFixtures.MotionBundle().ToBytes();

        using var bundle = await cache.LoadAsync(m_Server.BundleUrl, 1);

        Assert.Equal(Path.Combine(m_Folder.File("cache"), AssetBundleCache.DefaultFolderName), cache.Folder);
        Assert.Single(Directory.GetFiles(cache.Folder));
    }

    [Fact]
    public async Task Damaged_cached_file_is_fetched_again()
    {
        m_Server.Served = BundleFixtures.MotionBundle("v1").ToBytes();
        (await m_Cache.LoadAsync(m_Server.BundleUrl, 1)).Dispose();
        var cached = Assert.Single(Directory.GetFiles(m_Folder.Path));
        // The file keeps its name and version but no longer opens as a bundle, so the next load
        // must go back to the server.
        File.WriteAllBytes(cached, BundleFixtures.Text("garbage"));

        using var bundle = await m_Cache.LoadAsync(m_Server.BundleUrl, 1);

        Assert.Equal("v1", TagOf(bundle));
        Assert.Equal(2, m_Server.Requests);
    }

    /// <summary>
    /// The first five cases run with loopback http allowed, which shows that the setting opens
    /// neither other hosts nor other schemes. Attribute arguments must be constants, so LOOPBACK
    /// stands for the server's address, known only at run time.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/motion.zip", true)]
    [InlineData("ftp://example.com/motion.zip", true)]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("motion.zip", true)]
    [InlineData("", true)]
    [InlineData("LOOPBACK", false)] // loopback http without the test setting
    public async Task Address_other_than_https_is_refused_before_any_request(string url, bool allowLoopbackHttp)
    {
        var cache = new AssetBundleCache(m_Http,
            new BundleSettings { CacheFolder = m_Folder.Path, AllowLoopbackHttp = allowLoopbackHttp });
        url = url == "LOOPBACK" ? m_Server.BundleUrl : url;

        var failure = await Assert.ThrowsAsync<BundleException>(() => cache.LoadAsync(url, 1));

        Assert.Equal(BundleFailure.UnsafeUrl, failure.Reason);
        Assert.Equal(0, m_Server.Requests);
        // A refusal must come before anything is written, so not even a partial file may be
        // present.
        Assert.Empty(Directory.GetFileSystemEntries(m_Folder.Path));
    }

    [Fact]
    public void Https_address_passes_the_check()
    {
        Assert.Equal("example.com", BundleUrl.Check("https://example.com/b.zip", BundleSettings.Default).Host);
    }

    [Fact]
    public async Task Http_error_is_a_download_failure_carrying_the_http_exception()
    {
        var failure = await Assert.ThrowsAsync<BundleException>(() => m_Cache.LoadAsync(m_Server.MissingUrl, 1));

        Assert.Equal(BundleFailure.DownloadFailed, failure.Reason);
        // The HTTP error is kept as the inner exception, so a caller can still read the status
        // code behind the general DownloadFailed reason.
        var http = Assert.IsType<WebRequestException>(failure.InnerException);
        Assert.Equal(404, http.ResponseCode);
        Assert.Empty(Directory.GetFileSystemEntries(m_Folder.Path));
    }
}
