using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Controls;

public enum ImageType
{
    /// <summary>The picture fills the rectangle.</summary>
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of it shows, from the fill origin.</summary>
    Filled,
}

public enum FillMethod
{
    /// <summary>From the left edge.</summary>
    Horizontal,
    /// <summary>From the bottom edge.</summary>
    Vertical,
}

/// <summary>
/// Shows a sprite, a raw texture (a render target, a downloaded picture) or, with neither, a plain rectangle of
/// its colour; optionally with rounded corners, kept aspect, or partly filled (progress bars).
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float m_FillAmount = 1;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a slot's "add" picture, a pressed look).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>A whole texture to show when there is no sprite: a picture, or a camera's render texture.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of <see cref="Texture"/> to show, in texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public bool PreserveAspect { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The sprite shown now: the override when set.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>The native size of the picture in pixels (0 without one).</summary>
    public float GetPreferredSize(Axis axis)
    {
        var size = NativeSize;
        return axis == Axis.Horizontal ? size.X : size.Y;
    }

    /// <summary>Makes the rectangle as large as the picture's pixels.</summary>
    public void SetNativeSize()
    {
        var size = NativeSize;
        if (size.X > 0 && size.Y > 0)
        {
            RectTransform.SizeDelta = size;
            RectTransform.AnchorMax = RectTransform.AnchorMin;
        }
    }

    private Vector2 NativeSize => ActiveSprite is { } sprite ? sprite.Rect.Size
        : Texture is { } texture ? new Vector2(texture.Width * UvRect.Width, texture.Height * UvRect.Height)
        : Vector2.Zero;

    protected internal override void OnDraw(UiDrawContext context)
    {
        var rect = context.Rect;
        var (texture, uv) = ActiveSprite is { } sprite ? (sprite.Texture, sprite.Uv) : (Texture, UvRect);
        if (PreserveAspect && NativeSize is { X: > 0, Y: > 0 } native)
        {
            rect = FitAspect(rect, native.X / native.Y);
        }
        if (Type == ImageType.Filled)
        {
            if (m_FillAmount <= 0)
            {
                return;
            }
            (rect, uv) = Fill(rect, uv);
        }
        if (texture is null)
        {
            context.FillRect(rect, DrawnColor, CornerRadius);
        }
        else
        {
            context.DrawTexture(texture, rect, uv, DrawnColor, CornerRadius);
        }
    }

    private (Rect, Rect) Fill(Rect rect, Rect uv)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            return (rect with { Width = rect.Width * m_FillAmount }, uv with { Width = uv.Width * m_FillAmount });
        }
        return (rect with { Height = rect.Height * m_FillAmount }, uv with { Height = uv.Height * m_FillAmount });
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return rect;
        }
        if (rect.Width / rect.Height > aspect)
        {
            var width = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - width) / 2, rect.Y, width, rect.Height);
        }
        var height = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - height) / 2, rect.Width, height);
    }
}
