/*
 * Checks a label from its measured size to the glyphs it draws. The constructor makes a scaled
 * canvas and installs a recording renderer; the Label helper adds a label at (100, 100), and a
 * host step draws it. Tests then read the recorded text run, whose glyphs carry code point,
 * position, colour and atlas coordinates. Preferred sizes need no step, since they are read
 * straight from the label.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Text;

public class LabelTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingUiRenderer m_Renderer = new();
    private readonly Canvas m_Canvas;

    public LabelTests()
    {
        m_Canvas = UiBuilder.Canvas(scaled: true);
        UiSystem.Renderer = m_Renderer;
    }

    public void Dispose() => m_Host.Dispose();

    private Label Label(string text, float width, float height, float size = 40)
    {
        var label = UiBuilder.Box("Label", m_Canvas, 100, 100, width, height).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    [Fact]
    public void Preferred_sizes_follow_the_text_the_width_and_the_margins()
    {
        var label = Label("あいうえおかきくけこ", 200, 50, size: 40);
        // The margins add 10 + 30 = 40 across and 5 + 15 = 20 down.
        label.Margins = new RectPadding(10, 30, 5, 15);
        // LineHeight is a fraction of the font size, so it is multiplied by 40.
        var line = Font.Default.LineHeight * 40;

        // Ten full-width characters of 40 make 400. The preferred width ignores the 200 the label
        // actually has.
        Assert.Equal(400 + 40, label.PreferredWidth, 2);
        // 160 units of text width take four characters a line: three lines.
        Assert.Equal(3 * line + 20, label.PreferredHeight, 2);
        // The width passed in replaces the label's own: 1000 - 40 = 960 holds the 400 of text on
        // one line.
        Assert.Equal(line + 20, label.GetPreferredHeight(1000), 2);

        label.WordWrap = false;
        Assert.Equal(line + 20, label.PreferredHeight, 2);
        label.Text = "";
        // Without text no line is counted, and only the vertical margins remain.
        Assert.Equal(20, label.PreferredHeight, 2);
    }

    [Fact]
    public void Every_drawn_glyph_is_its_own_codepoint_rasterised_in_the_atlas()
    {
        // The text has no spaces, which is why the glyph count can equal the text length below.
        Label("漢字とかなとLatin、混ぜて。", 2000, 100);
        m_Host.Step();

        var run = Assert.Single(m_Renderer.Texts);
        Assert.Equal("漢字とかなとLatin、混ぜて。", run.Text);
        Assert.Equal(run.Text.Length, run.Glyphs.Count);
        var atlas = Font.Default.Atlas;
        // Glyphs are stored by pixel size, so the lookup must use the font size scaled to the
        // screen and rounded, or it would fetch another glyph than the one drawn.
        var pixelSize = (int)MathF.Round(40 * m_Canvas.ScaleFactor);
        foreach (var glyph in run.Glyphs)
        {
            var placed = atlas.GetGlyph(glyph.Codepoint, pixelSize, bold: false);
            Assert.Equal(atlas.UvOf(placed), glyph.Uv);
            // The atlas holds exactly what the font draws for this codepoint.
            var expected = Font.Default.Rasterize(Font.Default.GlyphIndex(glyph.Codepoint), pixelSize,
                out var w, out var h, out _, out _);
            Assert.Equal((w, h), (placed.Width, placed.Height));
            for (var row = 0; row < h; row++)
            {
                for (var col = 0; col < w; col++)
                {
                    // The rasterised rows run from the top down and the atlas rows from the bottom
                    // up, so the row is flipped: with h = 30, row 0 is compared with Y + 29.
                    Assert.Equal(expected[row * w + col], atlas.Texture.GetPixel(placed.X + col, placed.Y + h - 1 - row).A);
                }
            }
        }
    }

    /// <summary>
    /// fx is the share of the free width left of the text, and fy the share of the free height
    /// below it.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAnchor alignment, float fx, float fy)
    {
        var label = Label("あい", 400, 200, size: 50);
        label.Alignment = alignment;
        m_Host.Step();

        var rect = label.RectTransform.ScreenRect;
        var layout = label.CurrentLayout;
        var run = Assert.Single(m_Renderer.Texts);
        // The pen starts at the line's left edge; the glyph boxes sit within the line.
        var left = rect.X + (rect.Width - layout.Width) * fx;
        var top = rect.YMax - (rect.Height - layout.Height) * (1 - fy);
        // The ten units of slack on each side allow for the blank space between a glyph's box and
        // its advance.
        Assert.InRange(run.Bounds.X, left, left + 10);
        Assert.InRange(run.Bounds.YMax, top - layout.Height, top);
        Assert.InRange(run.Bounds.XMax, left + layout.Width - 10, left + layout.Width + 1);
    }

    [Fact]
    public void Truncate_drops_lines_below_the_rectangle_and_underline_draws_a_rule_per_line()
    {
        var label = Label("あいうえおかきくけこ", 200, 100, size: 50);   // four a line, 3 lines of ~50+
        label.Overflow = TextOverflow.Truncate;
        label.FontStyle = FontStyles.Underline;
        m_Host.Step();

        var run = Assert.Single(m_Renderer.Texts);
        // Only whole lines count. With a line height of 1.2, for example, 100 / 60 gives one line
        // and so four glyphs.
        var linesShown = (int)(100 / (Font.Default.LineHeight * 50));
        Assert.Equal(4 * linesShown, run.Glyphs.Count);
        // The label has no background image, so the only filled rectangles are underlines, one for
        // each line still shown.
        var rules = m_Renderer.Commands.Where(c => c.Kind == UiDrawKind.FillRect).ToList();
        Assert.Equal(linesShown, rules.Count);
        Assert.All(rules, r => Assert.InRange(r.Bounds.Height, 1, 4));
    }

    [Fact]
    public void Bold_at_run_time_widens_the_glyphs_and_colour_tags_colour_them()
    {
        var label = Label("<color=#FF0000>Red</color> text", 2000, 100);
        label.RichText = true;
        m_Host.Step();
        var plain = Assert.Single(m_Renderer.Texts);
        Assert.Equal("Red text", plain.Text);
        // The tags are gone from the run, so glyph 0 is the "R" inside the colour tag and the last
        // glyph is the "t" outside it, in the label's own white.
        Assert.Equal(new Color(1, 0, 0), plain.Glyphs[0].Color);
        Assert.Equal(Color.White, plain.Glyphs[^1].Color);

        label.FontStyle = FontStyles.Bold;
        m_Host.Step();
        // Single holds again after a second step, so the recorder keeps the latest frame's runs
        // and not both.
        var bold = Assert.Single(m_Renderer.Texts);
        Assert.True(bold.Bounds.Width > plain.Bounds.Width);
    }

    [Fact]
    public void A_link_is_found_under_the_pointer_by_its_id()
    {
        var label = Label("Read the <link=\"terms\">terms</link> and <link=\"privacy\">policy</link>.", 2000, 100);
        label.RichText = true;
        m_Host.Step();
        var run = Assert.Single(m_Renderer.Texts);

        // Link lookup takes a screen point, and the middle of a drawn glyph is a sure hit on that
        // character.
        Vector2 CentreOf(int index) => run.Glyphs[index].Quad.Bounds.Center;
        // Spaces produce no glyphs, so glyph indices match the text with its spaces removed:
        // "terms" starts at 7, and 7 + 2 is its "r".
        var shown = run.Text.Replace(" ", "");
        Assert.Equal("terms", label.FindLinkAt(CentreOf(shown.IndexOf("terms") + 2)));
        // The only "y" shown is the last letter of "policy", so the id returned comes from the tag
        // and not from the visible word.
        Assert.Equal("privacy", label.FindLinkAt(CentreOf(shown.IndexOf('y'))));
        Assert.Null(label.FindLinkAt(CentreOf(0)));
        // The label starts at (100, 100), so this point is outside it altogether.
        Assert.Null(label.FindLinkAt(new Vector2(5, 5)));
    }
}
