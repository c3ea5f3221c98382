namespace Pomelin.Engine;

/// <summary>Frame time of the running engine. Inside FixedUpdate, DeltaTime is the fixed step.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Require().Time;

    public const float FixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds since the previous frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => T.InFixedStep ? FixedDeltaTime : (float)TimeSpan.FromTicks(T.ScaledDeltaTicks).TotalSeconds;

    public static float UnscaledDeltaTime => (float)TimeSpan.FromTicks(T.UnscaledDeltaTicks).TotalSeconds;

    /// <summary>Scaled game time in seconds since the engine started.</summary>
    public static double Elapsed => TimeSpan.FromTicks(T.ScaledTicks).TotalSeconds;

    /// <summary>Unscaled time in seconds since the engine started.</summary>
    public static double UnscaledElapsed => TimeSpan.FromTicks(T.UnscaledTicks).TotalSeconds;

    public static long FrameCount => T.FrameCount;

    /// <summary>How fast game time runs; 0 pauses scaled waits, fixed steps and delayed destroys.</summary>
    public static float TimeScale
    {
        get => (float)T.TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            }
            T.TimeScale = value;
        }
    }
}
