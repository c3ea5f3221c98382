using System.Numerics;
using System.Text;
using Pomelin.Engine.Input;
using Pomelin.Engine.Logging;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Input;

/// <summary>
/// Mouse, wheel, keyboard and typed text from the raylib window, with the pointer flipped to a bottom-left origin.
/// Quick clicks that raylib's per-frame button state misses come from the X server's raw button events.
/// </summary>
internal sealed class RaylibInputDevice : IInputDevice, IDisposable
{
    private readonly StringBuilder m_Typed = new();
    private readonly X11RawButtons? m_RawButtons;
    private readonly QuickClicks m_QuickClicks = new();

    public RaylibInputDevice()
    {
        m_RawButtons = X11RawButtons.TryOpen();
        if (m_RawButtons is null)
        {
            Log.Warning("The X input extension (libXi, Debian package libxi6) is not available: a click shorter than a frame may be missed.");
        }
    }

    public void Read(RawInput into)
    {
        var mouse = RL.GetMousePosition();
        into.PointerPosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        into.PrimaryButton = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        into.PrimaryClicks = MissedClicks(mouse, into.PrimaryButton);
        into.Wheel = RL.GetMouseWheelMoveV();
        into.HasFocus = RL.IsWindowFocused();
        into.HeldKeys.Clear();
        foreach (var (key, raylibKey) in KeyMap.All)
        {
            if (RL.IsKeyDown(raylibKey))
            {
                into.HeldKeys.Add(key);
            }
        }
        m_Typed.Clear();
        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                m_Typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }
        into.Characters = m_Typed.ToString();
    }

    public void Dispose() => m_RawButtons?.Dispose();

    // Raw events come from every window on the display: only those made while the pointer is over ours count.
    private int MissedClicks(Vector2 mouse, bool held)
    {
        if (m_RawButtons is null)
        {
            return 0;
        }
        var clicks = m_QuickClicks.Count(m_RawButtons.ReadLeftButtonEdges(), held);
        var overWindow = RL.IsCursorOnScreen() && mouse.X >= 0 && mouse.Y >= 0
            && mouse.X < RL.GetScreenWidth() && mouse.Y < RL.GetScreenHeight();
        return overWindow ? clicks : 0;
    }
}
