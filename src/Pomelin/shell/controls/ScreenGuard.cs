using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>
/// A full-screen tap guard behind a pop-up panel: a tap outside the panel closes the panel and the guard.
/// </summary>
public sealed class ScreenGuard : Behaviour
{
    public OriginalButton? originalButton;

    private readonly List<Action> m_OnGuardHidden = new();

    public void SetClosingMyselfOnTouchScreenGuard(GameObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var guardObject = GameObject;
        child.Transform.SetParent(guardObject.Transform.Parent, worldPositionStays: true);
        child.Transform.SetAsLastSibling();

        WhenHidden(child, () => guardObject.SetActive(false));

        void Close()
        {
            child.SetActive(false);
            guardObject.SetActive(false);
        }
        if (this.IsWired(originalButton))
        {
            var button = originalButton;
            button.OnClick.AddListener(Close);
            // A guard reused for another pop-up must not close this one.
            m_OnGuardHidden.Add(() => button.OnClick.RemoveListener(Close));
        }

        guardObject.SetActive(true);
    }

    protected override void OnDisable()
    {
        var actions = m_OnGuardHidden.ToArray();
        m_OnGuardHidden.Clear();
        foreach (var action in actions)
        {
            action();
        }
    }

    // Runs once, the first time the object becomes inactive.
    private static void WhenHidden(GameObject target, Action action)
    {
        var watcher = target.GetOrAddComponent<HiddenWatcher>();
        watcher.Once(action);
    }
}
