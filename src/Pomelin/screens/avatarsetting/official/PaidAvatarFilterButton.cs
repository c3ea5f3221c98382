/*
 * Keeps one on/off choice, draws it with one of two sprites and reports each switch through a
 * callback, after which the catalogue reads the choice again.
 */
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Shell;

namespace Pomelin.Screens.AvatarSetting.Official;

/// <summary>One filter check box of the catalogue: a tap turns it over and has the catalogue load again.</summary>
public class PaidAvatarFilterButton : Behaviour
{
    public enum Kind
    {
        Official = 0,
        Collab = 1,
    }

    public Image? checkImage;
    public Sprite? onImage;
    public Sprite? offImage;
    public Kind kind;
    public bool isChecked;
    public OriginalButton? button;
    public Action? OnSwitched;

    public Kind FilterKind => kind;

    public bool IsChecked => isChecked;

    protected override void Start()
    {
        // Taken from the same object, replacing whatever was assigned before.
        button = GetComponent<OriginalButton>();
        ShowState();
        button?.OnClick.AddListener(() => Switch(!isChecked));
    }

    public void Switch(bool newCheckState)
    {
        isChecked = newCheckState;
        ShowState();
        // Called last, because the catalogue reads IsChecked during this call; it also runs when
        // the state did not change.
        OnSwitched?.Invoke();
    }

    private void ShowState()
    {
        if (checkImage.IsAlive())
        {
            checkImage!.Sprite = isChecked ? onImage : offImage;
        }
    }
}
