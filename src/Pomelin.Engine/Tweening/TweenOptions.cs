namespace Pomelin.Engine.Tweening;

/// <summary>How a tween runs besides its end value and duration.</summary>
public sealed record TweenOptions
{
    public static TweenOptions Default { get; } = new();

    /// <summary>Seconds to wait before moving; the start value is read when the wait ends.</summary>
    public float Delay { get; init; }

    public Ease Ease { get; init; } = Easing.Default;

    /// <summary>For <see cref="Tweening.Ease.OutBack"/>: how far past the end value it swings.</summary>
    public float Overshoot { get; init; } = Easing.DefaultOvershoot;

    /// <summary>Runs on unscaled time, so it keeps moving while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get; init; }
}
