using Pomelin.Engine.Input;

namespace Pomelin.Engine.UI.Controls;

/// <summary>Feeds this frame's editing keys from the input state to a buffer.</summary>
internal static class KeyboardEditing
{
    private static readonly Key[] s_Keys =
    {
        Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End, Key.A, Key.C, Key.V, Key.X, Key.Enter, Key.Escape,
    };

    /// <summary>Applies every editing key that went down this frame; the first submit or cancel wins.</summary>
    public static EditCommand ApplyKeys(TextEditBuffer buffer, IClipboard clipboard)
    {
        var shift = InputState.Shift;
        var control = InputState.Control;
        foreach (var key in s_Keys)
        {
            if (!InputState.GetKeyDown(key))
            {
                continue;
            }
            if (!control && key is Key.A or Key.C or Key.V or Key.X)
            {
                continue;
            }
            var command = buffer.ApplyKey(key, shift, control, clipboard);
            if (command != EditCommand.None)
            {
                return command;
            }
        }
        return EditCommand.None;
    }
}
