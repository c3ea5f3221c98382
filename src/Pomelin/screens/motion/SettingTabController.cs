using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;

namespace Pomelin.Screens.Motion;

/// <summary>
/// The avatar-setting scene's two-tab bar. A click on the other tab raises its action; the hub marks a tab with
/// <see cref="Activate"/> when it opens a screen, which raises nothing.
/// </summary>
public class SettingTabController : Behaviour
{
    public enum Tab
    {
        Avatar = 0,
        Motion = 1,
    }

    public Label? avatarTabText;
    public Label? motionTabText;
    public Image? avatarTab;
    public Image? motionTab;

    /// <summary>Set by the scene hub.</summary>
    public Action? OnAvatarTabSelected;

    /// <summary>Set by the scene hub.</summary>
    public Action? OnMotionTabSelected;

    public Color activeTextColor = new(0, 0, 0, 1);
    public Color inactiveTextColor = new(0, 0, 0, 0.5f);
    public Color inactiveButtonColor = new(0.9882353f, 0.9490196f, 0.9098039f, 1);
    public Color activeButtonColor = new(1, 0.89411765f, 0.7882353f, 1);

    private Tab currentTab = Tab.Avatar;

    public Tab CurrentTab => currentTab;

    protected override void Awake() => UpdateColors();

    /// <summary>Marks the tab without raising its action.</summary>
    public void Activate(Tab tab)
    {
        currentTab = tab;
        UpdateColors();
    }

    public void OnClickAvatarTab() => Select(Tab.Avatar, OnAvatarTabSelected);

    public void OnClickMotionTab() => Select(Tab.Motion, OnMotionTabSelected);

    private void Select(Tab tab, Action? selected)
    {
        if (tab == currentTab)
        {
            return;
        }
        selected?.Invoke();
        Activate(tab);
    }

    private void UpdateColors()
    {
        Paint(avatarTabText, avatarTab, currentTab == Tab.Avatar);
        Paint(motionTabText, motionTab, currentTab == Tab.Motion);
    }

    private void Paint(Label? text, Image? image, bool isActive)
    {
        if (text is not null)
        {
            text.Color = isActive ? activeTextColor : inactiveTextColor;
        }
        if (image is not null)
        {
            image.Color = isActive ? activeButtonColor : inactiveButtonColor;
        }
    }
}
