/*
 * Feeds broken or hostile archives to AssetBundleCache through a local server, and to
 * AssetBundle.Open through a file, and checks the reason given for each refusal. Cases pairs a
 * name with its expected reason and Hostile turns the same name into bytes, so a new case needs an
 * entry in both. The download test loads a good version 1, serves the hostile bytes as version 2,
 * then loads version 1 again to show that the cache folder did not change.
 */
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Net;
using Pomelin.Engine.Resources;
using static Pomelin.Engine.Tests.Bundles.BundleFixtures;

namespace Pomelin.Engine.Tests.Bundles;

/// <summary>
/// Every hostile or broken archive is refused with its reason, and the cache keeps the version it had: same files, same
/// bytes, still served without a request.
/// </summary>
public sealed class HostileBundleTests : IAsyncLifetime
{
    /// <summary>
    /// Both caps go to the cache and to AssetBundle.Open alike, and Hostile sizes its "oversize"
    /// and "too many" archives from them, so changing a value here moves those cases along with it.
    /// </summary>
    private const int MaxEntries = 16;
    private const int MaxEntryBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The hash mismatch case packs HOSTILE in place of this text: both are seven letters long, so
    /// the size still agrees and only the hash can give the fault away.
    /// </summary>
    private static readonly ListedAsset s_Tag = new("tag.txt", Text("hostile"));

    private readonly TempFolder m_Folder = new();
    private readonly BundleServer m_Server = new();
    private readonly SystemHttpClient m_Http = new();
    private AssetBundleCache m_Cache = null!;

