using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Controls;

/// <summary>A part of a texture to show in an image: a rectangle in pixels (origin bottom left) and a pivot.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
    }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture in pixels, from its bottom-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's own origin as a fraction of its rectangle.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; set; } = "";

    /// <summary>The rectangle as texture coordinates (0 to 1, v up).</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"not inside the {texture.Width}x{texture.Height} texture");
        }
        return new Sprite(texture, rect, pivot) { Name = texture.Name };
    }

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
