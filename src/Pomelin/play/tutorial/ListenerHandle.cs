using Pomelin.Engine.UI.Events;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// An action a tutorial step added to a button's event: disposing the handle takes that action off the same event
/// again; a second dispose does nothing.
/// </summary>
public sealed class ListenerHandle : IDisposable
{
    private UiEvent? m_Event;
    private readonly Action m_Action;

    private ListenerHandle(UiEvent target, Action action)
    {
        m_Event = target;
        m_Action = action;
    }

    public static ListenerHandle Add(UiEvent target, Action action)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(action);
        target.AddListener(action);
        return new ListenerHandle(target, action);
    }

    public void Dispose()
    {
        m_Event?.RemoveListener(m_Action);
        m_Event = null;
    }
}
