using Pomelin.Common.Exception;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using R3;

namespace Pomelin.Service.Controller;

/// <summary>
/// What the screens call for the account. Most operations forward to the account repository; log-in and log-out
/// also bring the avatar library, the motion packages and the motion buttons in line with the account.
/// </summary>
public class UserAccountController
{
    public enum LogInProgressStatus
    {
        NoProgress = 0,
        LogIn = 1,
        ConfirmSavingAvatars = 2,
        SyncOnLogin = 3,
        HasFileLimitation = 4,
        UpdateIsInitialUpdated = 5,
        MotionPackageControllerLoad = 6,
        Finished = 7,
    }

    /// <summary>The stage of this controller's log-in; notifies only when the stage changes.</summary>
    public readonly ReactiveProperty<LogInProgressStatus> LogInProgress = new(LogInProgressStatus.NoProgress);

    private static UserAccountRepository Accounts => UserAccountRepository.Instance ?? throw Quitting();

    private static MyAvatarRepository Avatars => MyAvatarRepository.Instance ?? throw Quitting();

    public Task<bool> SignUp(string name, string id, string email, string password) => Accounts.SignUp(name, id, email, password);

    public Task<bool> ConfirmEmail(string email, int verificationCode) => Accounts.ConfirmEmail(email, verificationCode);

    public Task<bool> ResendVerificationCode(string email) => Accounts.ResendVerificationCode(email);

    public Task ResetPassword(string email) => Accounts.ResetPassword(email);

    public Task ChangePassword(string currentPassword, string newPassword) => Accounts.ChangePassword(currentPassword, newPassword);

    public Task UpdateProfile(string displayName) => Accounts.UpdateProfile(displayName);

    public Task UpdateProfilePicture(byte[] data, string fileName) => Accounts.UpdateProfilePicture(data, fileName);

    /// <summary>
    /// Signs in, asks whether the avatars on the device stay, synchronises the library with the account and loads the
    /// owned motion packages. A failed synchronisation signs out again and gives back the library as it was.
    /// </summary>
    public async Task<UserAccount> LogIn(string email, string password)
    {
        LogInProgress.Value = LogInProgressStatus.LogIn;
        var user = await Accounts.LogIn(email, password);

        // From here on the library may change; a sign-in that does not succeed puts it back.
        MyAvatarSyncResult result;
        try
        {
            Avatars.BeginSignIn();
            LogInProgress.Value = LogInProgressStatus.ConfirmSavingAvatars;
            var library = Avatars.LoadedMyAvatars ?? [];
            if (Accounts.UserAccount.IsInitialUploaded && library.Any(a => !a.IsDefaultOfficialAvatar))
            {
                if (!await ConfirmSavingAvatars())
                {
                    var added = Avatars.LoadedMyAvatars?.Where(a => !a.IsDefaultOfficialAvatar).ToList() ?? [];
                    foreach (var avatar in added)
                    {
                        await Avatars.DeleteMyAvatar(avatar);
                    }
                }
            }

            LogInProgress.Value = LogInProgressStatus.SyncOnLogin;
            if (user.AccountName is { } accountName && !user.IsAnonymousUser)
            {
                Avatars.TakeOverOwedDeletionsOf(accountName);
            }
            result = await Avatars.SyncOnLogin(user.IsInitialUploaded);
        }
        catch (Exception)
        {
            await FailSignIn();
            throw;
        }

        if (!result.IsSuccess)
        {
            var reason = Accounts.UserAccount.IsInitialUploaded
                ? UserAccountException.ErrorReason.SyncOnLoginError
                : UserAccountException.ErrorReason.SyncOnInitialLoginError;
            await FailSignIn();
            throw new UserAccountException(reason, $"アバター同期（{reason}）に失敗しました。");
        }
        Avatars.KeepSignInChanges();

        LogInProgress.Value = LogInProgressStatus.HasFileLimitation;
        if (result.HasFileLimitation)
        {
            ShowFileSizeNotice();
        }

        LogInProgress.Value = LogInProgressStatus.UpdateIsInitialUpdated;
        if (!user.IsInitialUploaded)
        {
            user = await Accounts.UpdateIsInitialUpdated();
        }

        LogInProgress.Value = LogInProgressStatus.MotionPackageControllerLoad;
        await new MotionPackageController().Load();

        LogInProgress.Value = LogInProgressStatus.Finished;
        return user;
    }

