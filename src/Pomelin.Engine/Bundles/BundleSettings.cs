namespace Pomelin.Engine.Bundles;

/// <summary>Limits and switches for fetching and opening bundles. The defaults suit motion and spot-scene bundles.</summary>
public sealed record BundleSettings
{
    public static BundleSettings Default { get; } = new();

    /// <summary>The largest archive file taken, compressed.</summary>
    public long MaxArchiveBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>The most entries an archive may have, the manifest included.</summary>
    public int MaxEntries { get; init; } = 4096;

    /// <summary>The largest single entry, uncompressed.</summary>
    public long MaxEntryBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>The largest sum of all entries, uncompressed.</summary>
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>
    /// The most an entry may expand (uncompressed length over compressed length). Entries smaller than
    /// <see cref="RatioCheckMinBytes"/> are not judged: whatever their ratio they stay small.
    /// </summary>
    public double MaxCompressionRatio { get; init; } = 100;

    public long RatioCheckMinBytes { get; init; } = 1024 * 1024;

    public long MaxManifestBytes { get; init; } = 1024 * 1024;

    public double DownloadTimeoutSeconds { get; init; } = 300;

    /// <summary>Accept plain http for loopback addresses; for tests against local servers only.</summary>
    public bool AllowLoopbackHttp { get; init; }

    /// <summary>Where downloaded bundles are kept; none means "AssetBundles" in the temporary-cache folder.</summary>
    public string? CacheFolder { get; init; }
}
