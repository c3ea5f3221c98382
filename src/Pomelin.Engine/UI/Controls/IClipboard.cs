namespace Pomelin.Engine.UI.Controls;

/// <summary>The system clipboard's text, as text fields use it; the window backend supplies the real one.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
