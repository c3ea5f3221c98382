namespace Pomelin.Engine.UI.Events;

/// <summary>Whatever has the keyboard now (an input field, a keyboard session): it reads keys and typed text each frame.</summary>
internal interface IKeyboardTarget
{
    /// <summary>Called once per frame, after the pointer's events.</summary>
    void ProcessKeyboard();

    /// <summary>The pointer went down outside it, or another target took the keyboard.</summary>
    void LoseFocus();

    /// <summary>The object that owns the focus; a press inside its subtree keeps it.</summary>
    GameObject? FocusObject { get; }
}
