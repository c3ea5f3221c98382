namespace Pomelin.Engine.UI.Layout;

/// <summary>
/// Clips everything below this element to its rectangle, for drawing and for hits. Nested masks intersect
/// (a scissor rectangle cannot nest, so the drawing side receives the intersection).
/// </summary>
public sealed class Mask : Behaviour
{
}
