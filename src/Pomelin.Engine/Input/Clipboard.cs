namespace Pomelin.Engine.Input;

/// <summary>Copy and paste of text. The window host installs the system clipboard; until then a private one is used.</summary>
public static class Clipboard
{
    private static IClipboard s_Backend = new InMemoryClipboard();

    static Clipboard()
    {
        StaticState.Register(() => s_Backend = new InMemoryClipboard());
    }

    public static string Text
    {
        get => s_Backend.GetText();
        set => s_Backend.SetText(value ?? "");
    }

    public static void Install(IClipboard clipboard) => s_Backend = clipboard ?? throw new ArgumentNullException(nameof(clipboard));

    private sealed class InMemoryClipboard : IClipboard
    {
        private string m_Text = "";

        public string GetText() => m_Text;

        public void SetText(string text) => m_Text = text;
    }
}
