namespace Pomelin.Engine.Raylib.Input;

/// <summary>
/// Finds the left-button clicks that the window's once-a-frame button state missed: a press and its release that the
/// window system handed over in one batch leave the state "up" at both reads. Fed each frame with the button's own
/// presses and releases since the last frame, in order, and the state the window reports now.
/// </summary>
internal sealed class QuickClicks
{
    private bool m_PressUnseen;

    /// <summary>How many whole clicks were missed; <paramref name="edges"/> holds true for a press, false for a release.</summary>
    public int Count(IReadOnlyList<bool> edges, bool heldNow)
    {
        var clicks = 0;
        foreach (var isPress in edges)
        {
            if (isPress)
            {
                m_PressUnseen = true;
            }
            else if (m_PressUnseen)
            {
                m_PressUnseen = false;
                clicks++;
            }
        }
        if (heldNow)
        {
            // The window saw this press itself; its release will come through the state as usual.
            m_PressUnseen = false;
            return 0;
        }
        return clicks;
    }
}
