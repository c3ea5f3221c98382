using System.Collections.Concurrent;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>
/// The links handed to this process (its launch link, or one another instance passed on), delivered on the main
/// thread to whoever subscribes. A link may carry a code or a token, so only its scheme, host and path are ever logged.
/// </summary>
public sealed class LinkQueue
{
    /// <summary>Links kept while nobody listens; the oldest goes first when more arrive.</summary>
    public const int MaxPending = 16;

    private readonly ConcurrentQueue<Uri> m_Pending = new();
    private readonly List<Action<Uri>> m_Handlers = new();
    private SynchronizationContext? m_MainThread;

    public LinkQueue(string scheme)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scheme);
        Scheme = scheme.ToLowerInvariant();
    }

    /// <summary>The one scheme this queue takes, in lower case.</summary>
    public string Scheme { get; }

    /// <summary>
    /// Takes a link from any thread; false (and a log line) for a text that is no absolute link of <see cref="Scheme"/>.
    /// It reaches the subscribers on the main thread once <see cref="AttachToMainThread"/> has been called.
    /// </summary>
    public bool Enqueue(string? text)
    {
        if (!IsLinkOfScheme(text, out var link))
        {
            Log.Warning($"A handed-over link was refused: it is no {Scheme}:// link.");
            return false;
        }
        Log.Info($"Link received: {Describe(link)}");
        m_Pending.Enqueue(link);
        while (m_Pending.Count > MaxPending && m_Pending.TryDequeue(out var dropped))
        {
            Log.Warning($"A link nobody took was dropped: {Describe(dropped)}");
        }
        m_MainThread?.Post(static queue => ((LinkQueue)queue!).Deliver(), this);
        return true;
    }

    /// <summary>Whether <paramref name="text"/> is an absolute link of <see cref="Scheme"/>.</summary>
    public bool IsLinkOfScheme(string? text, out Uri link)
    {
        link = null!;
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var parsed) || parsed.Scheme != Scheme)
        {
            return false;
        }
        link = parsed;
        return true;
    }

    /// <summary>Delivers from now on through the main thread's context; links already waiting follow.</summary>
    public void AttachToMainThread(SynchronizationContext mainThread)
    {
        m_MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        m_MainThread.Post(static queue => ((LinkQueue)queue!).Deliver(), this);
    }

    /// <summary>On the main thread: every link, the waiting ones first, goes to <paramref name="handler"/> until disposed.</summary>
    public IDisposable Subscribe(Action<Uri> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        m_Handlers.Add(handler);
        m_MainThread?.Post(static queue => ((LinkQueue)queue!).Deliver(), this);
        return new Subscription(this, handler);
    }

    /// <summary>What of a link may be logged: its scheme, host and path, never its query or fragment.</summary>
    public static string Describe(Uri link) =>
        link.IsAbsoluteUri ? $"{link.Scheme}://{link.Host}{link.AbsolutePath}" : "(a relative link)";

    private void Deliver()
    {
        while (m_Handlers.Count > 0 && m_Pending.TryDequeue(out var link))
        {
            foreach (var handler in m_Handlers.ToArray())
            {
                try
                {
                    handler(link);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "a link handler failed");
                }
            }
        }
    }

    private sealed class Subscription(LinkQueue queue, Action<Uri> handler) : IDisposable
    {
        public void Dispose() => queue.m_Handlers.Remove(handler);
    }
}
