/*
 * Checks that RichText.Escape makes any text, even one full of tags, come out of RichText.Parse
 * unchanged while the markup around it still works.
 */
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Text;

public class RichTextEscapeTests
{
    [Theory]
    [InlineData("<color=red>Bad</color>")]
    [InlineData("<b>bold</b> <color=#FF0000>red</color>")]
    [InlineData("a</noparse><b>b")]
    [InlineData("<noparse>x</noparse>")]
    [InlineData("plain")]
    public void An_escaped_text_shows_as_written_inside_the_markup_around_it(string outside)
    {
        var styled = RichText.Parse("<color=#2CAEC4>" + RichText.Escape(outside) + "</color>!", bold: false);

        Assert.Equal(outside + "!", styled.Text);
        Assert.True(Color.TryParseHtml("#2CAEC4", out var blue));
        // There is one style per character. Inner bold or colour tags must have no effect, so each
        // character keeps the outer colour.
        Assert.All(styled.Styles.Take(outside.Length), s => Assert.Equal((false, blue), (s.Bold, s.Color!.Value)));
        // The "!" follows the outer closing tag; having no colour proves that the escaped text did
        // not swallow that tag.
        Assert.Null(styled.Styles[^1].Color);
    }
}
