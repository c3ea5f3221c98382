using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Text;

/// <summary>Where one rasterised glyph lies in the atlas, in pixels (origin bottom left), and how it sits on the pen.</summary>
public readonly record struct AtlasGlyph(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetTop)
{
    /// <summary>Whether it has any pixels (spaces do not).</summary>
    public bool IsEmpty => Width == 0 || Height == 0;
}

/// <summary>
/// A font's glyphs rasterised on demand into one RGBA texture (white, coverage in alpha), keyed by codepoint, pixel
/// size and boldness, so every codepoint drawn is its own glyph. Packed in shelves from the bottom; when full the
/// texture doubles (keeping every glyph where it was) up to <see cref="MaxSize"/>, and only past that starts over
/// (bumping <see cref="Generation"/>, so holders of glyph places look them up again).
/// </summary>
public sealed class GlyphAtlas
{
    public const int InitialSize = 512;
    public const int MaxSize = 4096;
    private const int Padding = 1;

    private readonly Font m_Font;
    private readonly Dictionary<(int Codepoint, int PixelSize, bool Bold), AtlasGlyph> m_Glyphs = new();
    private int m_ShelfX;
    private int m_ShelfY;
    private int m_ShelfHeight;

    internal GlyphAtlas(Font font)
    {
        m_Font = font;
        Texture = new Texture2D(InitialSize, InitialSize) { Name = font.Name + " atlas" };
    }

    public Texture2D Texture { get; }

    /// <summary>Bumped when the atlas starts over and earlier glyph places are void.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => m_Glyphs.Count;

    /// <summary>True when this glyph is in the atlas now (at any pixel size).</summary>
    public bool Contains(int codepoint) => m_Glyphs.Keys.Any(k => k.Codepoint == codepoint);

    /// <summary>The glyph, rasterised now if it is not in the atlas yet.</summary>
    public AtlasGlyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = (codepoint, pixelSize, bold);
        if (m_Glyphs.TryGetValue(key, out var glyph))
        {
            return glyph;
        }
        var pixels = m_Font.Rasterize(m_Font.GlyphIndex(codepoint), pixelSize, out var w, out var h, out var x0, out var y0);
        var extra = bold ? BoldExtraPixels(pixelSize) : 0;
        if (extra > 0 && w > 0)
        {
            pixels = Embolden(pixels, w, h, extra);
            w += extra;
        }
        glyph = Place(codepoint, pixels, w, h, x0, y0);
        m_Glyphs[key] = glyph;
        Texture.Apply();
        return glyph;
    }

    /// <summary>The glyph's rectangle as texture coordinates (they change when the texture grows).</summary>
    public Rect UvOf(in AtlasGlyph glyph) =>
        new((float)glyph.X / Texture.Width, (float)glyph.Y / Texture.Height,
            (float)glyph.Width / Texture.Width, (float)glyph.Height / Texture.Height);

    /// <summary>How many pixels faux bold widens a glyph of this pixel size.</summary>
    public static int BoldExtraPixels(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize / 18f));

    private AtlasGlyph Place(int codepoint, byte[] pixels, int w, int h, int x0, int y0)
    {
        if (w == 0 || h == 0)
        {
            return new AtlasGlyph(codepoint, 0, 0, 0, 0, x0, -y0);
        }
        if (w + Padding > MaxSize || h + Padding > MaxSize)
        {
            throw new InvalidOperationException($"glyph U+{codepoint:X4} is too large for the atlas");
        }
        while (!CanReserve(w, h))
        {
            if (!Grow())
            {
                StartOver();
            }
        }
        ReserveAndWrite(pixels, w, h, out var px, out var py);
        return new AtlasGlyph(codepoint, px, py, w, h, x0, -y0);
    }

    private bool CanReserve(int w, int h)
    {
        if (m_ShelfX + w + Padding <= Texture.Width && m_ShelfY + Math.Max(m_ShelfHeight, h + Padding) <= Texture.Height)
        {
            return true;
        }
        // A new shelf above the current one.
        var nextY = m_ShelfY + m_ShelfHeight;
        return w + Padding <= Texture.Width && nextY + h + Padding <= Texture.Height;
    }

    private void ReserveAndWrite(byte[] pixels, int w, int h, out int x, out int y)
    {
        if (m_ShelfX + w + Padding > Texture.Width)
        {
            m_ShelfY += m_ShelfHeight;
            m_ShelfX = 0;
            m_ShelfHeight = 0;
        }
        x = m_ShelfX;
        y = m_ShelfY;
        m_ShelfX += w + Padding;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h + Padding);
        for (var row = 0; row < h; row++)
        {
            // Bitmap rows run top down, texture rows bottom up.
            var ty = y + h - 1 - row;
            for (var col = 0; col < w; col++)
            {
                Texture.SetPixel(x + col, ty, new Color32(255, 255, 255, pixels[row * w + col]));
            }
        }
    }

    // Doubles the shorter side, copying every pixel to the same place.
    private bool Grow()
    {
        var width = Texture.Width;
        var height = Texture.Height;
        if (width >= MaxSize && height >= MaxSize)
        {
            return false;
        }
        var newWidth = width <= height && width < MaxSize ? width * 2 : width;
        var newHeight = newWidth == width ? height * 2 : height;
        var old = Texture.Pixels;
        var pixels = new Color32[newWidth * newHeight];
        for (var y = 0; y < height; y++)
        {
            old.Slice(y * width, width).CopyTo(pixels.AsSpan(y * newWidth, width));
        }
        Texture.Reinitialize(newWidth, newHeight, pixels);
        return true;
    }

    private void StartOver()
    {
        m_Glyphs.Clear();
        m_ShelfX = m_ShelfY = m_ShelfHeight = 0;
        Texture.Reinitialize(Texture.Width, Texture.Height, new Color32[Texture.Width * Texture.Height]);
        Generation++;
    }

    private static byte[] Embolden(byte[] pixels, int w, int h, int extra)
    {
        var width = w + extra;
        var result = new byte[width * h];
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < width; col++)
            {
                var max = 0;
                for (var k = 0; k <= extra; k++)
                {
                    var source = col - k;
                    if (source >= 0 && source < w)
                    {
                        max = Math.Max(max, pixels[row * w + source]);
                    }
                }
                result[row * width + col] = (byte)max;
            }
        }
        return result;
    }
}
