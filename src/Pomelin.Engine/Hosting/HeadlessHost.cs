using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Hosting;

/// <summary>
/// Runs the engine without a window on a manual clock: every frame lasts <see cref="FrameLength"/>.
/// Creating a host resets all static state, so each test starts clean; disposing it quits the application.
/// The host's thread is the main thread.
/// </summary>
public sealed class HeadlessHost : IEngineHost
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
            RunFrame();
        }
    }

    /// <summary>Runs frames until at least this much time has passed on the clock.</summary>
    public void Advance(double milliseconds)
    {
        var target = Runtime.Time.UnscaledTicks + TimeSpan.FromMilliseconds(milliseconds).Ticks;
        while (Runtime.Time.UnscaledTicks < target)
        {
            RunFrame();
        }
    }

    public void RunUntil(Func<bool> condition, int maxFrames = HostWaits.DefaultMaxFrames) =>
        HostWaits.RunUntil(this, condition, maxFrames);

    /// <summary>
    /// Like <see cref="RunUntil"/>, for work that finishes on other threads, sockets or processes: between frames
    /// the host waits a little for callbacks to be queued. Bounded by real time.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, TimeSpan? timeout = null) =>
        HostWaits.RunUntilReal(this, condition, timeout);

    /// <summary>Runs frames until the task ends and returns its outcome (rethrowing its exception).</summary>
    public void RunTask(Task task, int maxFrames = HostWaits.DefaultMaxFrames)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    public T RunTask<T>(Task<T> task, int maxFrames = HostWaits.DefaultMaxFrames)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Like <see cref="RunTask(Task, int)"/>, for a task that ends by work on other threads, sockets or processes.</summary>
    public void RunTaskReal(Task task, TimeSpan? timeout = null)
    {
        RunUntilReal(() => task.IsCompleted, timeout);
        task.GetAwaiter().GetResult();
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

    private void RunFrame() => HostFrame.Run(Runtime, FrameLength);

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
