/*
 * Checks how a text field's editing buffer reacts to keys, typed text and clipboard commands.
 * Tests write a buffer's state as one marked string: Buffer turns the string into text, caret and
 * anchor, Press sends a chord such as "Shift+Left" to ApplyKey, and Marked turns the resulting
 * state back into a string to compare. Typed text goes straight to Type instead. The clipboard is
 * an in-memory one made within the test, so cases share no state.
 */
using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Controls;

namespace Pomelin.Engine.Tests.UI.Controls;

public class TextEditBufferTests
{
    // Notation: "|" is the caret; "[" is the other end of a selection when there is one.
    private static TextEditBuffer Buffer(string marked, ContentType type = ContentType.Standard, int limit = 0)
    {
        // Content type and limit are in place before any text goes in, so the buffer has its rules
        // from the start.
        var buffer = new TextEditBuffer { ContentType = type, CharacterLimit = limit };
        // The notation needs a "|": without one IndexOf gives -1, and that would be passed on as
        // the caret position.
        var caret = marked.IndexOf('|');
        var plain = marked.Replace("|", "").Replace("[", "");
        buffer.SetText(plain);
        var anchor = marked.IndexOf('[');
        if (anchor >= 0)
        {
            // A marker takes up one place in the marked string, so the index of whichever comes
            // second is one too high for the plain text. "a[bc|d" has "[" at 1 and "|" at 4, which
            // gives anchor 1 and caret 3 in "abcd"; "|ab[cd" gives caret 0 and anchor 2.
            var anchorIndex = anchor < caret ? anchor : anchor - 1;
            var caretIndex = anchor < caret ? caret - 1 : caret;
            // The plain move has to come first: it sets the fixed end, and the extending move then
            // leaves that end behind and carries the caret away from it.
            buffer.MoveCaretTo(anchorIndex);
            buffer.MoveCaretTo(caretIndex, extendSelection: true);
        }
        else
        {
            buffer.MoveCaretTo(caret);
        }
        return buffer;
    }

    private static string Marked(TextEditBuffer b)
    {
        var text = b.Text;
        if (!b.HasSelection)
        {
            return text.Insert(b.Caret, "|");
        }
        // The marker with the higher index is inserted first, so the lower index still fits the
        // text. With caret 3 and anchor 1, "abcd" becomes "abc|d" and then "a[bc|d"; the other
        // order would put the caret one place too far left.
        return b.Caret > b.SelectionAnchor
            ? text.Insert(b.Caret, "|").Insert(b.SelectionAnchor, "[")
            : text.Insert(b.SelectionAnchor, "[").Insert(b.Caret, "|");
    }

    private static EditCommand Press(TextEditBuffer buffer, string chord, IClipboard clipboard)
    {
        // The last part names the key and the parts before it are modifiers, so "Ctrl+A" becomes
        // Key.A with ctrl set. Names must match the Key enum exactly, as Enum.Parse throws on an
        // unknown one.
        var parts = chord.Split('+');
        var key = Enum.Parse<Key>(parts[^1]);
        return buffer.ApplyKey(key, parts.Contains("Shift"), parts.Contains("Ctrl"), clipboard);
    }

    /// <summary>
    /// Rows give the state before, the chord and the state after. Edge cases are a delete at either
    /// end of the text, which changes nothing, and a selection made leftwards, where the caret ends
    /// up before the anchor: Shift+Left on "ab|cd" leaves anchor 2 and moves the caret to 1. The
    /// emoji fills two UTF-16 units, so one Right takes the caret from 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("abc|", "Backspace", "ab|")]
    [InlineData("|abc", "Backspace", "|abc")]
    [InlineData("a|bc", "Delete", "a|c")]
    [InlineData("abc|", "Delete", "abc|")]
    [InlineData("a[bc|d", "Backspace", "a|d")]
    [InlineData("a[bc|d", "Delete", "a|d")]
    [InlineData("ab|c", "Left", "a|bc")]
    [InlineData("ab|c", "Right", "abc|")]
    [InlineData("a[bc|d", "Left", "a|bcd")]                 // an arrow without Shift collapses the selection
    [InlineData("a[bc|d", "Right", "abc|d")]
    [InlineData("ab|cd", "Shift+Right", "ab[c|d")]
    [InlineData("ab|cd", "Shift+Left", "a|b[cd")]
    [InlineData("ab|cd", "Home", "|abcd")]
    [InlineData("ab|cd", "End", "abcd|")]
    [InlineData("ab|cd", "Shift+Home", "|ab[cd")]
    [InlineData("ab|cd", "Shift+End", "ab[cd|")]
    [InlineData("ab|cd", "Ctrl+A", "[abcd|")]
    [InlineData("😀|x", "Backspace", "|x")]            // a surrogate pair goes as one character
    [InlineData("|😀x", "Right", "😀|x")]
    public void Editing_keys_move_the_caret_select_and_delete(string start, string chord, string expected)
    {
        var buffer = Buffer(start);
        // Editing keys report None because the buffer deals with them itself; the next test covers
        // the keys that hand a command back to the caller.
        Assert.Equal(EditCommand.None, Press(buffer, chord, new MemoryClipboard()));
        Assert.Equal(expected, Marked(buffer));
    }

