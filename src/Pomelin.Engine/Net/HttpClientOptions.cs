namespace Pomelin.Engine.Net;

/// <summary>Settings of one <see cref="SystemHttpClient"/>, fixed when it is made.</summary>
public sealed record HttpClientOptions
{
    public const int DefaultMaxConnectionsPerServer = 6;

    /// <summary>
    /// Keep cookies that responses set and send them back to the same host. Off by default: the web service
    /// client sends its own "Cookie" header.
    /// </summary>
    public bool UseCookies { get; init; }

    /// <summary>Decompress gzip, deflate and brotli bodies. Off by default so callers see the bytes and length sent.</summary>
    public bool AutomaticDecompression { get; init; }

    /// <summary>Connections open at once to one host; further requests to it wait for a free one.</summary>
    public int MaxConnectionsPerServer { get; init; } = DefaultMaxConnectionsPerServer;
}
