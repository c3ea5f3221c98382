using System.Numerics;
using System.Text;
using Pomelin.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Engine.Raylib.Input;

/// <summary>Mouse, wheel, keyboard and typed text from the raylib window, with the pointer flipped to a bottom-left origin.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    private readonly StringBuilder m_Typed = new();

    public void Read(RawInput into)
    {
        var mouse = RL.GetMousePosition();
        into.PointerPosition = new Vector2(mouse.X, RL.GetScreenHeight() - mouse.Y);
        into.PrimaryButton = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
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
}