    [Theory]
    [InlineData("Enter", EditCommand.Submit)]
    [InlineData("Escape", EditCommand.Cancel)]
    public void Enter_submits_and_escape_cancels(string chord, EditCommand expected)
    {
        Assert.Equal(expected, Press(Buffer("abc|"), chord, new MemoryClipboard()));
    }

    /// <summary>
    /// A limit of 0 means no limit. The integer filter keeps a minus at the start alone, so
    /// "-12a3-4" loses the "a" and the second "-". The email filter drops the space, the second
    /// "@", the second of two adjacent dots and non-ASCII letters. In the last row "ab" plus a
    /// two-unit emoji would make 4 against a limit of 3, so the pair is left out whole rather than
    /// split.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Hello 世界!", "Hello 世界!")]
    [InlineData(ContentType.Standard, 0, "tab\there\nnew", "tabherenew")]        // one line: control characters are dropped
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.IntegerNumber, 0, "5-", "5")]
    [InlineData(ContentType.Email, 0, "me @mail@x..jp", "me@mailx.jp")]
    [InlineData(ContentType.Email, 0, "名前@x.jp", "@x.jp")]
    [InlineData(ContentType.Url, 0, "https://a b/c", "https://ab/c")]
    [InlineData(ContentType.Password, 0, "p@ss word", "p@ss word")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Standard, 3, "ab😀", "ab")]                            // the pair would pass the limit
    public void Typed_text_is_filtered_by_content_type_and_limited(ContentType type, int limit, string typed, string expected)
    {
        var buffer = Buffer("|", type, limit);
        buffer.Type(typed);
        Assert.Equal(expected, buffer.Text);
        // The caret must follow what was accepted, not what was typed; both are counted in UTF-16
        // units.
        Assert.Equal(expected.Length, buffer.Caret);
    }

    [Theory]
    [InlineData(ContentType.Standard, "ab[cd|ef", "Ctrl+C", "ab[cd|ef", "cd")]
    [InlineData(ContentType.Standard, "ab[cd|ef", "Ctrl+X", "ab|ef", "cd")]
    [InlineData(ContentType.Standard, "ab[cd|ef", "Ctrl+V", "abclip|ef", "clip")]
    [InlineData(ContentType.Password, "ab[cd|ef", "Ctrl+C", "ab[cd|ef", "clip")]   // a password never reaches the clipboard
    [InlineData(ContentType.Password, "ab[cd|ef", "Ctrl+X", "ab[cd|ef", "clip")]
    [InlineData(ContentType.IntegerNumber, "1|2", "Ctrl+V", "1|2", "clip")]        // pasted text is filtered too ("clip" has no digits)
    public void Copy_cut_and_paste_go_through_the_clipboard(ContentType type, string start, string chord, string expected, string clipboardAfter)
    {
        var clipboard = new MemoryClipboard();
        // The clipboard starts with known text, so a copy that was refused shows up as "clip"
        // still being there, and a paste has something to insert.
        clipboard.SetText("clip");
        var buffer = Buffer(start, type);

        Press(buffer, chord, clipboard);

        Assert.Equal(expected, Marked(buffer));
        Assert.Equal(clipboardAfter, clipboard.GetText());
    }
}
