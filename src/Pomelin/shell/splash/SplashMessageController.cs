using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.Tweening;
using Pomelin.Engine.UI.Layout;
using Pomelin.Service.Repository;

namespace Pomelin.Shell;

/// <summary>
/// The splash message: shows itself for <see cref="duration"/> seconds while the start-up initialiser works, then waits
/// for the initialiser and the terms of use and enters play, unless the web service has demanded an update.
/// </summary>
public sealed class SplashMessageController : Behaviour
{
    public const float FADE_SECONDS = 0.5f;

    public CanvasGroup? splashScreen;
    public float duration = 2;

    [Inject] public UserSettingRepository? userSettingRepository;
    [Inject] public SceneLoader? sceneLoader;
    // Asked for at each use: a run that quits meanwhile gets none and stops there.
    [Inject] public Service<Dialog>? dialogs;

    protected override void Start()
    {
        Run().Forget(nameof(SplashMessageController));
    }

    private async Task Run()
    {
        var initializer = FindObjectsByType<Behaviour>().OfType<IUserInitializer>().FirstOrDefault()
            ?? throw new InvalidOperationException("the splash message scene has no start-up initialiser");
        await ShowSplashMessage();
        await ShowStartUpNotices(initializer);
        await ShowTermsUntilDone(initializer);
        if (userSettingRepository is { NeedToUpdateApplication: true })
        {
            await OfferUpdate();
            return;
        }
        sceneLoader?.LoadPlayScene(true).Forget(nameof(SceneLoader.LoadPlayScene));
    }

    private async Task ShowSplashMessage()
    {
        var token = DestroyCancellationToken;
        if (this.IsWired(splashScreen))
        {
            var group = splashScreen;
            group.Alpha = 0;
            await Tween.FloatTo(this, () => group.Alpha, a => group.Alpha = a, 1, FADE_SECONDS, token: token);
        }
        // A display time shorter than the fade leaves no wait, never a negative one.
        var waitMilliseconds = (int)Math.Max(0, (duration - FADE_SECONDS) * 1000);
        await Clock.Delay(waitMilliseconds, token: token);
    }

    // The stores have been opened, and the login cookie read, by the time the initialiser has ended. A data folder
    // that cannot be used comes first: its dialog offers to quit.
    private async Task ShowStartUpNotices(IUserInitializer initializer)
    {
        await Wait.Until(() => initializer.IsInitialized, DestroyCancellationToken);
        await StorageFaultDialog.ShowAtStartUp();
        if (Application.IsQuitting)
        {
            throw new OperationCanceledException("the app is quitting");
        }
        foreach (var notice in StartUpNotices.TakeAll())
        {
            var dialog = dialogs?.Value ?? throw new OperationCanceledException("the app is quitting");
            await dialog.Show(StartUpNotices.MessageOf(notice), new DialogButtonProperty(ScriptLocalization.Common.OK), null);
        }
    }

    // A failed terms step is not a dead end: the user is told and tries again.
    private async Task ShowTermsUntilDone(IUserInitializer initializer)
    {
        while (true)
        {
            try
            {
                await initializer.ShowTermsIfNeeded();
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Exception(e, "The terms of use step failed");
            }
            var dialog = dialogs?.Value ?? throw new OperationCanceledException("the app is quitting");
            await dialog.Show(ScriptLocalization.Account.UnexpectedError, new DialogButtonProperty(ScriptLocalization.Common.OK), null);
        }
    }

    // The app cannot go on, but the store page stays one tap away: the dialog comes back after each press. The web
    // client has shown it already when the demand came, so the first turn waits on that same dialog.
    private async Task OfferUpdate()
    {
        while (!DestroyCancellationToken.IsCancellationRequested)
        {
            await ForcedUpdateDialog.Show();
        }
    }
}
