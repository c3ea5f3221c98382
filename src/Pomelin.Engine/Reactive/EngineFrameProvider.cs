using Pomelin.Engine.Logging;
using R3;

namespace Pomelin.Engine.Reactive;

/// <summary>
/// R3's frame source on the engine loop: registered work runs on the main thread once per frame, in the animation
/// stage (after Update and the awaited continuations, before tweens and LateUpdate), and is told the engine's frame
/// number. Work registered during that step first runs in the next frame. Frame operators
/// (<c>Observable.EveryUpdate</c>, <c>TimerFrame</c>, <c>DelayFrame</c>, <c>EveryValueChanged</c>) use it by default.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly object m_Gate = new();
    private readonly List<IFrameRunnerWorkItem> m_Items = new();
    // Reused every frame: the step runs on the main thread only.
    private readonly List<IFrameRunnerWorkItem> m_Running = new();
    private readonly HashSet<IFrameRunnerWorkItem> m_Finished = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLoopBinding m_Binding;

    internal EngineFrameProvider()
    {
        m_Binding = new EngineLoopBinding(Step);
    }

    public override long GetFrameCount() => EngineRuntime.Current?.Time.FrameCount ?? 0;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Binding.Ensure();
        lock (m_Gate)
        {
            m_Items.Add(callback);
        }
    }

    private void Step()
    {
        lock (m_Gate)
        {
            if (m_Items.Count == 0)
            {
                return;
            }
            m_Running.AddRange(m_Items);
        }
        var frame = GetFrameCount();
        foreach (var item in m_Running)
        {
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                // A failing item is dropped, as R3's own providers do, and the failure goes to R3's handler (our log).
                keep = false;
                ReportUnhandled(e);
            }
            if (!keep)
            {
                m_Finished.Add(item);
            }
        }
        m_Running.Clear();
        if (m_Finished.Count > 0)
        {
            lock (m_Gate)
            {
                m_Items.RemoveAll(m_Finished.Contains);
            }
            m_Finished.Clear();
        }
    }

    private static void ReportUnhandled(Exception e)
    {
        try
        {
            ObservableSystem.GetUnhandledExceptionHandler()(e);
        }
        catch (Exception handlerFailure)
        {
            Log.Exception(handlerFailure, "observable error handler");
        }
    }

    /// <summary>Drops all registered work, which belonged to the engine that has gone.</summary>
    internal void Reset()
    {
        m_Binding.Reset();
        lock (m_Gate)
        {
            m_Items.Clear();
        }
    }
}
