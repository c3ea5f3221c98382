using Pomelin.Engine.Input;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Engine.UI.Controls;

/// <summary>Why editing in a field ended.</summary>
public enum EditEndReason
{
    /// <summary>Enter.</summary>
    Submitted,
    /// <summary>Esc: the text is back to what it was when editing began.</summary>
    Canceled,
    /// <summary>The pointer went down elsewhere, another field took the keyboard, or code ended it.</summary>
    LostFocus,
}

/// <summary>
/// A one-line text field. A press on it starts editing (caret at the end); typed text comes from the window's
/// character input (an input method's committed text included) and the editing keys from the keyboard, see
/// <see cref="TextEditBuffer"/>. The label shows the text (masked for passwords, never parsed as rich text); the
/// placeholder shows while it is empty. Password text stays inside the field: the label only ever holds the mask.
/// </summary>
public sealed class InputField : Selectable, IKeyboardTarget, IUiPostDrawer
{
    private BufferBox m_Box = new(null, new TextEditBuffer());
    private UiEvent<string> m_OnValueChanged = new();
    private UiEvent<string> m_OnEndEdit = new();
    private UiEvent<string> m_OnSubmit = new();
    private Label? m_TextComponent;
    private Graphic? m_Placeholder;
    private string m_TextAtStart = "";

    // The text being edited. Instantiate copies fields, so the box knows its owner and a copy takes its own copy.
    private sealed record BufferBox(InputField? Owner, TextEditBuffer Buffer);

    private TextEditBuffer Buffer
    {
        get
        {
            if (!ReferenceEquals(m_Box.Owner, this))
            {
                m_Box = new BufferBox(this, m_Box.Owner is null ? m_Box.Buffer : m_Box.Buffer.Copy());
            }
            return m_Box.Buffer;
        }
    }

    public UiEvent<string> OnValueChanged => UiEvent<string>.Own(ref m_OnValueChanged, this);

    /// <summary>Raised whenever editing ends, whatever the reason.</summary>
    public UiEvent<string> OnEndEdit => UiEvent<string>.Own(ref m_OnEndEdit, this);

    /// <summary>Raised when Enter ends the editing.</summary>
    public UiEvent<string> OnSubmit => UiEvent<string>.Own(ref m_OnSubmit, this);

    public Label? TextComponent
    {
        get => m_TextComponent;
        set { m_TextComponent = value; Refresh(); }
    }

    public Graphic? Placeholder
    {
        get => m_Placeholder;
        set { m_Placeholder = value; Refresh(); }
    }

    public ContentType ContentType
    {
        get => Buffer.ContentType;
        set { Buffer.ContentType = value; Refresh(); }
    }

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => Buffer.CharacterLimit;
        set => Buffer.CharacterLimit = Math.Max(0, value);
    }

    public char MaskCharacter { get; set; } = '*';

    /// <summary>The field's text. Setting a different text raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => Buffer.Text;
        set
        {
            var before = Buffer.Text;
            SetTextWithoutNotify(value);
            if (Buffer.Text != before)
            {
                OnValueChanged.Invoke(Buffer.Text);
            }
        }
    }

    public bool IsFocused { get; private set; }

    public int CaretPosition => Buffer.Caret;

    public int SelectionStart => Buffer.SelectionStart;

    public int SelectionEnd => Buffer.SelectionEnd;

    /// <summary>Called when editing ends, before <see cref="OnEndEdit"/> (the keyboard session listens here).</summary>
    internal event Action<InputField, EditEndReason>? EditEnded;

    public void SetTextWithoutNotify(string text)
    {
        Buffer.SetText(text ?? "");
        Refresh();
    }

    /// <summary>Starts editing: the field takes the keyboard, the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (!IsFocused)
        {
            m_TextAtStart = Buffer.Text;
            IsFocused = true;
            Buffer.MoveCaretTo(Buffer.Text.Length);
        }
        EventSystem.Focus(this);
    }

    /// <summary>Ends editing as if the focus went elsewhere.</summary>
    public void DeactivateInputField() => EndEdit(EditEndReason.LostFocus);

    public void SelectAll() => Buffer.SelectAll();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable())
        {
            ActivateInputField();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EndEdit(EditEndReason.LostFocus);
    }

    GameObject? IKeyboardTarget.FocusObject => GameObject;

    void IKeyboardTarget.LoseFocus() => EndEdit(EditEndReason.LostFocus);

    void IKeyboardTarget.ProcessKeyboard()
    {
        if (!IsFocused)
        {
            return;
        }
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            EndEdit(EditEndReason.LostFocus);
            return;
        }
        var before = Buffer.Text;
        var control = InputState.Control;
        var typed = InputState.Characters;
        // Letters typed with Ctrl held are shortcuts, not text.
        if (typed.Length > 0 && !control)
        {
            Buffer.Type(typed);
        }
        var command = KeyboardEditing.ApplyKeys(Buffer, Clipboard.Current);
        if (Buffer.Text != before)
        {
            Refresh();
            OnValueChanged.Invoke(Buffer.Text);
        }
        switch (command)
        {
            case EditCommand.Submit:
                EndEdit(EditEndReason.Submitted);
                break;
            case EditCommand.Cancel:
                EndEdit(EditEndReason.Canceled);
                break;
        }
    }

    private void EndEdit(EditEndReason reason)
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        EventSystem.Release(this);
        if (reason == EditEndReason.Canceled && Buffer.Text != m_TextAtStart)
        {
            Buffer.SetText(m_TextAtStart);
            Refresh();
            OnValueChanged.Invoke(Buffer.Text);
        }
        EditEnded?.Invoke(this, reason);
        if (reason == EditEndReason.Submitted)
        {
            OnSubmit.Invoke(Buffer.Text);
        }
        OnEndEdit.Invoke(Buffer.Text);
    }

    /// <summary>The text as shown: the mask for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string(MaskCharacter, Buffer.Text.Length) : Buffer.Text;

    private void Refresh()
    {
        if (m_TextComponent is { } label)
        {
            label.RichText = false;
            // One line: text longer than the field is cut at its edge, never drawn over what lies beside it.
            label.Overflow = TextOverflow.Truncate;
            label.Text = DisplayText;
        }
        if (m_Placeholder is { } placeholder)
        {
            placeholder.Enabled = Buffer.Text.Length == 0;
        }
    }

    void IUiPostDrawer.DrawAfterChildren(UiDrawContext context)
    {
        if (!IsFocused || m_TextComponent is not { IsActiveAndEnabled: true } label)
        {
            return;
        }
        var matrix = label.RectTransform.LocalToScreenMatrix;
        var color = context.Apply(label.DrawnColor);
        if (Buffer.HasSelection)
        {
            var selection = color with { A = color.A * 0.3f };
            foreach (var rect in label.GetSelectionRects(Buffer.SelectionStart, Buffer.SelectionEnd))
            {
                context.Renderer.FillRect(UiQuad.FromLocal(rect, matrix), selection);
            }
        }
        var caret = label.GetCaretRect(Buffer.Caret);
        var width = 2f / Math.Max(0.01f, context.ScaleFactor);
        context.Renderer.FillRect(UiQuad.FromLocal(caret with { X = caret.X - width / 2, Width = width }, matrix), color);
    }
}
