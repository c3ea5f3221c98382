namespace Pomelin.Engine.Reactive;

/// <summary>
/// A timer of <see cref="EngineTimeProvider"/>: due on the engine clock, fired by the provider's frame step on the
/// main thread, at most once per frame. A periodic timer keeps its rhythm (due, due + period, ...); periods that a
/// long frame skipped over are dropped, not fired in a burst.
/// </summary>
internal sealed class EngineTimer : ITimer
{
    private const long Stopped = long.MaxValue;

    private readonly EngineTimeProvider m_Provider;
    private readonly TimerCallback m_Callback;
    private readonly object? m_State;
    private long m_DueTicks = Stopped;
    private long m_PeriodTicks;
    private bool m_Disposed;

    public EngineTimer(EngineTimeProvider provider, TimerCallback callback, object? state)
    {
        m_Provider = provider;
        m_Callback = callback;
        m_State = state;
    }

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime < TimeSpan.Zero && dueTime != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(dueTime), dueTime, "due time must be 0 or more, or infinite");
        }
        if (period < TimeSpan.Zero && period != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, "period must be 0 or more, or infinite");
        }
        lock (m_Provider.Gate)
        {
            if (m_Disposed)
            {
                return false;
            }
            m_DueTicks = dueTime == Timeout.InfiniteTimeSpan ? Stopped : m_Provider.GetTimestamp() + dueTime.Ticks;
            m_PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            if (m_DueTicks != Stopped)
            {
                m_Provider.Track(this);
            }
        }
        return true;
    }

    /// <summary>Called under the provider's gate: true when the timer is due at <paramref name="now"/>, and moves it on.</summary>
    internal bool TakeDue(long now)
    {
        if (m_Disposed || m_DueTicks > now)
        {
            return false;
        }
        if (m_PeriodTicks > 0)
        {
            var missed = (now - m_DueTicks) / m_PeriodTicks;
            m_DueTicks += (missed + 1) * m_PeriodTicks;
        }
        else
        {
            m_DueTicks = Stopped;
        }
        return true;
    }

    /// <summary>Under the provider's gate: whether the timer is in the provider's list.</summary>
    internal bool IsTracked { get; set; }

    /// <summary>Under the provider's gate: a stopped or disposed timer leaves the provider's list until restarted.</summary>
    internal bool LeaveIfIdle()
    {
        if (m_Disposed || m_DueTicks == Stopped)
        {
            IsTracked = false;
            return true;
        }
        return false;
    }

    internal void Invoke() => m_Callback(m_State);

    public void Dispose()
    {
        lock (m_Provider.Gate)
        {
            m_Disposed = true;
        }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
