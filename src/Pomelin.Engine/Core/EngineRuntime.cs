using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine;

/// <summary>
/// The running engine: scenes, behaviours, time, waits and the main-thread queue, advanced one frame at a time
/// by a host (headless or windowed). Several may exist; the engine's objects use the one made last that is not
/// disposed yet.
///
/// Frame order: input, scene requests, Start, FixedUpdate steps (0.02 s accumulator, physics after each),
/// Update, continuations (delayed destroys, delays, frame waits, conditions, queued callbacks),
/// animation and tweens, LateUpdate, render, end of frame (tear-down of destroyed objects).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly object s_Lock = new();
    // Live runtimes, oldest first; the last is the current one.
    private static readonly List<EngineRuntime> s_Live = new();
    private static EngineRuntime? s_Current;

    private readonly FrameHooks[] m_Hooks = Enum.GetValues<FrameStage>().Select(_ => new FrameHooks()).ToArray();
    private bool m_Disposed;

    static EngineRuntime()
    {
        StaticState.Register(DisposeAll);
    }

    public EngineRuntime()
    {
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        Time = new EngineTime();
        Lifecycle = new Lifecycle();
        Destroyer = new Destroyer(this);
        Scheduler = new Scheduler(Time, Context);
        Scenes = new SceneSystem(this);
        lock (s_Lock)
        {
            s_Live.Add(this);
            s_Current = this;
        }
    }

    public static EngineRuntime? Current => s_Current;

    public static bool IsMainThread => s_Current is { } r && r.Context.IsMainThread;

    public MainThreadContext Context { get; }

    internal EngineTime Time { get; }
    internal Lifecycle Lifecycle { get; }
    internal Destroyer Destroyer { get; }
    internal Scheduler Scheduler { get; }
    internal SceneSystem Scenes { get; }

    internal bool IsQuitting { get; private set; }
    internal bool IsFocused { get; private set; } = true;
    internal bool IsPaused { get; private set; }
    internal event Action? Quitting;

    public static EngineRuntime Require() =>
        s_Current ?? throw new InvalidOperationException("no engine is running: start a HeadlessHost or the window host");

    /// <summary>Engine objects belong to the main thread; touching them elsewhere is a bug worth failing loudly.</summary>
    internal static void AssertMainThread()
    {
        var runtime = Require();
        if (!runtime.Context.IsMainThread)
        {
            throw new InvalidOperationException("engine objects can only be used on the main thread");
        }
    }

    /// <summary>Adds a hook at a stage of every frame; lower order runs first. Dispose the result to remove it.</summary>
    public IDisposable AddHook(FrameStage stage, Action hook, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var hooks = m_Hooks[(int)stage];
        var entry = hooks.Add(hook, order);
        return new HookHandle(() => hooks.Remove(entry));
    }

    /// <summary>Runs one frame that advances the clock by <paramref name="delta"/>.</summary>
    public void RunFrame(TimeSpan delta)
    {
        AssertMainThread();
        if (m_Disposed)
        {
            throw new ObjectDisposedException(nameof(EngineRuntime));
        }
        Time.BeginFrame(delta);
        RunHooks(FrameStage.Input);
        Scenes.ProcessRequests();
        Lifecycle.RunStarts();
        RunFixedSteps();
        Lifecycle.RunUpdate();
        Destroyer.PromoteDueDelayed();
        Scheduler.Process();
        Context.Drain();
        RunHooks(FrameStage.Animation);
        Lifecycle.RunLateUpdate();
        RunHooks(FrameStage.Render);
        Destroyer.TeardownPending();
        Lifecycle.Compact();
        RunHooks(FrameStage.EndOfFrame);
    }

    private void RunFixedSteps()
    {
        while (Time.FixedAccumulatorTicks >= EngineTime.FixedStepTicks)
        {
            Time.FixedAccumulatorTicks -= EngineTime.FixedStepTicks;
            Time.FixedTimeTicks += EngineTime.FixedStepTicks;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                RunHooks(FrameStage.FixedStep);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunHooks(FrameStage stage)
    {
        // The snapshot, so a hook may add or remove hooks while they run.
        foreach (var hook in m_Hooks[(int)stage].Snapshot())
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{stage} hook");
            }
        }
    }

    internal void Quit()
    {
        if (IsQuitting)
        {
            return;
        }
        IsQuitting = true;
        foreach (var b in Lifecycle.AwakeBehaviours())
        {
            try
            {
                b.InvokeOnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.OnApplicationQuit");
            }
        }
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Application.Quitting handler");
        }
    }

    internal void NotifyFocus(bool hasFocus)
    {
        if (IsFocused == hasFocus)
        {
            return;
        }
        IsFocused = hasFocus;
        foreach (var b in Lifecycle.AwakeBehaviours().Where(b => b.m_Live))
        {
            Safe(() => b.InvokeOnApplicationFocus(hasFocus), b, "OnApplicationFocus");
        }
    }

    internal void NotifyPause(bool isPaused)
    {
        if (IsPaused == isPaused)
        {
            return;
        }
        IsPaused = isPaused;
        foreach (var b in Lifecycle.AwakeBehaviours().Where(b => b.m_Live))
        {
            Safe(() => b.InvokeOnApplicationPause(isPaused), b, "OnApplicationPause");
        }
    }

    private static void Safe(Action action, Behaviour b, string name)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{name}");
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        Scenes.AbandonRequests();
        Scheduler.CancelAll();
        lock (s_Lock)
        {
            s_Live.Remove(this);
            s_Current = s_Live.Count > 0 ? s_Live[^1] : null;
        }
    }

    // A reset returns the process to no engine at all.
    private static void DisposeAll()
    {
        EngineRuntime[] live;
        lock (s_Lock)
        {
            live = s_Live.ToArray();
        }
        foreach (var runtime in live)
        {
            runtime.Dispose();
        }
    }

    private sealed class HookHandle(Action remove) : IDisposable
    {
        private Action? m_Remove = remove;

        public void Dispose()
        {
            m_Remove?.Invoke();
            m_Remove = null;
        }
    }
}