    public Task InitializeAsync()
    {
        m_Cache = new AssetBundleCache(m_Http, new BundleSettings
        {
            CacheFolder = m_Folder.Path,
            AllowLoopbackHttp = true,
            MaxEntries = MaxEntries,
            MaxEntryBytes = MaxEntryBytes,
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client is closed before the server it talks to, and the folder goes last, after the
        // code that works in it.
        m_Http.Dispose();
        await m_Server.DisposeAsync();
        StaticState.ResetAll();
        m_Folder.Dispose();
    }

    public static TheoryData<string, BundleFailure> Cases => new()
    {
        { "path traversal entry", BundleFailure.UnsafeEntryPath },
        { "absolute path entry", BundleFailure.UnsafeEntryPath },
        { "backslash entry", BundleFailure.UnsafeEntryPath },
        { "oversize entry", BundleFailure.EntryTooLarge },
        { "too many entries", BundleFailure.TooManyEntries },
        { "entry not in the manifest", BundleFailure.EntryNotInManifest },
        { "asset listed but absent", BundleFailure.AssetMissing },
        { "duplicate entry", BundleFailure.DuplicateEntry },
        { "hash mismatch", BundleFailure.HashMismatch },
        { "size mismatch", BundleFailure.SizeMismatch },
        { "zip bomb ratio", BundleFailure.CompressionRatioTooHigh },
        { "manifest not JSON", BundleFailure.ManifestInvalid },
        { "no manifest", BundleFailure.ManifestMissing },
        { "not a ZIP", BundleFailure.NotAnArchive },
        { "archive cut short", BundleFailure.NotAnArchive },
        { "truncated download", BundleFailure.DownloadFailed },
    };

    /// <summary>
    /// Each arm aims at one check and stays clear of the others. The oversize entry is one byte
    /// over the cap and random, so it barely compresses; the zeros stay under the 4 MiB cap, so
    /// only their ratio is at fault. Sixteen listed assets plus the manifest make 17 entries
    /// against a cap of 16. A name without an arm throws, so a mistyped case cannot pass.
    /// </summary>
    private static byte[] Hostile(string name) => name switch
    {
        "path traversal entry" => ZipWithManifest([s_Tag], ("../../evil.sh", Text("rm -rf ~"))),
        "absolute path entry" => ZipWithManifest([s_Tag], ("/etc/cron.d/evil", Text("* * * * * root sh"))),
        "backslash entry" => ZipWithManifest([s_Tag], ("..\\evil.txt", Text("x"))),
        "oversize entry" => ZipWithManifest([new ListedAsset("big.bin", RandomBytes(MaxEntryBytes + 1, seed: 1), "model")]),
        "too many entries" => ZipWithManifest(Enumerable.Range(0, MaxEntries)
            .Select(i => new ListedAsset($"t{i}.txt", Text("text " + i))).ToArray()),
        "entry not in the manifest" => ZipWithManifest([s_Tag], ("extra.dll", Text("MZ"))),
        "asset listed but absent" => Zip(("manifest.json", Text(ManifestJson(s_Tag)))),
        "duplicate entry" => ZipWithManifest([s_Tag], ("tag.txt", Text("other"))),
        "hash mismatch" => Zip(("manifest.json", Text(ManifestJson(s_Tag))), ("tag.txt", Text("HOSTILE"))),
        "size mismatch" => ZipWithManifest([s_Tag with { Size = s_Tag.Bytes.Length - 1 }]),
        // Three megabytes of zeros pack into a few kilobytes.
        "zip bomb ratio" => ZipWithManifest([new ListedAsset("zeros.bin", new byte[3 * 1024 * 1024], "model")]),
        "manifest not JSON" => Zip(("manifest.json", Text("{ this is not json")), ("tag.txt", s_Tag.Bytes)),
        "no manifest" => Zip(("tag.txt", s_Tag.Bytes)),
        "not a ZIP" => RandomBytes(10_000, seed: 2),
        "archive cut short" => Half(MotionBundle("cut").ToBytes()),
        "truncated download" => MotionBundle("dropped").Add("Noise", BundleAssetKind.Audio, "noise.wav",
            RandomBytes(400_000, seed: 3)).ToBytes(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// A ZIP keeps its central directory at the end, so the first half has lost it.
    /// </summary>
    private static byte[] Half(byte[] bytes) => bytes[..(bytes.Length / 2)];

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Hostile_bundle_fails_with_its_reason_and_leaves_the_cache_as_it_was(string name, BundleFailure reason)
    {
        m_Server.Served = MotionBundle("v1").ToBytes();
        (await m_Cache.LoadAsync(m_Server.BundleUrl, 1)).Dispose();
        // Taken after the good load and before the hostile one, so any file added, removed or
        // altered by the refused version shows up as a difference.
        var before = m_Folder.Snapshot();

        m_Server.Served = Hostile(name);
        // The archive of this case is sound; the fault is the connection dropping. Its 400,000
        // random bytes keep the body long enough to be cut partway.
        m_Server.DropMidBody = name == "truncated download";
        var failure = await Assert.ThrowsAsync<BundleException>(() =>
            m_Cache.LoadAsync(m_Server.BundleUrl, 2, m_Server.BodyStarted));

        Assert.Equal(reason, failure.Reason);
        Assert.StartsWith("The bundle", failure.Message);
        Assert.Equal(before, m_Folder.Snapshot());

        // Counted only now because the refused download made requests of its own; the check below
        // concerns the reload of version 1 alone.
        var requests = m_Server.Requests;
        using var kept = await m_Cache.LoadAsync(m_Server.BundleUrl, 1);
        Assert.Equal("v1", kept.LoadAsset<TextAsset>("Tag", BundleAssetKind.Text)!.Text);
        Assert.Equal(requests, m_Server.Requests);
    }

    [Fact]
    public void Hostile_archives_are_refused_the_same_when_opened_from_a_file()
    {
        var settings = new BundleSettings { MaxEntries = MaxEntries, MaxEntryBytes = MaxEntryBytes };
        foreach (var (name, reason) in Cases.Select(row => ((string)row[0], (BundleFailure)row[1])))
        {
            // Hostile returns a complete archive for this case, which would open from disk without
            // an error.
            if (reason == BundleFailure.DownloadFailed)
            {
                continue;
            }
            // The same path is rewritten on each pass, so a refused Open must let go of the file
            // where the platform locks open files.
            var path = m_Folder.File("local.bundle");
            File.WriteAllBytes(path, Hostile(name));

            var failure = Assert.Throws<BundleException>(() => AssetBundle.Open(path, settings));

            // One test runs the whole table, so the message has to name the case that failed.
            Assert.True(reason == failure.Reason, $"{name}: {failure.Reason}, expected {reason}");
        }
    }
}
