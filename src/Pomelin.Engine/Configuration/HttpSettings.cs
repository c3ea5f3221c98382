using Pomelin.Engine.Net;

namespace Pomelin.Engine.Configuration;

/// <summary>Limits of the app's HTTP traffic; each has a built-in value that a setting may change.</summary>
public sealed record HttpSettings
{
    public const long DefaultMaxJsonResponseBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Key "Http:MaxConnectionsPerServer": connections open at once to one host, for the whole app; further
    /// requests wait for a free one.
    /// </summary>
    public int MaxConnectionsPerServer { get; init; } = HttpClientOptions.DefaultMaxConnectionsPerServer;

    /// <summary>Key "Http:MaxJsonResponseBytes": the longest answer of the web service that is read as JSON.</summary>
    public long MaxJsonResponseBytes { get; init; } = DefaultMaxJsonResponseBytes;
}
