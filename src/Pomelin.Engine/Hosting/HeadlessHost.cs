using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a manual clock: every frame lasts <see cref="FrameLength"/>.
/// Creating a host resets all static state, so each test starts clean; disposing it quits the application.
/// The host's thread is the main thread.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? m_PreviousContext;
    private bool m_Disposed;

    public HeadlessHost(double frameMilliseconds = 1000.0 / 60.0)
    {
        StaticState.ResetAll();
        FrameLength = TimeSpan.FromMilliseconds(frameMilliseconds);
        Runtime = new EngineRuntime();
        m_PreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Runtime.Context);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>How much the clock moves per frame; may be changed between frames.</summary>
    public TimeSpan FrameLength { get; set; }

    public long FrameCount => Runtime.Time.FrameCount;

    /// <summary>Runs this many frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.RunFrame(FrameLength);
        }
    }

    /// <summary>Runs frames until at least this much time has passed on the clock.</summary>
    public void Advance(double milliseconds)
    {
        var target = Runtime.Time.UnscaledTicks + TimeSpan.FromMilliseconds(milliseconds).Ticks;
        while (Runtime.Time.UnscaledTicks < target)
        {
            Runtime.RunFrame(FrameLength);
        }
    }

    /// <summary>Runs frames until the condition holds after a frame; throws when it does not within maxFrames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Runtime.RunFrame(FrameLength);
        }
        if (!condition())
        {
            throw new TimeoutException($"condition not met within {maxFrames} frames");
        }
    }

    /// <summary>
    /// Like <see cref="RunUntil"/>, for work that finishes on other threads or sockets: between frames the host
    /// waits a little for callbacks to be queued. Bounded by a real-time limit.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"condition not met within {timeout.TotalSeconds:0.#} s");
            }
            Runtime.RunFrame(FrameLength);
            if (!condition())
            {
                Runtime.Context.WaitForPost(TimeSpan.FromMilliseconds(5));
            }
        }
    }

    /// <summary>Runs frames until the task ends and returns its outcome (rethrowing its exception).</summary>
    public void RunTask(Task task, int maxFrames = 10_000)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public T RunTask<T>(Task<T> task, int maxFrames = 10_000)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Starts an async function on the main thread (in the next drain) and returns its task.</summary>
    public Task Start(Func<Task> work)
    {
        var completion = new TaskCompletionSource();
        Runtime.Context.Post(async _ =>
        {
            try
            {
                await work();
                completion.TrySetResult();
            }
            catch (OperationCanceledException e)
            {
                completion.TrySetCanceled(e.CancellationToken);
            }
            catch (Exception e)
            {
                completion.TrySetException(e);
            }
        }, null);
        return completion.Task;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Runtime.Quit();
        Runtime.Dispose();
        SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        StaticState.ResetAll();
    }
}
