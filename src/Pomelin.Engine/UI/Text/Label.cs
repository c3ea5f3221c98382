using System.Numerics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.UI.Text;

/// <summary>
/// Text in an element's rectangle: wrapped at the rectangle's width (less the margins), aligned, optionally
/// truncated; bold and underline at run time; a small rich-text subset and links only when <see cref="RichText"/>
/// is set. Preferred sizes serve layout groups and code that sizes dialogs to their message.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    private string m_Text = "";
    private Font? m_Font;
    private float m_FontSize = 36;
    private FontStyles m_FontStyle;
    private bool m_RichText;
    private float m_LineSpacing = 1;

    private StyledText? m_Styled;
    private TextLayoutResult? m_Layout;
    private float m_LayoutWidth = float.NaN;
    private TextLayoutResult? m_Unwrapped;

    private DrawCache? m_Cache;

    // What was last drawn. Instantiate copies fields, so the cache knows its owner and a copy makes its own.
    private sealed class DrawCache(Label owner)
    {
        public readonly Label Owner = owner;
        public GlyphQuad[] Quads = Array.Empty<GlyphQuad>();
        public int QuadCount;
        public readonly List<Rect> Underlines = new();
        public (Matrix3x2, Rect, float, Color, int, int, int, TextLayoutResult?) Key;
    }

    private DrawCache Cache => m_Cache is { } cache && ReferenceEquals(cache.Owner, this) ? cache : m_Cache = new DrawCache(this);

    public string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value != m_Text)
            {
                m_Text = value;
                Invalidate();
            }
        }
    }

    /// <summary>The font; none means the default font.</summary>
    public Font? Font
    {
        get => m_Font;
        set { m_Font = value; Invalidate(); }
    }

    public Font EffectiveFont => m_Font ?? Font.Default;

    /// <summary>Em size in canvas units.</summary>
    public float FontSize
    {
        get => m_FontSize;
        set { m_FontSize = Math.Max(1, value); Invalidate(); }
    }

    public FontStyles FontStyle
    {
        get => m_FontStyle;
        set { m_FontStyle = value; Invalidate(); }
    }

    /// <summary>Reads the text's tags (bold, colour, links); only for strings the app itself marks up.</summary>
    public bool RichText
    {
        get => m_RichText;
        set { m_RichText = value; Invalidate(); }
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set { m_LineSpacing = Math.Max(0.1f, value); Invalidate(); }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Insets of the text inside the rectangle.</summary>
    public RectPadding Margins { get; set; }

    /// <summary>The width of the text on one line per paragraph, plus the margins.</summary>
    public float PreferredWidth => Unwrapped.Width + Margins.Horizontal;

    /// <summary>The height of the text wrapped at the current width, plus the margins.</summary>
    public float PreferredHeight => GetPreferredHeight(RectTransform.Rect.Width);

    /// <summary>The height the text would take in a rectangle of this width.</summary>
    public float GetPreferredHeight(float width) =>
        LayoutFor(WordWrap ? width - Margins.Horizontal : float.PositiveInfinity).Height + Margins.Vertical;

    public float GetPreferredSize(Axis axis) => axis == Axis.Horizontal ? PreferredWidth : PreferredHeight;

    /// <summary>The text as laid out in the current rectangle.</summary>
    public TextLayoutResult CurrentLayout => LayoutFor(WordWrap ? TextArea.Width : float.PositiveInfinity);

    /// <summary>The rectangle the text is laid out in: the element's rectangle less the margins, in its own units.</summary>
    public Rect TextArea
    {
        get
        {
            var r = RectTransform.Rect;
            return new Rect(r.X + Margins.Left, r.Y + Margins.Bottom,
                Math.Max(0, r.Width - Margins.Horizontal), Math.Max(0, r.Height - Margins.Vertical));
        }
    }

    /// <summary>The id of the link under a screen point, or none.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var layout = CurrentLayout;
        if (layout.Source.Links.Count == 0)
        {
            return null;
        }
        var local = RectTransform.ScreenToLocal(screenPoint);
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.Link >= 0 && GlyphBox(layout, glyph).ContainsPoint(local))
            {
                return layout.Source.Links[glyph.Link];
            }
        }
        return null;
    }

    /// <summary>
    /// The caret before the character at <paramref name="charIndex"/> (or after the last one), as a thin
    /// rectangle one line high, in the element's own units.
    /// </summary>
    public Rect GetCaretRect(int charIndex)
    {
        var layout = CurrentLayout;
        var origin = Origin(layout);
        if (layout.Glyphs.Count == 0)
        {
            var lineHeight = EffectiveFont.LineHeight * m_FontSize * m_LineSpacing;
            var top = TextArea.YMax - (TextArea.Height - lineHeight) * Alignment.FractionFromTop();
            var left = TextArea.X + TextArea.Width * Alignment.HorizontalFraction();
            return new Rect(left, top - lineHeight, 0, lineHeight);
        }
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.CharIndex >= charIndex)
            {
                return CaretAt(layout, origin, glyph.Line, glyph.X);
            }
        }
        var last = layout.Glyphs[^1];
        return last.Codepoint == '\n'
            ? CaretAt(layout, origin, last.Line + 1, 0)
            : CaretAt(layout, origin, last.Line, last.X + last.Advance);
    }

    /// <summary>The boxes of the characters from <paramref name="start"/> up to <paramref name="end"/>, in the element's units.</summary>
    public IEnumerable<Rect> GetSelectionRects(int start, int end)
    {
        var layout = CurrentLayout;
        foreach (var glyph in layout.Glyphs)
        {
            if (glyph.CharIndex >= start && glyph.CharIndex < end && glyph.Codepoint != '\n')
            {
                yield return GlyphBox(layout, glyph);
            }
        }
    }

    private Rect CaretAt(TextLayoutResult layout, Vector2 origin, int lineIndex, float x)
    {
        lineIndex = Math.Min(lineIndex, layout.Lines.Count - 1);
        var line = layout.Lines[lineIndex];
        var left = origin.X + LineOffset(line) + x;
        var top = origin.Y - line.Top;
        return new Rect(left, top - layout.LineHeight, 0, layout.LineHeight);
    }

    protected internal override void OnDraw(UiDrawContext context)
    {
        var layout = CurrentLayout;
        if (layout.Glyphs.Count == 0)
        {
            return;
        }
        var font = EffectiveFont;
        var atlas = font.Atlas;
        var pixelSize = Math.Max(1, (int)MathF.Round(m_FontSize * context.ScaleFactor));
        var color = context.Apply(DrawnColor);
        (Matrix3x2, Rect, float, Color, int, int, int, TextLayoutResult?) key = (context.LocalToScreen, RectTransform.Rect, context.Alpha, color, pixelSize, atlas.Generation,
            atlas.Texture.Width * 8192 + atlas.Texture.Height, layout);
        var cache = Cache;
        if (!key.Equals(cache.Key))
        {
            BuildQuads(cache, layout, atlas, pixelSize, context, color);
            // Building may have grown the atlas; the key then records the size the quads were made for.
            cache.Key = key with { Item6 = atlas.Generation, Item7 = atlas.Texture.Width * 8192 + atlas.Texture.Height };
        }
        if (cache.QuadCount > 0)
        {
            context.Renderer.DrawText(layout.Source.Text, atlas.Texture, cache.Quads.AsSpan(0, cache.QuadCount));
        }
        foreach (var underline in cache.Underlines)
        {
            context.FillRect(underline, DrawnColor);
        }
    }

    private void BuildQuads(DrawCache cache, TextLayoutResult layout, GlyphAtlas atlas, int pixelSize, UiDrawContext context, Color color)
    {
        var sf = context.ScaleFactor;
        var origin = Origin(layout);
        var area = TextArea;
        var truncate = Overflow == TextOverflow.Truncate;
        // Rasterise first, so that a growing atlas cannot leave earlier quads with stale coordinates.
        foreach (var glyph in layout.Glyphs)
        {
            if (!LineBreaking.IsSpace(glyph.Codepoint) && glyph.Codepoint != '\n')
            {
                atlas.GetGlyph(glyph.Codepoint, pixelSize, glyph.Bold);
            }
        }
        if (cache.Quads.Length < layout.Glyphs.Count)
        {
            cache.Quads = new GlyphQuad[layout.Glyphs.Count];
        }
        cache.QuadCount = 0;
        cache.Underlines.Clear();
        var underline = (m_FontStyle & FontStyles.Underline) != 0;
        foreach (var line in layout.Lines)
        {
            var lineLeft = origin.X + LineOffset(line);
            var baseline = origin.Y - line.Baseline;
            if (truncate && origin.Y - line.Top - layout.LineHeight < area.Y - 0.01f)
            {
                break;
            }
            for (var k = line.FirstGlyph; k < line.FirstGlyph + line.GlyphCount; k++)
            {
                var glyph = layout.Glyphs[k];
                if (LineBreaking.IsSpace(glyph.Codepoint) || glyph.Codepoint == '\n')
                {
                    continue;
                }
                if (truncate && lineLeft + glyph.X + glyph.Advance > area.XMax + 0.01f)
                {
                    break;
                }
                var placed = atlas.GetGlyph(glyph.Codepoint, pixelSize, glyph.Bold);
                if (placed.IsEmpty)
                {
                    continue;
                }
                var left = lineLeft + glyph.X + placed.OffsetX / sf;
                var top = baseline + placed.OffsetTop / sf;
                var local = new Rect(left, top - placed.Height / sf, placed.Width / sf, placed.Height / sf);
                var glyphColor = glyph.Color is { } own ? context.Apply(own * TransitionTint) : color;
                cache.Quads[cache.QuadCount++] = new GlyphQuad(glyph.Codepoint, context.Quad(local), atlas.UvOf(placed), glyphColor);
            }
            if (underline && line.Width > 0)
            {
                var thickness = Math.Max(1 / sf, m_FontSize / 18f);
                cache.Underlines.Add(new Rect(lineLeft, baseline - m_FontSize * 0.12f - thickness, line.Width, thickness));
            }
        }
    }

    // Top-left of the laid-out block in the element's units (y up).
    private Vector2 Origin(TextLayoutResult layout)
    {
        var area = TextArea;
        var top = area.YMax - (area.Height - layout.Height) * Alignment.FractionFromTop();
        return new Vector2(area.X, top);
    }

    private float LineOffset(TextLine line) => (TextArea.Width - line.Width) * Alignment.HorizontalFraction();

    private Rect GlyphBox(TextLayoutResult layout, LaidOutGlyph glyph)
    {
        var origin = Origin(layout);
        var line = layout.Lines[glyph.Line];
        var left = origin.X + LineOffset(line) + glyph.X;
        var top = origin.Y - line.Top;
        return new Rect(left, top - layout.LineHeight, glyph.Advance, layout.LineHeight);
    }

    private StyledText Styled => m_Styled ??= m_RichText
        ? global::Pomelin.Engine.UI.Text.RichText.Parse(m_Text, (m_FontStyle & FontStyles.Bold) != 0)
        : StyledText.Plain(m_Text, (m_FontStyle & FontStyles.Bold) != 0);

    private TextLayoutResult Unwrapped => m_Unwrapped ??= TextLayout.Layout(Styled, EffectiveFont, m_FontSize, null, m_LineSpacing);

    private TextLayoutResult LayoutFor(float width)
    {
        if (float.IsInfinity(width))
        {
            return Unwrapped;
        }
        if (m_Layout is null || MathF.Abs(width - m_LayoutWidth) > 0.001f)
        {
            m_Layout = TextLayout.Layout(Styled, EffectiveFont, m_FontSize, width, m_LineSpacing);
            m_LayoutWidth = width;
        }
        return m_Layout;
    }

    private void Invalidate()
    {
        m_Styled = null;
        m_Layout = null;
        m_Unwrapped = null;
        if (m_Cache is not null)
        {
            m_Cache.Key = default;
        }
    }
}

internal static class RectExtensions
{
    public static bool ContainsPoint(this Rect rect, Vector2 p) => RectTransform.Contains(rect, p);
}
