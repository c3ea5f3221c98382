using Pomelin.Engine;

namespace Pomelin.Screens.Settings;

/// <summary>
/// Stand-in for the settings screen until it is built: the actions through which it reports to the scene hosting it.
/// Its buttons only invoke these actions.
/// </summary>
public class SettingScreen : Behaviour
{
    public Action? OnLoggedOut;
    public Action? OnNewsListButtonClicked;
    public Action? OnTutorialRetryRequested;
    public Action? OnPomelinSpotQRRead;

    public void LogOutClicked() => OnLoggedOut?.Invoke();

    public void NewsListClicked() => OnNewsListButtonClicked?.Invoke();

    public void TutorialRetryClicked() => OnTutorialRetryRequested?.Invoke();
}
