/*
 * Queues callbacks and, when the component is disabled, runs them in the order they were added,
 * then forgets them.
 */
using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>Runs actions once, the next time its object becomes inactive.</summary>
public sealed class HiddenWatcher : Behaviour
{
    private readonly List<Action> m_Pending = new();

    public void Once(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_Pending.Add(action);
    }

    protected override void OnDisable()
    {
        // Copied and cleared before the loop, so an action that calls Once queues for the next
        // disabling and does not change the list being walked.
        var actions = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var action in actions)
        {
            action();
        }
    }
}
