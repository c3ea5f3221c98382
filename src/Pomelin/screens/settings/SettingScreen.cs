using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Qr;
using Pomelin.Service.Controller;

namespace Pomelin.Screens.Settings;

/// <summary>
/// Stand-in for the settings screen until it is built: the actions through which it reports to the scene hosting it,
/// and the sign-out through the account's own use case. Its other buttons only invoke the actions.
/// </summary>
public class SettingScreen : Behaviour
{
    public Action? OnLoggedOut;
    public Action? OnNewsListButtonClicked;
    public Action? OnTutorialRetryRequested;
    public Action? OnPomelinSpotQRRead;

    /// <summary>The scene's QR reader, for a spot's code.</summary>
    public QRAreaController? qrAreaController;

    /// <summary>Signs out, then lets the host reload the avatar; a failed sign-out is only logged and tells the host nothing.</summary>
    public void LogOutClicked() => LogOut().Forget("the sign-out");

    public void NewsListClicked() => OnNewsListButtonClicked?.Invoke();

    public void TutorialRetryClicked() => OnTutorialRetryRequested?.Invoke();

    private async Task LogOut()
    {
        await new UserAccountController().LogOut();
        OnLoggedOut?.Invoke();
        Log.Info("ログアウトしました");
    }
}
