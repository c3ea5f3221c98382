namespace Pomelin.Sources.HubKit.Model;

/// <summary>How one model load uses the cache and the network.</summary>
public sealed class HubModelDeserializerOption
{
    public const uint DefaultMaxCacheCount = 10;

    public const int DefaultDownloadTimeout = 300;

    /// <summary>The most models kept in the cache, the one being loaded included.</summary>
    public uint MaxCacheCount { get; set; } = DefaultMaxCacheCount;

    /// <summary>The time-out of the model download, in seconds.</summary>
    public int DownloadTimeout { get; set; } = DefaultDownloadTimeout;
}
