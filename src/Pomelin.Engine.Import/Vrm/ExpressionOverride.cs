namespace Pomelin.Engine.Import.Vrm;

/// <summary>How an expression suppresses blink, look-at or mouth expressions (VRM 1.0; always None in 0.x).</summary>
public enum ExpressionOverride
{
    None,
    Block,
    Blend,
}
