/*
 * Checks the parser and lookups of the term table without the static service around it. Valid data
 * must keep its order and its texts by language, while a lookup that finds nothing reports so
 * without throwing. Broken or unreadable data must raise TermTableException with a message that
 * names both the source and the fault, because the service passes that message on to the log.
 */
using Pomelin.Engine.Localization;
using Pomelin.Engine.Tests.Storage;

namespace Pomelin.Engine.Tests.Localization;

public sealed class TermTableTests
{
    [Fact]
    public void Terms_keep_the_data_order_and_every_text_by_language()
    {
        // The keys contain a space and a backtick, and the texts full-width brackets and an
        // apostrophe, so a parser that normalised or escaped either would fail here.
        var table = TermTable.Parse("""
            {
              "Play/Left Blink": { "Japanese": "ウインク（左）", "English": "Wink (left)" },
              "AvatarSetting/You_Can`t_Go": { "Japanese": "削除できません。", "English": "You can't." },
              "Common/OK": { "Japanese": "OK", "English": "OK" }
            }
            """, "fixture");

        Assert.Equal(new[] { "Play/Left Blink", "AvatarSetting/You_Can`t_Go", "Common/OK" }, table.Keys);
        Assert.True(table.TryGetText("Play/Left Blink", Languages.Japanese, out var japanese));
        Assert.Equal("ウインク（左）", japanese);
        Assert.True(table.TryGetText("AvatarSetting/You_Can`t_Go", Languages.English, out var english));
        Assert.Equal("You can't.", english);
        // A known term in an unknown language and an unknown term both give false, and TextsOf
        // gives an empty result for an unknown term.
        Assert.False(table.TryGetText("Common/OK", "French", out _));
        Assert.False(table.TryGetText("Common/Cancel", Languages.English, out _));
        Assert.Empty(table.TextsOf("Common/Cancel"));
    }

    /// <summary>
    /// A key needs text on both sides of its slash, so "OK", "Common/" and "/OK" are refused.
    /// Duplicate terms and duplicate languages count as invalid JSON instead of letting the last
    /// one win. A null text is refused just like a number.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"Common/OK\": { \"English\": \"OK\" }", "not valid JSON")]
    [InlineData("{ } { }", "not valid JSON")]
    [InlineData("[ \"Common/OK\" ]", "must be a JSON object of terms")]
    [InlineData("{ \"OK\": { \"English\": \"OK\" } }", "\"OK\", which is not a term key")]
    [InlineData("{ \"Common/\": { \"English\": \"OK\" } }", "\"Common/\", which is not a term key")]
    [InlineData("{ \"/OK\": { \"English\": \"OK\" } }", "\"/OK\", which is not a term key")]
    [InlineData("{ \"Common/OK\": \"OK\" }", "\"Common/OK\" in \"fixture\" must be an object of texts by language")]
    [InlineData("{ \"Common/OK\": { \"English\": 1 } }", "English text of the term \"Common/OK\" in \"fixture\" must be a string")]
    [InlineData("{ \"Common/OK\": { \"English\": null } }", "English text of the term \"Common/OK\" in \"fixture\" must be a string")]
    [InlineData("{ \"Common/OK\": { \"English\": \"OK\" }, \"Common/OK\": { \"English\": \"Yes\" } }", "not valid JSON")]
    [InlineData("{ \"Common/OK\": { \"English\": \"OK\", \"English\": \"Yes\" } }", "not valid JSON")]
    public void Broken_data_is_refused_with_a_message_naming_the_fault(string json, string expected)
    {
        var error = Assert.Throws<TermTableException>(() => TermTable.Parse(json, "fixture"));

        Assert.Contains("fixture", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_refused_naming_the_path()
    {
        using var temp = new TempFolder();
        var path = temp.File("terms.json");

        // The test writes nothing to this path before reading it. Assert.Throws demands the exact
        // type, so a plain IOException from the file system would fail the test; ReadFile has to
        // turn it into a TermTableException.
        var error = Assert.Throws<TermTableException>(() => TermTable.ReadFile(path));

        Assert.Contains(path, error.Message);
    }
}
