using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>A one-of-N selector (the step sound choice): the chosen button shows active, the others inactive.</summary>
public sealed class SoundEffectToggle : Behaviour
{
    public SoundEffectButton[] buttons = Array.Empty<SoundEffectButton>();
    public Action<int>? onToggled;

    public void Setup(int id, Action<int> onToggled)
    {
        this.onToggled = onToggled;
        foreach (var button in buttons)
        {
            button.onToggledOn = Toggled;
            button.UpdateStatus(id);
        }
    }

    private void Toggled(int id)
    {
        onToggled?.Invoke(id);
        foreach (var button in buttons)
        {
            button.UpdateStatus(id);
        }
    }
}
