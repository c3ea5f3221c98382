using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.UI.Text;

/// <summary>One placed glyph: its codepoint, the characters it stands for, its pen position on its line and its style.</summary>
public readonly record struct LaidOutGlyph(int Codepoint, int CharIndex, int CharCount, float X, float Advance, int Line,
    bool Bold, Color? Color, int Link);

/// <summary>One line: its glyphs (a range of <see cref="TextLayoutResult.Glyphs"/>) and its width without trailing spaces.</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float Width, float Top, float Baseline);

/// <summary>Laid-out text in its own units: y grows downwards from the top of the first line.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(StyledText source, List<LaidOutGlyph> glyphs, List<TextLine> lines, float lineHeight, float ascent)
    {
        Source = source;
        Glyphs = glyphs;
        Lines = lines;
        LineHeight = lineHeight;
        Ascent = ascent;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count * lineHeight;
    }

    public StyledText Source { get; }

    public IReadOnlyList<LaidOutGlyph> Glyphs { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    /// <summary>The widest line.</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>The lines as plain strings (line feeds and the spaces at a wrap left out), for tests and tools.</summary>
    public IEnumerable<string> LineTexts =>
        Lines.Select(line => new string(Glyphs.Skip(line.FirstGlyph).Take(line.GlyphCount)
            .Where(g => g.Codepoint != '\n')
            .SelectMany(g => char.ConvertFromUtf32(g.Codepoint)).ToArray()).TrimEnd(' '));
}

/// <summary>Greedy line breaking and measurement of styled text in a font at an em size.</summary>
public static class TextLayout
{
    /// <summary>Lays out <paramref name="text"/>; a wrap width of null (or infinity) never wraps.</summary>
    public static TextLayoutResult Layout(StyledText text, Font font, float size, float? wrapWidth, float lineSpacing = 1)
    {
        var glyphs = new List<LaidOutGlyph>(text.Text.Length);
        var lines = new List<TextLine>();
        var lineHeight = font.LineHeight * size * lineSpacing;
        var ascent = font.Ascent * size;
        var boldExtra = size / 18f;
        var wrap = wrapWidth is { } w && !float.IsInfinity(w) ? Math.Max(0, w) : float.PositiveInfinity;

        var lineStart = 0;
        var lastBreak = -1;
        float x = 0;
        var s = text.Text;
        for (var i = 0; i < s.Length; i++)
        {
            var codepoint = Font.CodepointAt(s, i, out var length);
            var style = text.Styles[i];
            var index = glyphs.Count;
            if (codepoint == '\n')
            {
                glyphs.Add(new LaidOutGlyph(codepoint, i, length, x, 0, lines.Count, style.Bold, style.Color, style.Link));
                EndLine(glyphs, lines, lineStart, index + 1, lineHeight, ascent);
                lineStart = index + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            var advance = font.GetAdvance(codepoint) * size + (style.Bold ? boldExtra : 0);
            if (index > lineStart && LineBreaking.CanBreakBetween(glyphs[index - 1].Codepoint, codepoint))
            {
                lastBreak = index;
            }
            // With no earlier break on the line, a character that may not start a line hangs past the edge.
            var mustHang = lastBreak <= lineStart && LineBreaking.MayNotStartLine(codepoint);
            if (!LineBreaking.IsSpace(codepoint) && x + advance > wrap + 0.001f && index > lineStart && !mustHang)
            {
                var breakAt = lastBreak > lineStart ? lastBreak : index;
                EndLine(glyphs, lines, lineStart, breakAt, lineHeight, ascent);
                var shift = breakAt < glyphs.Count ? glyphs[breakAt].X : x;
                for (var k = breakAt; k < glyphs.Count; k++)
                {
                    glyphs[k] = glyphs[k] with { X = glyphs[k].X - shift, Line = lines.Count };
                }
                x -= shift;
                lineStart = breakAt;
                lastBreak = -1;
            }
            glyphs.Add(new LaidOutGlyph(codepoint, i, length, x, advance, lines.Count, style.Bold, style.Color, style.Link));
            x += advance;
            i += length - 1;
        }
        if (glyphs.Count > lineStart || lines.Count > 0 && glyphs.Count > 0 && glyphs[^1].Codepoint == '\n')
        {
            EndLine(glyphs, lines, lineStart, glyphs.Count, lineHeight, ascent);
        }
        return new TextLayoutResult(text, glyphs, lines, lineHeight, ascent);
    }

    private static void EndLine(List<LaidOutGlyph> glyphs, List<TextLine> lines, int start, int end, float lineHeight, float ascent)
    {
        float width = 0;
        for (var k = end - 1; k >= start; k--)
        {
            var g = glyphs[k];
            if (g.Codepoint != '\n' && !LineBreaking.IsSpace(g.Codepoint))
            {
                width = g.X + g.Advance;
                break;
            }
        }
        var top = lines.Count * lineHeight;
        lines.Add(new TextLine(start, end - start, width, top, top + ascent));
    }
}
