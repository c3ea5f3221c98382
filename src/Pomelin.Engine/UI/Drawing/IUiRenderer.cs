using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>
/// What the interface needs from a drawing backend. Coordinates are screen pixels with the origin at the bottom
/// left; texture coordinates are fractions with v = 0 at the texture's bottom row (as <see cref="Texture2D"/>
/// stores it). Corner radii are in pixels and apply to unrotated quads. Clip rectangles arrive already
/// intersected with the enclosing clip, so a backend only ever sets one scissor rectangle.
/// </summary>
public interface IUiRenderer
{
    void Begin(int screenWidth, int screenHeight);

    /// <summary>
    /// Like <see cref="Begin"/>, into a render texture: coordinates stay screen pixels and are stretched over the
    /// target. A backend without render targets draws as it would on the screen.
    /// </summary>
    void BeginInto(RenderTexture target, int screenWidth, int screenHeight) => Begin(screenWidth, screenHeight);

    void FillRect(in UiQuad quad, Color color, float cornerRadius = 0);

    /// <summary>A picture's texture or a camera's render texture.</summary>
    void DrawTexture(Texture texture, in UiQuad quad, Rect uv, Color tint, float cornerRadius = 0);

    /// <summary>Glyphs of one text run, all from one atlas texture; <paramref name="text"/> is what they spell.</summary>
    void DrawText(string text, Texture2D atlas, ReadOnlySpan<GlyphQuad> glyphs);

    void PushClip(Rect screenRect);

    void PopClip();

    void End();
}
