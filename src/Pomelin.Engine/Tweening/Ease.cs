namespace Pomelin.Engine.Tweening;

/// <summary>How a tween's progress (0 to 1 in time) maps to progress in value.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    OutQuint,
    InQuart,
    /// <summary>Passes the end value and comes back; how far is <see cref="TweenOptions.Overshoot"/>.</summary>
    OutBack,
}