    /// <summary>A sign-in that does not succeed leaves nothing behind: the library as it was, and nobody signed in.</summary>
    private async Task FailSignIn()
    {
        Avatars.RestoreSignInSnapshot();
        await Accounts.LogOut();
        LogInProgress.Value = LogInProgressStatus.Finished;
    }

    /// <summary>
    /// Forgets the account; when someone was signed in, also returns the avatar library, the motion packages and the
    /// motion buttons to their state for a user who has not signed in.
    /// </summary>
    public async Task LogOut()
    {
        var registered = RegisteredAccountName();
        var wasSignedIn = registered is not null || new BaseClient().HasCookie();
        await Accounts.LogOut();
        if (!wasSignedIn)
        {
            return;
        }
        var settings = UserSettingRepository.Instance ?? throw Quitting();
        // Before the 1.5.0 migration the library is still in its old form; the migration deals with it.
        if (settings.UserSetting?.MigrationRecord.IsV150Migrated == true)
        {
            if (registered is not null)
            {
                // Deletions the service has not taken yet would be lost with the reset; that account's next
                // sign-in owes them still.
                Avatars.SetAsideOwedDeletions(registered);
            }
            await Avatars.ResetWithoutNoSavingAvatars();
        }
        await (MotionPackageRepository.Instance ?? throw Quitting()).Reset();
        (MotionSettingRepository.Instance ?? throw Quitting()).Reset();
    }

    /// <summary>Deletes the account on the service; only then signs out. A failed deletion leaves the user signed in.</summary>
    public async Task DeleteUser()
    {
        await Accounts.DeleteUser();
        await LogOut();
    }

    /// <summary>The name of the held registered account, or none while anonymous or before any account is loaded.</summary>
    private static string? RegisteredAccountName()
    {
        try
        {
            var account = Accounts.UserAccount;
            return account.IsAnonymousUser ? null : account.AccountName ?? "";
        }
        catch (ApplicationException)
        {
            // No account loaded yet.
            return null;
        }
    }

    /// <summary>Asks whether the avatars on the device stay; true keeps them. Delete must be chosen twice.</summary>
    private static async Task<bool> ConfirmSavingAvatars()
    {
        var isSavingAvatars = false;
        var delete = new DialogButtonProperty(ScriptLocalization.Account.Delete, () => isSavingAvatars = false,
            DialogButtonProperty.ButtonTypes.Delete);
        var save = new DialogButtonProperty(ScriptLocalization.Account.Save, () => isSavingAvatars = true,
            DialogButtonProperty.ButtonTypes.Ok);
        var dialog = Dialog.Instance ?? throw Quitting();

        await dialog.Show(new DialogTextProperty(ScriptLocalization.Account.SaveAvatarsWhenLoggingOut, FontStyles.Bold, true),
            delete, save);
        if (!isSavingAvatars)
        {
            await dialog.Show(new DialogTextProperty(ScriptLocalization.Account.NotRecoverdNotProblem, FontStyles.Normal, false),
                new DialogTextProperty(ScriptLocalization.Account.ReallyDelete, FontStyles.Bold, true), delete, save, null);
        }
        return isSavingAvatars;
    }

    private static void ShowFileSizeNotice()
    {
        var dialog = Dialog.Instance ?? throw Quitting();
        dialog.Show(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage, ScriptLocalization.AvatarSetting.FileSizeLimitaionTitle,
            new DialogButtonProperty(ScriptLocalization.Common.OK), null).Forget("file-size notice");
    }

    private static InvalidOperationException Quitting() => new("the user data services are gone (the app is quitting)");
}
