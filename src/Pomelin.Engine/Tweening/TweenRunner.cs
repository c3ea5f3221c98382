namespace Pomelin.Engine.Tweening;

/// <summary>
/// Steps every running tween once per frame, in the animation stage. Tweens started during the step (say, by
/// code awaiting one that just ended) take their first step in the same frame.
/// </summary>
internal sealed class TweenRunner
{
    private static TweenRunner? s_Current;

    private readonly EngineRuntime m_Runtime;
    private readonly List<IActiveTween> m_Tweens = new();
    private readonly IDisposable m_Hook;

    static TweenRunner()
    {
        // Tweens of an engine that has gone end as cancelled rather than never.
        StaticState.Register(() =>
        {
            s_Current?.CancelAll();
            s_Current = null;
        });
    }

    private TweenRunner(EngineRuntime runtime)
    {
        m_Runtime = runtime;
        m_Hook = runtime.AddHook(FrameStage.Animation, Step);
    }

    /// <summary>The runner of the running engine, made on first use.</summary>
    public static TweenRunner Current
    {
        get
        {
            var runtime = EngineRuntime.Require();
            if (s_Current is null || !ReferenceEquals(s_Current.m_Runtime, runtime))
            {
                s_Current?.CancelAll();
                s_Current = new TweenRunner(runtime);
            }
            return s_Current;
        }
    }

    public long Now(bool ignoreTimeScale) => ignoreTimeScale ? m_Runtime.Time.UnscaledTicks : m_Runtime.Time.ScaledTicks;

    public void Add(IActiveTween tween) => m_Tweens.Add(tween);

    private void Step()
    {
        var scaled = Now(ignoreTimeScale: false);
        var unscaled = Now(ignoreTimeScale: true);
        var kept = 0;
        // By index: the list may grow while we go.
        for (var i = 0; i < m_Tweens.Count; i++)
        {
            var tween = m_Tweens[i];
            if (!tween.Step(tween.IgnoreTimeScale ? unscaled : scaled))
            {
                m_Tweens[kept++] = tween;
            }
        }
        m_Tweens.RemoveRange(kept, m_Tweens.Count - kept);
    }

    private void CancelAll()
    {
        m_Hook.Dispose();
        var tweens = m_Tweens.ToArray();
        m_Tweens.Clear();
        foreach (var tween in tweens)
        {
            tween.Cancel();
        }
    }
}
