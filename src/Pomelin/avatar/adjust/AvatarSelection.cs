using Pomelin.Engine;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// Whether the avatar is selected for hand adjustment; the selection shows its visual (the ring) while selected. A
/// disabled selection shows nothing.
/// </summary>
public class AvatarSelection : Behaviour
{
    public GameObject? SelectionVisualization { get; set; }

    public bool IsSelected { get; private set; }

    public void Select()
    {
        IsSelected = true;
        UpdateVisual();
    }

    public void Deselect()
    {
        IsSelected = false;
        UpdateVisual();
    }

    protected override void OnEnable() => UpdateVisual();

    protected override void OnDisable() => UpdateVisual();

    private void UpdateVisual()
    {
        if (SelectionVisualization.IsAlive())
        {
            SelectionVisualization!.SetActive(IsSelected && IsActiveAndEnabled);
        }
    }
}
