using System.Text;
using Pomelin.Engine.Input;

namespace Pomelin.Engine.UI.Controls;

/// <summary>What an editing key asks of the field that holds the buffer.</summary>
public enum EditCommand
{
    None,
    Submit,
    Cancel,
}

/// <summary>
/// One line of editable text: caret, selection, the editing keys (Backspace, Delete, arrows, Home, End, with
/// Shift extending the selection; Ctrl+A, C, V, X with the clipboard; Enter and Esc), typed text filtered by the
/// content type, and a character limit. Surrogate pairs are never split.
/// </summary>
public sealed class TextEditBuffer
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.@";
    private string m_Text = "";
    private int m_Caret;
    private int m_Anchor;

    public ContentType ContentType { get; set; }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public string Text => m_Text;

    /// <summary>Where the caret is, as an index into <see cref="Text"/>.</summary>
    public int Caret => m_Caret;

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int SelectionAnchor => m_Anchor;

    public bool HasSelection => m_Caret != m_Anchor;

    public int SelectionStart => Math.Min(m_Caret, m_Anchor);

    public int SelectionEnd => Math.Max(m_Caret, m_Anchor);

    public string SelectedText => m_Text[SelectionStart..SelectionEnd];

    /// <summary>An independent buffer with the same settings, text, caret and selection.</summary>
    public TextEditBuffer Copy() => new()
    {
        ContentType = ContentType,
        CharacterLimit = CharacterLimit,
        m_Text = m_Text,
        m_Caret = m_Caret,
        m_Anchor = m_Anchor,
    };

    /// <summary>Replaces the text (filtered and limited as if typed) and puts the caret at its end.</summary>
    public void SetText(string text)
    {
        m_Text = "";
        m_Caret = m_Anchor = 0;
        Insert(text ?? "");
    }

    public void MoveCaretTo(int index, bool extendSelection = false)
    {
        m_Caret = SnapToCodepoint(Math.Clamp(index, 0, m_Text.Length));
        if (!extendSelection)
        {
            m_Anchor = m_Caret;
        }
    }

    public void SelectAll()
    {
        m_Anchor = 0;
        m_Caret = m_Text.Length;
    }

    /// <summary>Types text at the caret, replacing the selection; characters the content type refuses are dropped.</summary>
    public bool Type(string typed) => Insert(typed ?? "");

    /// <summary>Applies one editing key; returns whether it asks for submit or cancel.</summary>
    public EditCommand ApplyKey(Key key, bool shift, bool control, IClipboard clipboard)
    {
        if (control)
        {
            switch (key)
            {
                case Key.A:
                    SelectAll();
                    return EditCommand.None;
                case Key.C:
                    if (HasSelection && ContentType != ContentType.Password)
                    {
                        clipboard.SetText(SelectedText);
                    }
                    return EditCommand.None;
                case Key.X:
                    if (HasSelection && ContentType != ContentType.Password)
                    {
                        clipboard.SetText(SelectedText);
                        DeleteSelection();
                    }
                    return EditCommand.None;
                case Key.V:
                    Insert(clipboard.GetText() ?? "");
                    return EditCommand.None;
            }
        }
        switch (key)
        {
            case Key.Enter:
                return EditCommand.Submit;
            case Key.Escape:
                return EditCommand.Cancel;
            case Key.Backspace:
                if (!DeleteSelection() && m_Caret > 0)
                {
                    var start = PreviousIndex(m_Caret);
                    m_Text = m_Text.Remove(start, m_Caret - start);
                    m_Caret = m_Anchor = start;
                }
                break;
            case Key.Delete:
                if (!DeleteSelection() && m_Caret < m_Text.Length)
                {
                    m_Text = m_Text.Remove(m_Caret, NextIndex(m_Caret) - m_Caret);
                }
                break;
            case Key.Left:
                if (HasSelection && !shift)
                {
                    MoveCaretTo(SelectionStart);
                }
                else
                {
                    MoveCaretTo(PreviousIndex(m_Caret), shift);
                }
                break;
            case Key.Right:
                if (HasSelection && !shift)
                {
                    MoveCaretTo(SelectionEnd);
                }
                else
                {
                    MoveCaretTo(NextIndex(m_Caret), shift);
                }
                break;
            case Key.Home:
                MoveCaretTo(0, shift);
                break;
            case Key.End:
                MoveCaretTo(m_Text.Length, shift);
                break;
        }
        return EditCommand.None;
    }

    private bool DeleteSelection()
    {
        if (!HasSelection)
        {
            return false;
        }
        var start = SelectionStart;
        m_Text = m_Text.Remove(start, SelectionEnd - start);
        m_Caret = m_Anchor = start;
        return true;
    }

    private bool Insert(string typed)
    {
        var before = m_Text;
        DeleteSelection();
        var accepted = new StringBuilder();
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            var piece = pair ? typed.Substring(i, 2) : c.ToString();
            if (pair)
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                continue;
            }
            if (CharacterLimit > 0 && m_Text.Length + accepted.Length + piece.Length > CharacterLimit)
            {
                break;
            }
            // Only the e-mail and number rules look at the surrounding text.
            var text = ContentType is ContentType.Email or ContentType.IntegerNumber
                ? m_Text.Insert(m_Caret, accepted.ToString()) : m_Text;
            if (Accepts(piece, text, m_Caret + accepted.Length))
            {
                accepted.Append(piece);
            }
        }
        m_Text = m_Text.Insert(m_Caret, accepted.ToString());
        m_Caret = m_Anchor = m_Caret + accepted.Length;
        return m_Text != before;
    }

    // Whether one character (or surrogate pair) may go into the text at this index.
    private bool Accepts(string piece, string text, int index)
    {
        var c = piece[0];
        if (piece.Length == 1 && (char.IsControl(c) || c == '\u2028' || c == '\u2029'))
        {
            return false;
        }
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (c == '-')
                {
                    return index == 0 && !text.StartsWith('-');
                }
                return c is >= '0' and <= '9' && !(index == 0 && text.StartsWith('-'));
            case ContentType.Email:
                if (piece.Length != 1 || !(char.IsAsciiLetterOrDigit(c) || EmailSpecials.Contains(c)))
                {
                    return false;
                }
                if (c == '@')
                {
                    return !text.Contains('@');
                }
                if (c == '.')
                {
                    return !(index > 0 && text[index - 1] == '.') && !(index < text.Length && text[index] == '.');
                }
                return true;
            case ContentType.Url:
                return !char.IsWhiteSpace(c);
            default:
                return true;
        }
    }

    private int PreviousIndex(int index)
    {
        if (index <= 0)
        {
            return 0;
        }
        return index >= 2 && char.IsLowSurrogate(m_Text[index - 1]) && char.IsHighSurrogate(m_Text[index - 2]) ? index - 2 : index - 1;
    }

    private int NextIndex(int index)
    {
        if (index >= m_Text.Length)
        {
            return m_Text.Length;
        }
        return index + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[index]) && char.IsLowSurrogate(m_Text[index + 1]) ? index + 2 : index + 1;
    }

    private int SnapToCodepoint(int index) =>
        index > 0 && index < m_Text.Length && char.IsLowSurrogate(m_Text[index]) && char.IsHighSurrogate(m_Text[index - 1])
            ? index - 1 : index;
}
