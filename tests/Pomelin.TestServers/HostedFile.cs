namespace Pomelin.TestServers;

/// <summary>A file a loopback file host serves, after <see cref="Delay"/>, as <see cref="Fault"/> scripts it.</summary>
public sealed record HostedFile(byte[] Bytes, HostedFileFault Fault, TimeSpan Delay, string? ContentDisposition = null);

/// <summary>What goes wrong with a hosted file's reply.</summary>
public enum HostedFileFault
{
    None,
    /// <summary>The whole length announced, half the body sent, then the connection dropped.</summary>
    Truncated,
    /// <summary>Status 403 in place of the file.</summary>
    Refused,
    /// <summary>A web page in place of the file.</summary>
    WebPage,
}
