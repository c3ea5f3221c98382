using Pomelin.Engine.UI.Controls;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Input;

/// <summary>The desktop's clipboard through the window, for the interface's text fields.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
