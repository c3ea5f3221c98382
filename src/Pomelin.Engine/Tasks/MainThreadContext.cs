using System.Collections.Concurrent;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Tasks;

/// <summary>
/// The main thread's synchronisation context. Awaits on the main thread capture it, so their continuations are
/// queued here, from any thread, and run when the frame loop drains the queue.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    // A frame runs at most this many callbacks; the rest wait for the next frame, so a loop that keeps
    // re-posting itself cannot freeze the app.
    private const int MaxCallbacksPerDrain = 100_000;

    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();
    private readonly AutoResetEvent m_Posted = new(false);

    public MainThreadContext(int mainThreadId)
    {
        MainThreadId = mainThreadId;
    }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public bool HasPending => !m_Queue.IsEmpty;

    public override void Post(SendOrPostCallback d, object? state)
    {
        m_Queue.Enqueue((d, state));
        m_Posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim(false);
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("a callback sent to the main thread failed", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs queued callbacks, including those they queue, until none is left (or the cap is reached).</summary>
    public int Drain()
    {
        var ran = 0;
        while (ran < MaxCallbacksPerDrain && m_Queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread callback");
            }
        }
        return ran;
    }

    /// <summary>Blocks the calling (host) thread until something is posted or the time-out passes.</summary>
    internal bool WaitForPost(TimeSpan timeout) => !m_Queue.IsEmpty || m_Posted.WaitOne(timeout);
}
