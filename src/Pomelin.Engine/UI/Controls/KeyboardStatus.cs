namespace Pomelin.Engine.UI.Controls;

/// <summary>Where a keyboard session stands.</summary>
public enum KeyboardStatus
{
    /// <summary>Still editing.</summary>
    Visible,
    /// <summary>Finished with Enter: take <see cref="KeyboardSession.Text"/>.</summary>
    Done,
    /// <summary>Left with Esc.</summary>
    Canceled,
    /// <summary>Ended from outside: a press elsewhere, another session, or <see cref="KeyboardSession.Close"/>.</summary>
    LostFocus,
}
