namespace Pomelin.Engine.Tasks;

/// <summary>
/// The waits of the continuation phase: frame counts, engine-clock delays and once-per-frame conditions.
/// Registration is allowed from any thread. Completion always happens on the main thread: due waits in the
/// continuation phase, cancelled ones in the next drain of the main-thread queue. Their awaiting code then
/// continues right there, in the same phase, so chains of awaits (WhenAll, WhenAny, nested methods) finish
/// within the frame instead of bouncing through the thread pool.
/// </summary>
internal sealed class Scheduler
{
    private readonly object m_Lock = new();
    private readonly EngineTime m_Time;
    private readonly List<FrameWait> m_FrameWaits = new();
    private readonly List<TimerWait> m_Timers = new();
    private readonly List<ConditionWait> m_Conditions = new();

    private readonly MainThreadContext m_Context;

    public Scheduler(EngineTime time, MainThreadContext context)
    {
        m_Time = time;
        m_Context = context;
    }

    public Task WaitFrames(int frames, CancellationToken token)
    {
        if (frames <= 0)
        {
            return token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
        }
        var wait = new FrameWait(m_Time.FrameCount + frames);
        Register(m_FrameWaits, wait, token);
        return wait.Completion.Task;
    }

    public Task Delay(TimeSpan delay, bool ignoreTimeScale, CancellationToken token)
    {
        if (delay <= TimeSpan.Zero)
        {
            return token.IsCancellationRequested ? Task.FromCanceled(token) : Task.CompletedTask;
        }
        var now = ignoreTimeScale ? m_Time.UnscaledTicks : m_Time.ScaledTicks;
        var wait = new TimerWait(now + delay.Ticks, ignoreTimeScale);
        Register(m_Timers, wait, token);
        return wait.Completion.Task;
    }

    /// <summary>
    /// Tests the condition now and then once per frame; completes in the frame after the first true test
    /// (the same as "test, wait one frame, repeat until it held").
    /// </summary>
    public Task Until(Func<bool> condition, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var wait = new ConditionWait(condition);
        if (EngineRuntime.IsMainThread)
        {
            wait.Test(m_Time.FrameCount);
        }
        Register(m_Conditions, wait, token);
        return wait.Completion.Task;
    }

    private void Register<T>(List<T> list, T wait, CancellationToken token) where T : WaitBase
    {
        if (token.CanBeCanceled)
        {
            if (token.IsCancellationRequested)
            {
                wait.Completion.TrySetCanceled(token);
                return;
            }
            var context = m_Context;
            wait.Registration = token.Register(() =>
                context.Post(_ => wait.Completion.TrySetCanceled(token), null));
        }
        lock (m_Lock)
        {
            list.Add(wait);
        }
    }

    /// <summary>The continuation phase: completes what came due in this frame.</summary>
    public void Process()
    {
        var now = new Now(m_Time.FrameCount, m_Time.ScaledTicks, m_Time.UnscaledTicks);
        List<WaitBase>? due = null;
        lock (m_Lock)
        {
            if (m_Timers.Count == 0 && m_FrameWaits.Count == 0 && m_Conditions.Count == 0)
            {
                return;
            }
            // Static predicates: a frame with nothing due allocates nothing.
            Collect(m_Timers, ref due, now, static (t, now) => t.DueTicks <= (t.Unscaled ? now.Unscaled : now.Scaled));
            Collect(m_FrameWaits, ref due, now, static (w, now) => w.TargetFrame <= now.Frame);
            // Conditions that held in an earlier frame complete now; the rest are tested once.
            Collect(m_Conditions, ref due, now, static (c, now) => c.HeldAtFrame is { } held && held < now.Frame);
        }
        if (due is not null)
        {
            foreach (var wait in due)
            {
                wait.Complete();
            }
        }
        ConditionWait[] pending;
        lock (m_Lock)
        {
            if (m_Conditions.Count == 0)
            {
                return;
            }
            pending = m_Conditions.ToArray();
        }
        foreach (var condition in pending)
        {
            if (condition.HeldAtFrame is null)
            {
                condition.Test(now.Frame);
            }
        }
    }

    private readonly record struct Now(long Frame, long Scaled, long Unscaled);

    private static void Collect<T>(List<T> list, ref List<WaitBase>? due, Now now, Func<T, Now, bool> isDue) where T : WaitBase
    {
        for (var i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.Completion.Task.IsCompleted)
            {
                list.RemoveAt(i--);
                continue;
            }
            if (isDue(w, now))
            {
                list.RemoveAt(i--);
                (due ??= new()).Add(w);
            }
        }
    }

    public void CancelAll()
    {
        lock (m_Lock)
        {
            foreach (var w in m_FrameWaits.Cast<WaitBase>().Concat(m_Timers).Concat(m_Conditions))
            {
                w.Completion.TrySetCanceled();
                w.Registration.Dispose();
            }
            m_FrameWaits.Clear();
            m_Timers.Clear();
            m_Conditions.Clear();
        }
    }

    private abstract class WaitBase
    {
        public TaskCompletionSource Completion { get; } = new();
        public CancellationTokenRegistration Registration { get; set; }

        public void Complete()
        {
            Registration.Dispose();
            Completion.TrySetResult();
        }
    }

    private sealed class FrameWait(long targetFrame) : WaitBase
    {
        public long TargetFrame { get; } = targetFrame;
    }

    private sealed class TimerWait(long dueTicks, bool unscaled) : WaitBase
    {
        public long DueTicks { get; } = dueTicks;
        public bool Unscaled { get; } = unscaled;
    }

    private sealed class ConditionWait(Func<bool> condition) : WaitBase
    {
        public long? HeldAtFrame { get; private set; }

        public void Test(long frame)
        {
            if (Completion.Task.IsCompleted)
            {
                return;
            }
            try
            {
                if (condition())
                {
                    HeldAtFrame = frame;
                }
            }
            catch (Exception e)
            {
                Registration.Dispose();
                Completion.TrySetException(e);
            }
        }
    }
}
