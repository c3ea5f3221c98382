namespace Pomelin.Engine.Reactive;

/// <summary>
/// Keeps one step running in the frames of whichever engine is current: the providers outlive hosts (R3 holds them
/// as process-wide defaults), so they attach to each new engine on first use. Attaching from another thread is
/// handed to the main thread, since frame hooks belong to it.
/// </summary>
internal sealed class EngineLoopBinding
{
    /// <summary>Reactive work runs in the animation stage before tweens (order 0), so a stream can start one that moves this frame.</summary>
    public const int HookOrder = -100;

    private readonly object m_Gate = new();
    private readonly Action m_Step;
    private EngineRuntime? m_Runtime;
    private IDisposable? m_Hook;

    public EngineLoopBinding(Action step)
    {
        m_Step = step;
    }

    /// <summary>Makes sure the step runs in the current engine's frames and returns that engine.</summary>
    public EngineRuntime Ensure()
    {
        var runtime = EngineRuntime.Require();
        lock (m_Gate)
        {
            if (ReferenceEquals(m_Runtime, runtime))
            {
                return runtime;
            }
            m_Hook?.Dispose();
            m_Hook = null;
            m_Runtime = runtime;
        }
        if (runtime.Context.IsMainThread)
        {
            Attach(runtime);
        }
        else
        {
            runtime.Context.Post(_ => Attach(runtime), null);
        }
        return runtime;
    }

    private void Attach(EngineRuntime runtime)
    {
        lock (m_Gate)
        {
            if (ReferenceEquals(m_Runtime, runtime) && m_Hook is null)
            {
                m_Hook = runtime.AddHook(FrameStage.Animation, m_Step, HookOrder);
            }
        }
    }

    public void Reset()
    {
        lock (m_Gate)
        {
            m_Hook?.Dispose();
            m_Hook = null;
            m_Runtime = null;
        }
    }
}
