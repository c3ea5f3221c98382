/*
 * Start creates the user settings when the repository holds none and then raises IsInitialized,
 * which ShowTermsIfNeeded waits for before it reads the terms agreement. The agreement is stored
 * only once the dialog's task has completed, so a failure or cancellation before that leaves it
 * unset and the next call asks again.
 */
using Pomelin.Engine;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Repository;

namespace Pomelin.Shell;

/// <summary>
/// Stand-in for the start-up initialiser until it exists: its start-up sequence only makes sure the user settings
/// exist; its terms step is the real one.
/// </summary>
public sealed class UserInitializerStandIn : Behaviour, IUserInitializer
{
    public bool IsInitialized { get; private set; }

    protected override void Start()
    {
        var repository = UserSettingRepository.Instance;
        if (repository is not null && repository.UserSetting is null)
        {
            repository.InitData();
        }
        // Raised even when there is no repository, so a waiting ShowTermsIfNeeded goes on to its
        // exception instead of waiting until this object is destroyed.
        IsInitialized = true;
    }

    public async Task ShowTermsIfNeeded()
    {
        await Wait.Until(() => IsInitialized, DestroyCancellationToken);
        var repository = UserSettingRepository.Instance
            ?? throw new InvalidOperationException("the user settings are gone (the app is quitting)");
        var setting = repository.UserSetting ?? throw new InvalidOperationException("no user settings to read the terms agreement from");
        if (setting.HasAgreementToTerms)
        {
            return;
        }
        var dialog = Dialog.Instance ?? throw new InvalidOperationException("the dialogs are gone (the app is quitting)");
        await dialog.Show(ScriptLocalization.Splash.AgreeTermsBody, new DialogButtonProperty(ScriptLocalization.Splash.AgreeAndContinue), null);
        repository.SetAgreementToTerms(true);
    }
}
