using System.Numerics;

namespace Pomelin.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame; positions in screen pixels, origin bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Turns each frame's raw pointer state into fingers (the desktop's stand-in for a touch screen).</summary>
public interface ITouchSource
{
    IReadOnlyList<Touch> Update(RawInput raw);
}
