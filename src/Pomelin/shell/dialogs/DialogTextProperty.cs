using Pomelin.Engine.UI.Text;

namespace Pomelin.Shell;

/// <summary>The message or the title of a dialog.</summary>
public sealed class DialogTextProperty
{
    public DialogTextProperty()
    {
    }

    public DialogTextProperty(string? text, FontStyles fontStyle = FontStyles.Normal, bool isWrpping = true)
    {
        Text = text;
        FontStyle = fontStyle;
        this.isWrpping = isWrpping;
    }

    public string? Text { get; set; }

    public FontStyles FontStyle { get; set; }

    /// <summary>Word wrapping.</summary>
    public bool isWrpping { get; set; } = true;

    /// <summary>The text's colour and bold tags are read; only for texts the app marks up itself.</summary>
    public bool IsRichText { get; set; }
}
