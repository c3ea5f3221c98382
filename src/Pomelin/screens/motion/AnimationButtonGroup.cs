using Pomelin.Engine;
using R3;

namespace Pomelin.Screens.Motion;

/// <summary>
/// Motion buttons of which at most one is selected: whenever one becomes selected, the others are set unselected.
/// The group may grow; each button is hooked once, for as long as the owner lives.
/// </summary>
public sealed class AnimationButtonGroup
{
    private readonly Func<IEnumerable<AnimationButton>> m_Members;
    private readonly HashSet<AnimationButton> m_Hooked = new();

    /// <param name="members">The group's buttons as they are now.</param>
    public AnimationButtonGroup(Func<IEnumerable<AnimationButton>> members) => m_Members = members;

    /// <summary>Hooks the buttons that joined the group since the last call.</summary>
    public void Hook(Component owner)
    {
        foreach (var button in m_Members().Where(m_Hooked.Add).ToList())
        {
            var selectedNow = button;
            button.IsSelected.Where(isSelected => isSelected).Subscribe(_ => UnselectOthers(selectedNow)).AddTo(owner);
        }
    }

    private void UnselectOthers(AnimationButton selected)
    {
        foreach (var other in m_Members().Where(b => b != selected))
        {
            other.SwitchSelectState(false);
        }
    }
}
