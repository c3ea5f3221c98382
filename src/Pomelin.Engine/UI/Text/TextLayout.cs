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

/// <summary>
/// Greedy line breaking and measurement of styled text in a font at an em size: a line that overflows breaks at its
/// last place of the best kind (see <see cref="LineBreaking"/>), so words stay together where the line allows it.
/// </summary>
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
        // The last place of each kind of break seen (by glyph index); one at or before lineStart is not on this line.
        var lastBreaks = new int[(int)BreakOpportunity.Preferred + 1];
        Array.Fill(lastBreaks, -1);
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
                x = 0;
                continue;
            }
            var advance = font.GetAdvance(codepoint) * size + (style.Bold ? boldExtra : 0);
            if (index > lineStart)
            {
                var next = i + length < s.Length ? Font.CodepointAt(s, i + length, out _) : 0;
                var opportunity = LineBreaking.Between(glyphs[index - 1].Codepoint, codepoint, next);
                if (opportunity != BreakOpportunity.None)
                {
                    lastBreaks[(int)opportunity] = index;
                }
            }
            var bestBreak = BestBreak(lastBreaks, lineStart);
            // With no break on the line, a character that may not start a line hangs past the edge.
            var mustHang = bestBreak < 0 && LineBreaking.MayNotStartLine(codepoint);
            if (!LineBreaking.IsSpace(codepoint) && x + advance > wrap + 0.001f && index > lineStart && !mustHang)
            {
                var breakAt = bestBreak >= 0 ? bestBreak : CutAt(glyphs, lineStart, index);
                EndLine(glyphs, lines, lineStart, breakAt, lineHeight, ascent);
                var shift = breakAt < glyphs.Count ? glyphs[breakAt].X : x;
                for (var k = breakAt; k < glyphs.Count; k++)
                {
                    glyphs[k] = glyphs[k] with { X = glyphs[k].X - shift, Line = lines.Count };
                }
                x -= shift;
                lineStart = breakAt;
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

    // The last break of the best kind on the line, or -1 when the line has none.
    private static int BestBreak(int[] lastBreaks, int lineStart)
    {
        for (var kind = lastBreaks.Length - 1; kind > (int)BreakOpportunity.None; kind--)
        {
            if (lastBreaks[kind] > lineStart)
            {
                return lastBreaks[kind];
            }
        }
        return -1;
    }

    // A word too long for the line is cut before the character that overflows, but not just after an opening bracket.
    private static int CutAt(List<LaidOutGlyph> glyphs, int lineStart, int index) =>
        index - 1 > lineStart && LineBreaking.MayNotEndLine(glyphs[index - 1].Codepoint) ? index - 1 : index;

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
