namespace Pomelin.Engine.Media;

/// <summary>
/// The one clock of a recording, shared by its picture and sound: seconds of the engine's unscaled time since the
/// clock was made, which on a desktop is real time.
/// </summary>
public sealed class RealtimeClock
{
    private readonly Func<double> m_Now;

    public RealtimeClock() : this(() => Time.UnscaledElapsed)
    {
    }

    public RealtimeClock(Func<double> now)
    {
        m_Now = now;
        Origin = now();
    }

    /// <summary>The engine time the recording started at.</summary>
    public double Origin { get; }

    public double Elapsed => Math.Max(0, m_Now() - Origin);
}
