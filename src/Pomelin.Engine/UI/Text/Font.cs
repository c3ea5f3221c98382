using Pomelin.Engine.Resources;
using StbTrueTypeSharp;

namespace Pomelin.Engine.UI.Text;

/// <summary>
/// A TrueType font: metrics, glyph lookup and coverage, rasterised on demand into its own growing
/// <see cref="GlyphAtlas"/>. Sizes are em sizes in canvas units. Use on the main thread.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    /// <summary>The content file of the default font, a Japanese-capable face.</summary>
    public const string DefaultFontFile = "Fonts/VL-PGothic-Regular.ttf";

    private static Font? s_Default;

    private readonly StbTrueType.stbtt_fontinfo m_Info;
    private readonly Dictionary<int, int> m_GlyphIndices = new();
    private readonly Dictionary<int, float> m_Advances = new();
    private readonly float m_UnitScale;
    private bool m_Disposed;

    static Font()
    {
        StaticState.Register(() =>
        {
            s_Default?.Dispose();
            s_Default = null;
        });
    }

    private Font(StbTrueType.stbtt_fontinfo info, string name)
    {
        m_Info = info;
        Name = name;
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        m_UnitScale = StbTrueType.stbtt_ScaleForMappingEmToPixels(info, 1f);
        Ascent = ascent * m_UnitScale;
        Descent = descent * m_UnitScale;
        LineGap = lineGap * m_UnitScale;
        Atlas = new GlyphAtlas(this);
    }

    public string Name { get; }

    /// <summary>Height above the baseline, per unit of em size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline (negative), per unit of em size.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Distance between baselines of single-spaced lines, per unit of em size.</summary>
    public float LineHeight => Ascent - Descent + LineGap;

    public GlyphAtlas Atlas { get; }

    /// <summary>The default font from the content folder, loaded on first use.</summary>
    public static Font Default => s_Default ??= Load(Path.Combine(ResourceStore.ContentRoot, DefaultFontFile));

    public static Font Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException($"the font file '{path}' could not be read: {e.Message}", path, e);
        }
        return FromBytes(bytes, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads TrueType bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static Font FromBytes(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12)
        {
            throw new InvalidDataException($"'{name}' is not a TrueType font");
        }
        var tag = (bytes[0] << 24) | (bytes[1] << 16) | (bytes[2] << 8) | bytes[3];
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */)
        {
            throw new InvalidDataException($"'{name}' is not a TrueType font");
        }
        var info = StbTrueType.CreateFont(bytes, 0)
            ?? throw new InvalidDataException($"'{name}' is not a TrueType font");
        return new Font(info, name);
    }

    /// <summary>True when the font has its own glyph for the codepoint (not the missing-glyph box).</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>
    /// True when every character of the text has a glyph in this font (line breaks and tabs excepted), so the
    /// text can be shown without missing-glyph boxes.
    /// </summary>
    public bool HasGlyphsFor(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (var i = 0; i < text.Length; i++)
        {
            var codepoint = CodepointAt(text, i, out var length);
            i += length - 1;
            if (codepoint is '\n' or '\r' or '\t')
            {
                continue;
            }
            if (!HasGlyph(codepoint))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The pen advance of a codepoint per unit of em size.</summary>
    public float GetAdvance(int codepoint)
    {
        if (m_Advances.TryGetValue(codepoint, out var advance))
        {
            return advance;
        }
        int advanceWidth, leftBearing;
        StbTrueType.stbtt_GetGlyphHMetrics(m_Info, GlyphIndex(codepoint), &advanceWidth, &leftBearing);
        advance = advanceWidth * m_UnitScale;
        m_Advances[codepoint] = advance;
        return advance;
    }

    /// <summary>The codepoint starting at a UTF-16 index (surrogate pairs joined; a lone half reads as U+FFFD).</summary>
    public static int CodepointAt(string text, int index, out int length)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }
        length = 1;
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    internal int GlyphIndex(int codepoint)
    {
        if (!m_GlyphIndices.TryGetValue(codepoint, out var index))
        {
            index = StbTrueType.stbtt_FindGlyphIndex(m_Info, codepoint);
            m_GlyphIndices[codepoint] = index;
        }
        return index;
    }

    /// <summary>Rasterises a glyph at a pixel em size: coverage rows top to bottom, and the box relative to the pen.</summary>
    internal byte[] Rasterize(int glyphIndex, float pixelSize, out int width, out int height, out int x0, out int y0)
    {
        var scale = m_UnitScale * pixelSize;
        int ix0, iy0, ix1, iy1;
        StbTrueType.stbtt_GetGlyphBitmapBox(m_Info, glyphIndex, scale, scale, &ix0, &iy0, &ix1, &iy1);
        width = Math.Max(0, ix1 - ix0);
        height = Math.Max(0, iy1 - iy0);
        x0 = ix0;
        y0 = iy0;
        var pixels = new byte[width * height];
        if (width > 0 && height > 0)
        {
            fixed (byte* p = pixels)
            {
                StbTrueType.stbtt_MakeGlyphBitmap(m_Info, p, width, height, width, scale, scale, glyphIndex);
            }
        }
        return pixels;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        m_Info.Dispose();
    }
}
