using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>One choice of a <see cref="SoundEffectToggle"/>: shows its active picture exactly while it is the chosen one.</summary>
public sealed class SoundEffectButton : Behaviour
{
    public GameObject? activeImage;
    public GameObject? inactiveImage;
    public int id;
    public Action<int>? onToggledOn;

    public void Setup(int toggledButtonId, Action<int> toggledAction)
    {
        onToggledOn = toggledAction;
        UpdateStatus(toggledButtonId);
    }

    public void UpdateStatus(int toggledButtonId)
    {
        this.SetWiredActive(activeImage, toggledButtonId == id);
        this.SetWiredActive(inactiveImage, toggledButtonId != id);
    }

    /// <summary>The button's own click handler.</summary>
    public void Toggle() => onToggledOn?.Invoke(id);
}
