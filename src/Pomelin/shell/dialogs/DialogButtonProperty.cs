namespace Pomelin.Shell;

/// <summary>One button of a dialog: its label, what it does, and its look.</summary>
public sealed class DialogButtonProperty
{
    public enum ButtonTypes
    {
        Nothing = 0,
        Ok = 1,
        Cancel = 2,
        Delete = 3,
    }

    public DialogButtonProperty()
    {
    }

    public DialogButtonProperty(string? displayText, Action? onButtonClicked = null, ButtonTypes buttonType = ButtonTypes.Nothing)
    {
        DisplayText = displayText;
        OnButtonClicked = onButtonClicked;
        ButtonType = buttonType;
    }

    /// <summary>The label; null or empty keeps the template's.</summary>
    public string? DisplayText { get; set; }

    /// <summary>Runs when the button is clicked, before the dialog closes.</summary>
    public Action? OnButtonClicked { get; set; }

    public ButtonTypes ButtonType { get; set; }
}
