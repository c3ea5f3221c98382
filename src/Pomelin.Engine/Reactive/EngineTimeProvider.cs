using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> on the engine clock, scaled game time or unscaled time, for R3's time operators
/// (<c>Observable.Timer</c>, <c>Interval</c>, <c>Delay</c>, <c>Debounce</c>, ...). Timers fire on the main thread in
/// the first frame whose clock has reached their due time, in the same stage as <see cref="EngineFrameProvider"/>:
/// a 1000 ms timer started in frame 1 of 100 ms frames fires in frame 11, like <c>Clock.Delay(1000)</c>.
/// Timestamps are engine ticks (TimeSpan ticks); the date and time of day come from <see cref="WallClock"/>.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly List<EngineTimer> m_Timers = new();
    // Reused every frame: the step runs on the main thread only.
    private readonly List<EngineTimer> m_Due = new();
    private readonly EngineLoopBinding m_Binding;

    internal EngineTimeProvider(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        m_Binding = new EngineLoopBinding(Step);
    }

    /// <summary>True for the provider on unscaled time, which keeps running while the time scale is 0.</summary>
    public bool IgnoreTimeScale { get; }

    internal object Gate { get; } = new();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => EngineRuntime.Current?.Time is { } time
        ? IgnoreTimeScale ? time.UnscaledTicks : time.ScaledTicks
        : 0;

    public override DateTimeOffset GetUtcNow() => new(WallClock.UtcNow, TimeSpan.Zero);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_Binding.Ensure();
        var timer = new EngineTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void Track(EngineTimer timer)
    {
        lock (Gate)
        {
            if (!timer.IsTracked)
            {
                timer.IsTracked = true;
                m_Timers.Add(timer);
            }
        }
    }

    private void Step()
    {
        var now = GetTimestamp();
        lock (Gate)
        {
            foreach (var timer in m_Timers)
            {
                if (timer.TakeDue(now))
                {
                    m_Due.Add(timer);
                }
            }
            m_Timers.RemoveAll(static t => t.LeaveIfIdle());
        }
        foreach (var timer in m_Due)
        {
            try
            {
                timer.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "engine timer callback");
            }
        }
        m_Due.Clear();
    }

    /// <summary>Drops every timer, which belonged to the engine that has gone.</summary>
    internal void Reset()
    {
        m_Binding.Reset();
        lock (Gate)
        {
            foreach (var timer in m_Timers)
            {
                timer.Dispose();
            }
            m_Timers.Clear();
        }
    }
}
