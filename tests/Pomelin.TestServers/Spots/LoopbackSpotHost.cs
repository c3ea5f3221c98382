using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.Spots;

/// <summary>
/// A loopback host of AR spots: spot-info files, marker pictures and scene bundles under "/spots/{name}", each reply
/// scripted: served, missing (404), slow, cut off half-way, or a web page in place of the file.
/// </summary>
public sealed class LoopbackSpotHost : LoopbackFileHost
{
    private readonly ConcurrentDictionary<string, HostedFile> m_Files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Requests = new();

    private LoopbackSpotHost()
    {
    }

    public static LoopbackSpotHost Start() => Start(new LoopbackSpotHost());

    /// <summary>The names asked for, in arrival order.</summary>
    public IReadOnlyList<string> Requests => m_Requests.ToArray();

    public string Url(string name) => Server.Url("/spots/" + Uri.EscapeDataString(name));

    public void Add(string name, byte[] bytes) => m_Files[name] = new HostedFile(bytes, HostedFileFault.None, TimeSpan.Zero);

    /// <summary>
    /// Serves every file of <paramref name="folder"/> by its name; in the spot-info files (".json") the addresses below
    /// <paramref name="baseUrl"/> are moved to this host.
    /// </summary>
    public void AddFolder(string folder, string baseUrl)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            var bytes = File.ReadAllBytes(file);
            if (file.EndsWith(".json", StringComparison.Ordinal))
            {
                bytes = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(bytes).Replace(baseUrl, Url(""), StringComparison.Ordinal));
            }
            Add(Path.GetFileName(file), bytes);
        }
    }

    /// <summary>Scripts a fault; <see cref="SpotReply.Missing"/> removes the file, so it answers 404.</summary>
    public void Script(string name, SpotReply reply, byte[]? bytes = null, TimeSpan delay = default)
    {
        if (reply == SpotReply.Missing)
        {
            m_Files.TryRemove(name, out _);
            return;
        }
        var body = bytes ?? (m_Files.TryGetValue(name, out var existing) ? existing.Bytes : Array.Empty<byte>());
        m_Files[name] = new HostedFile(body, reply switch
        {
            SpotReply.Truncated => HostedFileFault.Truncated,
            SpotReply.WrongContent => HostedFileFault.WebPage,
            _ => HostedFileFault.None,
        }, delay);
    }

    protected override void Configure(WebApplication app) => app.MapGet("/spots/{name}", Serve);

    private Task Serve(HttpContext ctx, string name)
    {
        m_Requests.Enqueue(name);
        return ServeFile(ctx, m_Files.GetValueOrDefault(name));
    }
}

/// <summary>How the spot host answers for one file.</summary>
public enum SpotReply
{
    Served,
    Missing,
    /// <summary>Served after the scripted delay.</summary>
    Slow,
    /// <summary>The whole length announced, half the body sent, then the connection dropped.</summary>
    Truncated,
    /// <summary>A web page in place of the file.</summary>
    WrongContent,
}
