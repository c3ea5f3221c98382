namespace Pomelin.Engine;

/// <summary>The runtime's clock, kept in ticks so that sums of frame lengths stay exact.</summary>
internal sealed class EngineTime
{
    public static readonly long FixedStepTicks = TimeSpan.FromSeconds(0.02).Ticks;

    // At most this much game time is simulated in fixed steps per frame, so a long hitch cannot spiral.
    public static readonly long MaxFixedTicksPerFrame = TimeSpan.FromSeconds(1.0 / 3.0).Ticks;

    public long FrameCount { get; set; }
    public long UnscaledTicks { get; set; }
    public long ScaledTicks { get; set; }
    public long UnscaledDeltaTicks { get; set; }
    public long ScaledDeltaTicks { get; set; }
    public long FixedAccumulatorTicks { get; set; }
    public long FixedTimeTicks { get; set; }
    public double TimeScale { get; set; } = 1.0;
    public bool InFixedStep { get; set; }

    public void BeginFrame(TimeSpan unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTicks = Math.Max(0, unscaledDelta.Ticks);
        ScaledDeltaTicks = TimeScale == 1.0 ? UnscaledDeltaTicks : (long)(UnscaledDeltaTicks * TimeScale);
        UnscaledTicks += UnscaledDeltaTicks;
        ScaledTicks += ScaledDeltaTicks;
        FixedAccumulatorTicks += Math.Min(ScaledDeltaTicks, MaxFixedTicksPerFrame);
    }
}
