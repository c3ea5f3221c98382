namespace Pomelin.Engine.Tweening;

/// <summary>A running tween as the runner sees it, whatever the type of its value.</summary>
internal interface IActiveTween
{
    bool IgnoreTimeScale { get; }

    /// <summary>Moves the value to where it is at <paramref name="now"/> (engine ticks); true when the tween is over.</summary>
    bool Step(long now);

    void Cancel();
}
