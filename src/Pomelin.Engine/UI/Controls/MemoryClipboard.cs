namespace Pomelin.Engine.UI.Controls;

/// <summary>A clipboard that lives in this process only: the default without a window, and for tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string m_Text = "";

    public string GetText() => m_Text;

    public void SetText(string text) => m_Text = text ?? "";
}
