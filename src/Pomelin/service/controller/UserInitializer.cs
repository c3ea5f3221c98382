using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Migration.v_1_4_0;
using Pomelin.Service.Migration.v_1_5_0;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Service.Controller;

/// <summary>
/// Brings the stored user data into a usable state at every start: old data migrated, the account loaded, a first run's
/// data created or an existing library brought up to date, the periodic synchronisation started. It marks itself
/// initialised at the end also when a step failed, so the splash screen always goes on.
/// </summary>
public sealed class UserInitializer : Behaviour, IUserInitializer
{
    // Asked for at each step, not held: the sequence runs over many frames and stops where the app quits.
    [Inject] public Service<UserAccountRepository>? userAccountRepository;
    [Inject] public Service<UserSettingRepository>? userSettingRepository;
    [Inject] public Service<MyAvatarRepository>? myAvatarRepository;
    [Inject] public Service<MotionPackageRepository>? motionPackageRepository;
    [Inject] public Service<MotionSettingRepository>? motionSettingRepository;
    [Inject] public Service<Migration.v_1_4_0.Old.UserRepository>? oldUserRepository;
    [Inject] public Service<Dialog>? dialog;

    private bool isInitialized;

    public bool IsInitialized => isInitialized;

    protected override void Start()
    {
        RunStartUpSequence().Forget("user initialiser");
    }

    private async Task RunStartUpSequence()
    {
        try
        {
            await LoginCookieRead();
            await MigrateDataBefore140();

            var account = await Require(userAccountRepository).Load();
            if (account is not null)
            {
                var settings = Require(userSettingRepository);
                if (settings.UserSetting?.MigrationRecord.IsV150Migrated != true)
                {
                    AnalyticsSender.SendMigrationInfo("1.5.0");
                    await new DataMigratorV150().Migrate();
                    if (settings.UserSetting is null)
                    {
                        // 1.4.x data without a settings document: the defaults, with the migration marked done.
                        settings.InitData();
                    }
                    else
                    {
                        settings.CompleteV150Migration();
                    }
                }
                // A first upload that never finished leaves the account half joined to the library: start anew.
                if (!account.IsAnonymousUser && !account.IsInitialUploaded)
                {
                    await new UserAccountController().LogOut();
                }
                await Require(myAvatarRepository).SyncRegularly();
                await new MotionPackageController().Load();
            }
            else
            {
                await Require(userAccountRepository).InitData();
                Require(myAvatarRepository).InitData();
                await Require(motionPackageRepository).InitData();
                Require(motionSettingRepository).InitData();
                Require(userSettingRepository).InitData();
            }

            // A run that ended in spot mode left the user's own speed and button 0 to give back.
            Require(PomelinSpotRepository.Instance).RestoreInterruptedSpot(Require(userSettingRepository), Require(motionSettingRepository));

            WebAppAutoSyncer.StartSync().Forget("periodic avatar synchronisation");
        }
        catch (Exception e)
        {
            Log.Error("start-up of the user data failed; the remaining steps are skipped:", e);
        }
        finally
        {
            isInitialized = true;
        }
    }

    /// <summary>
    /// Data of a version before 1.4.0. A migration that fails keeps the old document under a backup key and the
    /// start goes on with first-run data, so the same failure does not stop every later start.
    /// </summary>
    private async Task MigrateDataBefore140()
    {
        var oldRepository = Require(oldUserRepository);
        if (oldRepository.User is null)
        {
            return;
        }
        AnalyticsSender.SendMigrationInfo("1.4.0");
        try
        {
            await new DataMigrator().Migrate();
        }
        catch (Exception e)
        {
            oldRepository.SetAside();
            Log.Error($"The data of a version before 1.4.0 could not be migrated; it is kept under \"{Migration.v_1_4_0.Old.UserRepository.USER_BACKUP_KEY}\" and the app starts with first-run data.", e);
        }
    }

    // The stored login cookie decides which client serves; every step after it may use one. A failed read is
    // logged where it is started and leaves the user signed out.
    private static async Task LoginCookieRead()
    {
        try
        {
            await PomelinApp.LoginCookieLoaded;
        }
        catch (Exception)
        {
            Log.Warning("the login cookie could not be read; starting signed out");
        }
    }

    /// <summary>Waits for the start-up sequence, then asks a user who never agreed to the terms to agree.</summary>
    public async Task ShowTermsIfNeeded()
    {
        await Wait.Until(() => isInitialized, DestroyCancellationToken);
        var repository = Require(userSettingRepository);
        var setting = repository.UserSetting;
        if (setting is null)
        {
            // A start-up that failed before the first-run settings: nothing is stored to lose, and without a record
            // every later start would stop here again.
            Log.Warning("No user settings are stored after the start-up; the first run's settings are created.");
            repository.InitData();
            setting = repository.UserSetting!;
        }
        if (setting.HasAgreementToTerms)
        {
            return;
        }
        var dialogs = Require(dialog);
        await dialogs.Show(ScriptLocalization.Splash.AgreeTermsBody, new DialogButtonProperty(ScriptLocalization.Splash.AgreeAndContinue), null);
        repository.SetAgreementToTerms(true);
    }

    /// <summary>Returns all user data to the first-run state; the login cookie stays, so a signed-in user stays signed in.</summary>
    public static async Task Reset()
    {
        await Require(UserAccountRepository.Instance).Reset();
        Require(MyAvatarRepository.Instance).Reset();
        await Require(MotionPackageRepository.Instance).Reset();
        Require(MotionSettingRepository.Instance).Reset();
        Require(UserSettingRepository.Instance).Reset();
        Log.Warning("ユーザ関連のデータをリセットしました。");
    }

    private static T Require<T>(Service<T>? service) where T : class =>
        service?.Value ?? throw new InvalidOperationException($"{typeof(T).Name} is gone (the app is quitting)");

    private static T Require<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"{typeof(T).Name} is gone (the app is quitting)");
}
