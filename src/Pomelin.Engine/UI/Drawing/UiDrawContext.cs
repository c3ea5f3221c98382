using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Drawing;

/// <summary>What a graphic needs to draw itself: the renderer, its element's placement, the alpha and clip in force.</summary>
public sealed class UiDrawContext
{
    internal UiDrawContext(IUiRenderer renderer) => Renderer = renderer;

    public IUiRenderer Renderer { get; }

    /// <summary>Product of the canvas-group alphas above the element.</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>The screen rectangle everything is clipped to now (the screen itself without masks).</summary>
    public Rect Clip { get; internal set; }

    public RectTransform RectTransform { get; internal set; } = null!;

    public Matrix3x2 LocalToScreen { get; internal set; }

    /// <summary>The element's rectangle in its own units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Canvas units to pixels, for sizes that must stay crisp (glyphs, corner radii).</summary>
    public float ScaleFactor { get; internal set; } = 1;

    public Color Apply(Color color) => color with { A = color.A * Alpha };

    public UiQuad Quad(Rect local) => UiQuad.FromLocal(local, LocalToScreen);

    /// <summary>A rectangle in the element's units, filled, with a corner radius in the same units.</summary>
    public void FillRect(Rect local, Color color, float cornerRadius = 0)
    {
        var c = Apply(color);
        if (c.A <= 0)
        {
            return;
        }
        Renderer.FillRect(Quad(local), c, cornerRadius * ScaleFactor);
    }

    public void DrawTexture(Texture texture, Rect local, Rect uv, Color tint, float cornerRadius = 0)
    {
        var c = Apply(tint);
        if (c.A <= 0)
        {
            return;
        }
        Renderer.DrawTexture(texture, Quad(local), uv, c, cornerRadius * ScaleFactor);
    }
}
