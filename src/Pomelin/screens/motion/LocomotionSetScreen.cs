using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Repository;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Lists the locomotion sets that came with the user's motion packages, each with its icon and name, rebuilt every time
/// the screen is shown. Its only control is its back button.
/// </summary>
public class LocomotionSetScreen : Behaviour
{
    public GameObject? locomotionSetIconsParent;
    public GameObject? locomotionSetIconTemplate;

    /// <summary>The host goes back one screen.</summary>
    public Action? OnBackButtonClick;

    protected override void OnEnable() => ShowLocomotionSets();

    public void OnBackButtonClicked() => OnBackButtonClick?.Invoke();

    private void ShowLocomotionSets()
    {
        if (!this.IsWired(locomotionSetIconsParent) || !this.IsWired(locomotionSetIconTemplate))
        {
            return;
        }
        var parent = locomotionSetIconsParent.Transform;
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).GameObject;
            // Destroy waits for the frame's end; detached now, the old entries leave the layout at once.
            child.Transform.SetParent(null, worldPositionStays: false);
            Destroy(child);
        }
        var sets = LocomotionSetRepository.Instance?.GetOwnedLocomotionSets() ?? [];
        foreach (var set in sets)
        {
            var entry = Instantiate(locomotionSetIconTemplate, parent, worldPositionStays: false);
            var name = set.Name ?? "";
            entry.Name = name;
            entry.SetActive(true);
            if (entry.GetComponentInChildren<Image>(includeInactive: true) is { } image)
            {
                image.OverrideSprite = LocomotionSetIcon.Load(set);
            }
            if (entry.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = name;
            }
        }
    }
}
