namespace Pomelin.Engine.Net;

/// <summary>Turns byte counts into fractions for an <see cref="IProgress{T}"/>: never backwards, never repeated.</summary>
internal sealed class ProgressTracker
{
    private readonly IProgress<double>? m_Progress;
    private readonly long? m_Total;
    private double m_Last = -1;

    public ProgressTracker(IProgress<double>? progress, long? total)
    {
        m_Progress = progress;
        m_Total = total is > 0 ? total : null;
    }

    /// <summary>Reports the fraction done; without a known total nothing is reported before <see cref="Complete"/>.</summary>
    public void Report(long done)
    {
        if (m_Total is { } total)
        {
            // 1 is kept for Complete, so a body longer than announced cannot look finished early.
            Publish(Math.Min((double)done / total, 0.999));
        }
    }

    public void Complete() => Publish(1);

    private void Publish(double fraction)
    {
        if (m_Progress is null || fraction <= m_Last)
        {
            return;
        }
        m_Last = fraction;
        m_Progress.Report(fraction);
    }
}
