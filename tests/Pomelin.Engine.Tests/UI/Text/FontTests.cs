/*
 * Checks the font itself: which characters it covers, how it loads, and how its glyph atlas stores
 * rasterised glyphs. Most tests use the shared Font.Default, while the atlas growth test loads its
 * own copy because it fills the atlas. Alphas reads a glyph's pixels back so that they can be
 * compared before and after growth.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Text;

public class FontTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// One uncovered character makes the whole text false, as the private-use character after "abc"
    /// shows. Line feeds and tabs count as covered.
    /// </summary>
    [Theory]
    [InlineData("Hello, World!", true)]
    [InlineData("こんにちは、世界。カタカナ漢字", true)]
    [InlineData("名前は「ポメ」です！？", true)]
    [InlineData("line one\nline two\ttab", true)]
    [InlineData("", true)]
    [InlineData("ภาษาไทย", false)]          // Thai is not in the font
    [InlineData("abc\uE000", false)]         // a private-use character
    public void Glyph_coverage_says_whether_every_character_can_be_drawn(string text, bool expected)
    {
        Assert.Equal(expected, Font.Default.HasGlyphsFor(text));
    }

    [Fact]
    public void The_default_font_is_read_from_the_content_folder_and_bad_bytes_are_refused()
    {
        Assert.True(File.Exists(Path.Combine(ResourceStore.ContentRoot, Font.DefaultFontFile)));
        // Descent is measured from the baseline upwards, so it is negative.
        Assert.True(Font.Default.Ascent > 0 && Font.Default.Descent < 0);
        Assert.Equal(1f, Font.Default.GetAdvance('あ'), 2);   // full-width kana are one em wide

        // Both inputs must end in the same exception type: one is too short to hold a font, the
        // other is longer but has the wrong content.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[] { 1, 2, 3 }, "tiny"));
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(System.Text.Encoding.ASCII.GetBytes("<html>not a font</html>"), "html"));
        Assert.Throws<FileNotFoundException>(() => Font.Load("/nonexistent/font.ttf"));
    }

    [Fact]
    public void The_atlas_grows_on_demand_and_keeps_every_glyph_where_it_was()
    {
        // A separate instance keeps the hundreds of test glyphs out of the atlas that Font.Default
        // shares.
        using var font = Font.Load(Path.Combine(ResourceStore.ContentRoot, Font.DefaultFontFile));
        var atlas = font.Atlas;
        var first = atlas.GetGlyph('あ', 96, bold: false);
        var before = Alphas(atlas, first);

        // Enough large glyphs to fill 512 x 512 several times over.
        var codepoint = 0x4E00;
        // The goal is 2,097,152 pixels, eight times 512 x 512. The loop ends only through growth,
        // and each pass takes a new code point because a repeated one would need no new space.
        while (atlas.Texture.Width * atlas.Texture.Height < 2048 * 1024)
        {
            atlas.GetGlyph(codepoint++, 96, bold: false);
        }

        // Generation is still 0, so growth by itself does not start a new one, and placements
        // handed out earlier remain usable.
        Assert.Equal(0, atlas.Generation);
        Assert.Equal(first, atlas.GetGlyph('あ', 96, bold: false));
        // The same placement is not enough: the pixels must also have been carried over into the
        // larger texture.
        Assert.Equal(before, Alphas(atlas, first));
        Assert.True(atlas.GlyphCount > 100);
    }

    [Fact]
    public void Bold_glyphs_are_wider_than_regular_ones_and_spaces_have_no_pixels()
    {
        var atlas = Font.Default.Atlas;
        var regular = atlas.GetGlyph('H', 40, bold: false);
        var bold = atlas.GetGlyph('H', 40, bold: true);
        // The extra width depends on the pixel size, so it is asked for at the same 40 as the
        // glyphs.
        Assert.Equal(regular.Width + GlyphAtlas.BoldExtraPixels(40), bold.Width);
        Assert.True(atlas.GetGlyph(' ', 40, bold: false).IsEmpty);
    }

    /// <summary>
    /// Copies the alpha of the glyph's box row by row. In a glyph 10 wide, the pixel at x 3, y 2
    /// goes to index 2 * 10 + 3 = 23.
    /// </summary>
    private static byte[] Alphas(GlyphAtlas atlas, AtlasGlyph glyph)
    {
        var result = new byte[glyph.Width * glyph.Height];
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                result[y * glyph.Width + x] = atlas.Texture.GetPixel(glyph.X + x, glyph.Y + y).A;
            }
        }
        return result;
    }
}
