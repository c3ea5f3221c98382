namespace Pomelin.Engine.Animation;

/// <summary>
/// Blinks a face through its <see cref="BlendShapeProxy"/>: after a random pause around <see cref="Interval"/>
/// the "Blink" expression closes, holds and opens again. Disabling it opens the eyes.
/// </summary>
public sealed class Blinker : Behaviour
{
    private static readonly ExpressionKey s_Blink = ExpressionKey.CreateFromPreset(ExpressionPreset.Blink);
    private double m_Phase;
    private double m_Wait = -1;

    public BlendShapeProxy? Proxy { get; set; }

    /// <summary>Mean seconds between blinks; each pause is drawn between half and one and a half of it.</summary>
    public float Interval { get; set; } = 5;

    public float ClosingSeconds { get; set; } = 0.06f;
    public float ClosedSeconds { get; set; } = 0.1f;
    public float OpeningSeconds { get; set; } = 0.03f;

    /// <summary>The source of the pauses (replace for repeatable runs).</summary>
    public Random Random { get; set; } = new();

    protected override void Awake() => Proxy ??= GetComponent<BlendShapeProxy>();

    protected override void Update()
    {
        if (Proxy is null || !Proxy.IsAlive())
        {
            return;
        }
        if (m_Wait < 0)
        {
            m_Wait = NextPause();
        }
        m_Phase += Time.DeltaTime;
        var t = m_Phase - m_Wait;
        float value;
        if (t < 0)
        {
            value = 0;
        }
        else if (t < ClosingSeconds)
        {
            value = (float)(t / ClosingSeconds);
        }
        else if (t < ClosingSeconds + ClosedSeconds)
        {
            value = 1;
        }
        else if (t < ClosingSeconds + ClosedSeconds + OpeningSeconds)
        {
            value = 1 - (float)((t - ClosingSeconds - ClosedSeconds) / OpeningSeconds);
        }
        else
        {
            value = 0;
            m_Phase = 0;
            m_Wait = NextPause();
        }
        if (Proxy.HasExpression(s_Blink) && Proxy.GetValue(s_Blink) != value)
        {
            Proxy.ImmediatelySetValue(s_Blink, value);
        }
    }

    protected override void OnDisable()
    {
        m_Phase = 0;
        m_Wait = -1;
        if (Proxy is not null && Proxy.IsAlive() && Proxy.HasExpression(s_Blink))
        {
            Proxy.ImmediatelySetValue(s_Blink, 0);
        }
    }

    private double NextPause() => Interval * (0.5 + Random.NextDouble());
}
