/*
 * Forwards each drawing call to two renderers in the order received, the first renderer before the
 * second, so a frame can be shown and recorded in one pass. It keeps no state of its own; an
 * exception from the first renderer leaves the second without that call.
 */
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Drawing;

namespace Pomelin.Engine.Tests.UI.Window;

/// <summary>Passes every call to two renderers: the window's, and a recorder to assert on.</summary>
internal sealed class TeeRenderer(IUiRenderer first, IUiRenderer second) : IUiRenderer
{
    public void Begin(int screenWidth, int screenHeight) { first.Begin(screenWidth, screenHeight); second.Begin(screenWidth, screenHeight); }
    public void FillRect(in UiQuad quad, Color color, float cornerRadius = 0) { first.FillRect(quad, color, cornerRadius); second.FillRect(quad, color, cornerRadius); }
    public void DrawTexture(Texture texture, in UiQuad quad, Rect uv, Color tint, float cornerRadius = 0) { first.DrawTexture(texture, quad, uv, tint, cornerRadius); second.DrawTexture(texture, quad, uv, tint, cornerRadius); }
    /// <summary>
    /// The glyph span is not copied here: both renderers read the same memory in turn, within this
    /// call.
    /// </summary>
    public void DrawText(string text, Texture2D atlas, ReadOnlySpan<GlyphQuad> glyphs) { first.DrawText(text, atlas, glyphs); second.DrawText(text, atlas, glyphs); }
    public void PushClip(Rect screenRect) { first.PushClip(screenRect); second.PushClip(screenRect); }
    public void PopClip() { first.PopClip(); second.PopClip(); }
    public void End() { first.End(); second.End(); }
}
