namespace Pomelin.Engine.Animation;

/// <summary>How an active expression treats the blink, look-at or mouth expressions (VRM 1.0 override rules).</summary>
public enum ExpressionOverride
{
    /// <summary>Leaves them alone.</summary>
    None,
    /// <summary>Silences them whenever this expression is above 0.</summary>
    Block,
    /// <summary>Scales them down by this expression's value.</summary>
    Blend,
}
