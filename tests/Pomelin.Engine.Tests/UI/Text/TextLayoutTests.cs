using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.Tests.UI.Text;

public class TextLayoutTests : IDisposable
{
    private const float Size = 100;
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // Width of a string at the test size, measured from the font's own advances.
    private static float Measure(string text) => text.Sum(c => Font.Default.GetAdvance(c)) * Size;

    private static string[] Lines(string text, float width) =>
        TextLayout.Layout(StyledText.Plain(text, false), Font.Default, Size, width).LineTexts.ToArray();

    [Theory]
    // text, the text whose width sets the wrap width (plus 1), expected lines
    [InlineData("あいうえおかきくけこ", "あいうえお", "あいうえお|かきくけこ")]
    [InlineData("あいうえ。おかき", "あいうえ", "あいう|え。|おかき")]            // 。 may not start a line; best after it
    [InlineData("コーヒーを飲む", "コー", "コー|ヒー|を|飲む")]                        // nor ー; a new word after を
    [InlineData("はい！？そうです", "はい", "は|い！？|そう|です")]                    // too narrow: they hang
    [InlineData("Hello world again", "Hello world", "Hello world|again")]               // Latin breaks at spaces
    [InlineData("a well-known", "a well-", "a well-|known")]                          // and after hyphens
    [InlineData("日本語とEnglishの混在です", "日本語とEnglishの", "日本語とEnglishの|混在です")]
    [InlineData("日本語とEnglishの混在です", "日本語とEnglish", "日本語と|Englishの|混在です")] // の goes with its word
    [InlineData("日本語とEnglishの混在です", "日本語とEng", "日本語と|Englishの|混在です")] // a Latin word stays whole
    [InlineData("Supercalifragilistic", "Supercali", "Supercali|fragilisti|c")]         // a too-long word is cut
    [InlineData("one\ntwo", "one two three", "one|two")]                              // line feeds always break
    [InlineData("周りの安全に十分注意してご利用ください。", "周りの安全に十分注意してご利用くださ",
        "周りの安全に十分注意して|ご利用ください。")]                                    // no "い。" alone; ご利用 whole
    [InlineData("利用規約とプライバシーポリシーへの同意", "利用規約とプ", "利用規約と|プライバシー|ポリシーへの|同意")]
    [InlineData("利用規約への同意が必要", "利用規", "利用規|約への|同意が|必要")]      // a kanji run breaks only when it must
    [InlineData("これは「例」です", "これは「", "これは|「例」|です")]                // 「 may not end a line
    [InlineData("ちょっと待って", "ちょ", "ちょっ|と|待っ|て")]                       // small kana may not start one
    [InlineData("はい10日です", "はい10日", "はい|10日です")]                          // a number keeps its counter
    public void Wrapping_follows_the_line_break_rules_of_Latin_and_Japanese(string text, string widthOf, string expected)
    {
        var width = Measure(widthOf) + 1;
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Measurement_gives_widths_without_trailing_spaces_and_heights_in_whole_lines()
    {
        var layout = TextLayout.Layout(StyledText.Plain("Hello world  ", false), Font.Default, Size, null);
        Assert.Equal(Measure("Hello world"), layout.Width, 2);
        Assert.Single(layout.Lines);
        Assert.Equal(Font.Default.LineHeight * Size, layout.Height, 2);

        var wrapped = TextLayout.Layout(StyledText.Plain("あいうえおかきくけこさ", false), Font.Default, Size, 500, lineSpacing: 1.5f);
        Assert.Equal(3, wrapped.Lines.Count);
        Assert.Equal(3 * 1.5f * Font.Default.LineHeight * Size, wrapped.Height, 2);
        Assert.Equal(0, TextLayout.Layout(StyledText.Plain("", false), Font.Default, Size, 500).Height);
    }

    [Theory]
    [InlineData("<b>Bold</b> plain", "Bold plain", "BBBB......", "")]
    [InlineData("<color=#FF0000>red</color>!", "red!", "RRR.", "")]
    [InlineData("<color=#00FF0080>half</color>", "half", "GGGG", "")]
    [InlineData("read the <link=\"terms\">terms</link>", "read the terms", ".........LLLLL", "terms")]
    [InlineData("<i>as written</i> <color=red>x</color>", "<i>as written</i> <color=red>x</color>", "", "")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2", "", "")]
    public void Rich_text_reads_bold_colour_and_links_and_shows_anything_else_as_written(
        string source, string shown, string marks, string link)
    {
        var styled = RichText.Parse(source, bold: false);
        Assert.Equal(shown, styled.Text);
        if (marks.Length > 0)
        {
            var actual = string.Concat(styled.Styles.Select(s =>
                s.Bold ? 'B' : s.Link >= 0 ? 'L' : s.Color is { } c ? (c.R > 0.9f ? 'R' : c.G > 0.9f ? 'G' : '?') : '.'));
            Assert.Equal(marks, actual);
        }
        Assert.Equal(link, string.Join(",", styled.Links));
        if (source.Contains("#00FF0080"))
        {
            Assert.Equal(128 / 255f, styled.Styles[0].Color!.Value.A, 3);
        }
    }
}
