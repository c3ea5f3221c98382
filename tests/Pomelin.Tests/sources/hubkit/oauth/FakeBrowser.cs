using System.Collections.Concurrent;
using System.Net.Http;
using Pomelin.Engine.Media;
using Pomelin.Engine.Platform;

namespace Pomelin.Tests.Sources.HubKit.OAuth;

/// <summary>
/// The system browser as a sign-in meets it: a launcher behind the app's real URL opener that, for an opened web
/// address, fetches it, takes the "Location" of its redirect (changed by <see cref="Rewrite"/> when set) and follows it:
/// an http address is fetched (the loopback listener), a "pomelin://" link is handed to the running app over its link
/// socket as a second start of the program would. Other programs go to a <see cref="RecordingProcessLauncher"/>.
/// </summary>
public sealed class FakeBrowser : IProcessLauncher, IDisposable
{
    private readonly RecordingProcessLauncher m_Others = new();
    private readonly HttpClient m_Http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Func<string, bool> m_HandOver;

    public FakeBrowser(string socketFolder)
        : this(link => SingleInstance.TryHandOver(socketFolder, link))
    {
    }

    /// <param name="handOver">Gives a "pomelin://" link to the running app (for example by starting the program with it); true when taken.</param>
    public FakeBrowser(Func<string, bool> handOver)
    {
        m_HandOver = handOver;
    }

    /// <summary>Changes the redirect's address before it is followed, as a tampered or odd redirect would.</summary>
    public Func<string, string>? Rewrite { get; set; }

    /// <summary>When false, pages are opened and nothing more happens, as when the person never comes back.</summary>
    public bool FollowsRedirects { get; set; } = true;

    /// <summary>When true, web addresses are refused, as on a desktop where no browser can be started.</summary>
    public bool CannotOpen { get; set; }

    public ConcurrentQueue<string> Opened { get; } = new();

    /// <summary>What the browser showed at the end of each followed redirect (the listener's page), or "handed over: true".</summary>
    public ConcurrentQueue<string> Pages { get; } = new();

    public bool Start(string executable, IReadOnlyList<string> arguments)
    {
        if (executable != UrlOpener.OpenCommand || arguments is not [var url] || !url.StartsWith("http", StringComparison.Ordinal))
        {
            return m_Others.Start(executable, arguments);
        }
        if (CannotOpen)
        {
            return false;
        }
        Opened.Enqueue(url);
        if (FollowsRedirects)
        {
            _ = Task.Run(() => FollowAsync(url));
        }
        return true;
    }

    /// <summary>Opens <paramref name="url"/> now and follows its redirect, as <see cref="Start"/> does.</summary>
    public async Task FollowAsync(string url)
    {
        using var authorize = await m_Http.GetAsync(url);
        var location = authorize.Headers.Location?.OriginalString
            ?? throw new InvalidOperationException($"The authorise page answered {(int)authorize.StatusCode} without a redirect.");
        await DeliverAsync(Rewrite is null ? location : Rewrite(location));
    }

    /// <summary>Goes to <paramref name="location"/>: fetches an http address, hands a "pomelin://" link over.</summary>
    public async Task DeliverAsync(string location)
    {
        if (location.StartsWith("pomelin://", StringComparison.Ordinal))
        {
            Pages.Enqueue("handed over: " + m_HandOver(location));
            return;
        }
        try
        {
            using var page = await m_Http.GetAsync(location);
            var text = await page.Content.ReadAsStringAsync();
            var fragmentAt = location.IndexOf('#');
            if (fragmentAt >= 0 && text.Contains(LoopbackRedirectListener.FragmentField, StringComparison.Ordinal))
            {
                // The relay page's script: the fragment, which a browser never sends, comes back as a query field.
                using var relayed = await m_Http.GetAsync(location[..fragmentAt] + "?" + LoopbackRedirectListener.FragmentField + "=" +
                    Uri.EscapeDataString(location[(fragmentAt + 1)..]));
                text = await relayed.Content.ReadAsStringAsync();
            }
            Pages.Enqueue(text);
        }
        catch (HttpRequestException e)
        {
            Pages.Enqueue("unreachable: " + e.Message);
        }
    }

    public Task<ProcessExit> RunAsync(string executable, IReadOnlyList<string> arguments,
        IReadOnlyDictionary<string, string>? environment, CancellationToken cancel) =>
        m_Others.RunAsync(executable, arguments, environment, cancel);

    public Task<ProcessExit> RunForOutputAsync(string executable, IReadOnlyList<string> arguments, TimeSpan timeout,
        CancellationToken cancel) =>
        m_Others.RunForOutputAsync(executable, arguments, timeout, cancel);

    public IStreamingProcess StartStreaming(string executable, IReadOnlyList<string> arguments) =>
        m_Others.StartStreaming(executable, arguments);

    public void Dispose() => m_Http.Dispose();
}
