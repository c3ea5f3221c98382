using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.UI.Events;
using Pomelin.Service.Repository;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// Stand-in for the first-run tutorial until it is built: its two events and a finish that does what the end of
/// the real tutorial does to the stored settings (the tutorial counts as done), then tells the listeners.
/// </summary>
public class TutorialController : Behaviour
{
    private UiEvent<AvatarAdjuster> m_OnAvatarLoaded = new();
    private UiEvent m_OnTutorialFinished = new();

    /// <summary>Raised with the adjuster of the avatar the tutorial has loaded.</summary>
    public UiEvent<AvatarAdjuster> OnAvatarLoaded => UiEvent<AvatarAdjuster>.Own(ref m_OnAvatarLoaded, this);

    public UiEvent OnTutorialFinished => UiEvent.Own(ref m_OnTutorialFinished, this);

    public void FinishTutorial()
    {
        UserSettingRepository.Instance?.SetFinishedTutorialFlag(true);
        GameObject.SetActive(false);
        OnTutorialFinished.Invoke();
    }
}
