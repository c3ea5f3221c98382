namespace Pomelin.Engine.UI.Controls;

/// <summary>The clipboard text fields copy to and paste from.</summary>
public static class Clipboard
{
    private static IClipboard s_Current = new MemoryClipboard();

    static Clipboard()
    {
        StaticState.Register(() => s_Current = new MemoryClipboard());
    }

    public static IClipboard Current => s_Current;

    /// <summary>Called by the window backend with the system clipboard.</summary>
    public static void Install(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        s_Current = clipboard;
    }
}
