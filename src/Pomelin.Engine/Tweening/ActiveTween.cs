/*
 * Moves one value from where it stands to a fixed end value and reports the outcome through a
 * task. TweenRunner calls Step each frame with the current ticks of the clock the tween chose, and
 * drops the tween once Step returns true. The task ends as completed, cancelled or faulted, and
 * the first outcome to be set wins.
 */
namespace Pomelin.Engine.Tweening;

/// <summary>One running tween of a value of type T between its start value and <c>to</c>.</summary>
internal sealed class ActiveTween<T> : IActiveTween
{
    private readonly EngineObject? m_Target;
    private readonly Func<T> m_Getter;
    private readonly Action<T> m_Setter;
    private readonly Func<T, T, float, T> m_Interpolate;
    private readonly T m_To;
    private readonly long m_StartTicks;
    private readonly long m_DurationTicks;
    private readonly TweenOptions m_Options;
    private readonly CancellationToken m_Token;
    private readonly TaskCompletionSource m_Completion = new();
    private T m_From = default!;
    private bool m_Began;

    public ActiveTween(EngineObject? target, Func<T> getter, Action<T> setter, Func<T, T, float, T> interpolate, T to,
        long startTicks, long durationTicks, TweenOptions options, CancellationToken token)
    {
        m_Target = target;
        m_Getter = getter;
        m_Setter = setter;
        m_Interpolate = interpolate;
        m_To = to;
        // The delay is folded into the start, so 0.5 seconds moves it 5,000,000 ticks later and
        // elapsed stays negative until then.
        m_StartTicks = startTicks + TimeSpan.FromSeconds(options.Delay).Ticks;
        m_DurationTicks = durationTicks;
        m_Options = options;
        m_Token = token;
    }

    public Task Completion => m_Completion.Task;

    public bool IgnoreTimeScale => m_Options.IgnoreTimeScale;

    public bool Step(long now)
    {
        if (m_Completion.Task.IsCompleted)
        {
            return true;
        }
        if (m_Token.IsCancellationRequested)
        {
            m_Completion.TrySetCanceled(m_Token);
            return true;
        }
        if (m_Target is not null && (m_Target.IsGone || m_Target.IsDestroyed))
        {
            m_Completion.TrySetCanceled();
            return true;
        }
        var elapsed = now - m_StartTicks;
        if (elapsed < 0)
        {
            return false;
        }
        try
        {
            if (!m_Began)
            {
                // Read on the first step after the delay, so changes made to the value while
                // waiting count.
                m_From = m_Getter();
                m_Began = true;
            }
            // A zero duration would give 0/0 here, hence the direct jump to 1. With 20,000,000
            // ticks, 5,000,000 elapsed gives 0.25.
            var t = m_DurationTicks == 0 ? 1.0 : Math.Min(1.0, (double)elapsed / m_DurationTicks);
            if (t >= 1.0)
            {
                // Sets the end value itself, free of interpolation rounding, before awaiting code
                // can resume.
                m_Setter(m_To);
                m_Completion.TrySetResult();
                return true;
            }
            m_Setter(m_Interpolate(m_From, m_To, Easing.Evaluate(m_Options.Ease, (float)t, m_Options.Overshoot)));
            return false;
        }
        catch (Exception e)
        {
            // A throwing getter or setter faults only this task, and the runner goes on to the
            // other tweens.
            m_Completion.TrySetException(e);
            return true;
        }
    }

    public void Cancel() => m_Completion.TrySetCanceled();
}
