namespace Pomelin.Engine.Import.Vrm;

/// <summary>The VRM 1.0 expression presets; VRM 0.x presets map onto them (<see cref="ExpressionNames"/>).</summary>
public enum ExpressionPreset
{
    Custom,
    Happy,
    Angry,
    Sad,
    Relaxed,
    Surprised,
    Aa,
    Ih,
    Ou,
    Ee,
    Oh,
    Blink,
    BlinkLeft,
    BlinkRight,
    LookUp,
    LookDown,
    LookLeft,
    LookRight,
    Neutral,
}
