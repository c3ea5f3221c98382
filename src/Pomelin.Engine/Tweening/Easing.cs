namespace Pomelin.Engine.Tweening;

/// <summary>The easing curves: f(0) = 0 and f(1) = 1 for every ease.</summary>
public static class Easing
{
    /// <summary>The ease a tween uses when none is given.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The usual OutBack overshoot, about 10 % past the end value.</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        var u = 1f - t;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - u * u,
            Ease.OutQuint => 1f - u * u * u * u * u,
            Ease.InQuart => t * t * t * t,
            Ease.OutBack => 1f - u * u * u * (overshoot + 1f) + u * u * overshoot,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease"),
        };
    }
}
