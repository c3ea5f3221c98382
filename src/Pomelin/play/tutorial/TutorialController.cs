using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.UI.Events;
using Pomelin.Play.AR;
using Pomelin.Service.Repository;
using Pomelin.Shell.Analytics;

namespace Pomelin.Play.Tutorial;

/// <summary>
/// Stand-in for the first-run tutorial until it is built: its two events and the skip, which ends the tutorial as the
/// real one does (floor detection on, listeners told, the tutorial marked done, the tutorial object gone). The
/// steps themselves are not here.
/// </summary>
public class TutorialController : Behaviour
{
    private UiEvent<AvatarAdjuster> m_OnAvatarLoaded = new();
    private UiEvent m_OnTutorialFinished = new();

    /// <summary>Raised with the adjuster of the avatar the tutorial has loaded.</summary>
    public UiEvent<AvatarAdjuster> OnAvatarLoaded => UiEvent<AvatarAdjuster>.Own(ref m_OnAvatarLoaded, this);

    public UiEvent OnTutorialFinished => UiEvent.Own(ref m_OnTutorialFinished, this);

    [Inject] public UserSettingRepository? userSettingRepository;

    public void OnSkipTutorialButtonClicked()
    {
        AnalyticsSender.SendTutorialSkip();
        Finish();
    }

    public void Finish()
    {
        // A first run keeps detection off during the tutorial; play goes on with it on.
        if (FindFirstObjectByType<ARLiveWorldManager>() is { IsEnable: false } worldManager)
        {
            worldManager.StartARManager();
        }
        OnTutorialFinished.Invoke();
        userSettingRepository?.SetFinishedTutorialFlag(true);
        Destroy(GameObject);
        OnTutorialFinished.RemoveAllListeners();
        OnAvatarLoaded.RemoveAllListeners();
    }
}
