using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Status = Pomelin.Service.Controller.UserAccountController.LogInProgressStatus;

namespace Pomelin.Screens.Account;

/// <summary>
/// The loading overlay over a sign-in: a spinner while the service answers, a progress bar while the library is
/// synchronised (its share of the bar follows the avatars stored so far) and the last steps, nothing while a dialog
/// of the sign-in asks something.
/// </summary>
public sealed class LogInStageDisplay
{
    public const int SYNC_POLL_MILLISECONDS = 200;

    /// <summary>The share of the bar the library's synchronisation fills.</summary>
    public const float SYNC_SHARE = 0.8f;

    public const float INITIAL_UPDATE_PROGRESS = 0.85f;
    public const float MOTION_PACKAGE_PROGRESS = 0.9f;

    private Status m_Latest = Status.NoProgress;
    private bool m_Ended;

    private static Loading Overlay => Loading.Instance ?? throw new InvalidOperationException("The loading overlay is gone: the application is quitting.");

    /// <summary>Shows a stage reported by the sign-in; each stage's display runs on its own.</summary>
    public void Report(Status stage)
    {
        m_Latest = stage;
        ShowLoadingBy(stage).Forget(nameof(LogInStageDisplay));
    }

    /// <summary>The sign-in is over: a running synchronisation display stops.</summary>
    public void End() => m_Ended = true;

    /// <summary>The bar's value while the library is synchronised; a library without avatars has nothing left to wait for.</summary>
    public static float SyncProgress(int count, int remaining) =>
        count == 0 ? SYNC_SHARE : Math.Clamp((count - remaining) * SYNC_SHARE / count, 0, SYNC_SHARE);

    private async Task ShowLoadingBy(Status stage)
    {
        switch (stage)
        {
            case Status.LogIn:
                Overlay.ShowLoading(true);
                break;
            case Status.SyncOnLogin:
                Overlay.ShowLoading(false);
                await FollowSync();
                break;
            case Status.UpdateIsInitialUpdated:
                ShowProgress(INITIAL_UPDATE_PROGRESS);
                break;
            case Status.MotionPackageControllerLoad:
                ShowProgress(MOTION_PACKAGE_PROGRESS);
                break;
            case Status.Finished:
                Overlay.SetProgress(1);
                Overlay.DismissLoading();
                break;
            default:
                // No progress yet, the question about the device's avatars, the notice about too large ones.
                Overlay.DismissLoading();
                break;
        }
    }

    private async Task FollowSync()
    {
        var library = MyAvatarRepository.Instance ?? throw new InvalidOperationException("The avatar library is gone.");
        var count = library.LoadedMyAvatars?.Count ?? 0;
        while (!m_Ended && m_Latest == Status.SyncOnLogin)
        {
            var remaining = (library.LoadedMyAvatars ?? []).Count(a => !a.IsSavedToServer && !a.IsFileSizeLimited);
            Overlay.SetProgress(SyncProgress(count, remaining));
            if (remaining == 0)
            {
                return;
            }
            await Clock.Delay(SYNC_POLL_MILLISECONDS);
        }
    }

    private static void ShowProgress(float progress)
    {
        if (Overlay.CurrentProgressBar is null)
        {
            Overlay.ShowLoading(false);
        }
        Overlay.SetProgress(progress);
    }
}
