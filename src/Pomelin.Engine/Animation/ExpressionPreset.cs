namespace Pomelin.Engine.Animation;

/// <summary>The standard VRM expressions (0.x names; the 1.0 names map onto them), or Custom for one known by name.</summary>
public enum ExpressionPreset
{
    Custom,
    Neutral,
    A,
    I,
    U,
    E,
    O,
    Blink,
    Joy,
    Angry,
    Sorrow,
    Fun,
    Surprised,
    LookUp,
    LookDown,
    LookLeft,
    LookRight,
    BlinkL,
    BlinkR,
}
