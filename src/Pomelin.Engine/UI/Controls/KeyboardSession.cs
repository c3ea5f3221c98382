using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.UI.Controls;

/// <summary>
/// The desktop's stand-in for a phone's on-screen keyboard: open it with a text, poll <see cref="Status"/> once per
/// frame, read <see cref="Text"/>. It edits inline: in the given field on screen (which takes the keyboard), or,
/// without one, in a buffer of its own that takes the keyboard's typing directly. One session is open at a time;
/// opening another ends the first as <see cref="KeyboardStatus.LostFocus"/>.
/// </summary>
public sealed class KeyboardSession : IKeyboardTarget
{
    private static KeyboardSession? s_Current;

    private readonly InputField? m_Field;
    private readonly TextEditBuffer? m_Buffer;

    static KeyboardSession()
    {
        StaticState.Register(() => s_Current = null);
    }

    private KeyboardSession(InputField? field, string text, ContentType contentType, int characterLimit)
    {
        m_Field = field;
        if (field is null)
        {
            m_Buffer = new TextEditBuffer { ContentType = contentType, CharacterLimit = characterLimit };
            m_Buffer.SetText(text);
        }
        else
        {
            field.SetTextWithoutNotify(text);
        }
    }

    /// <summary>The session open now, if any.</summary>
    public static KeyboardSession? Current => s_Current is { Status: KeyboardStatus.Visible } session ? session : null;

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;

    public bool Active => Status == KeyboardStatus.Visible;

    /// <summary>The text being edited (the field's text when editing in a field).</summary>
    public string Text
    {
        get => m_Field?.Text ?? m_Buffer!.Text;
        set
        {
            if (m_Field is not null)
            {
                m_Field.Text = value;
            }
            else
            {
                m_Buffer!.SetText(value);
            }
        }
    }

    /// <summary>Opens a session on a text; with a field, editing happens in that field.</summary>
    public static KeyboardSession Open(string text, InputField? field = null, ContentType contentType = ContentType.Standard,
        int characterLimit = 0)
    {
        s_Current?.End(KeyboardStatus.LostFocus);
        var session = new KeyboardSession(field, text ?? "", contentType, characterLimit);
        s_Current = session;
        if (field is not null)
        {
            field.EditEnded += session.OnFieldEditEnded;
            field.ActivateInputField();
            if (!field.IsFocused)
            {
                // A hidden or non-interactable field cannot take the keyboard.
                session.End(KeyboardStatus.LostFocus);
            }
        }
        else
        {
            EventSystem.Focus(session);
        }
        return session;
    }

    /// <summary>Closes the keyboard from code (a guard tapped): the session ends as lost focus.</summary>
    public void Close()
    {
        if (m_Field is { IsFocused: true } field)
        {
            field.DeactivateInputField();
            return;
        }
        End(KeyboardStatus.LostFocus);
    }

    private void OnFieldEditEnded(InputField field, EditEndReason reason) =>
        End(reason switch
        {
            EditEndReason.Submitted => KeyboardStatus.Done,
            EditEndReason.Canceled => KeyboardStatus.Canceled,
            _ => KeyboardStatus.LostFocus,
        });

    private void End(KeyboardStatus status)
    {
        if (Status != KeyboardStatus.Visible)
        {
            return;
        }
        Status = status;
        if (m_Field is not null)
        {
            m_Field.EditEnded -= OnFieldEditEnded;
        }
        else
        {
            EventSystem.Release(this);
        }
        if (ReferenceEquals(s_Current, this))
        {
            s_Current = null;
        }
    }

    GameObject? IKeyboardTarget.FocusObject => null;

    void IKeyboardTarget.LoseFocus() => End(KeyboardStatus.LostFocus);

    void IKeyboardTarget.ProcessKeyboard()
    {
        var buffer = m_Buffer!;
        var typed = InputState.Characters;
        if (typed.Length > 0 && !InputState.Control)
        {
            buffer.Type(typed);
        }
        switch (KeyboardEditing.ApplyKeys(buffer, Clipboard.Current))
        {
            case EditCommand.Submit:
                End(KeyboardStatus.Done);
                break;
            case EditCommand.Cancel:
                End(KeyboardStatus.Canceled);
                break;
        }
    }
}
