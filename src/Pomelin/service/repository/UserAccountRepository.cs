using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>
/// Keeps the one <see cref="Entity.UserAccount"/> of the device and performs every account operation on the web
/// service, each through a fresh client from <see cref="WebAppClientFactory.Create"/>.
/// </summary>
public class UserAccountRepository : Singleton<UserAccountRepository>
{
    private const string PREF_KEY_USER_ACCOUNT = "pomelin_user_account";

    private readonly StoredDocument<UserAccount> m_Stored = new(PREF_KEY_USER_ACCOUNT);

    private UserAccount? m_UserAccount;

    /// <summary>The held account; throws until a load, the first-run data or a log-in has provided one.</summary>
    public UserAccount UserAccount =>
        m_UserAccount ?? throw new ApplicationException("ロード、あるいは初期化が終わるまではUserAccountは利用できません。");

    /// <summary>True once a load, the first-run data or a log-in has provided the account.</summary>
    public bool HasUserAccount => m_UserAccount is not null;

    public static UserAccount ToUserAccount(User user) => new()
    {
        AccountName = user.AccountName,
        DisplayName = user.DisplayName,
        Email = user.Email,
        Picture = user.Picture,
        Point = user.Point,
        IsInitialUploaded = user.IsInitialUploaded,
    };

    public Task<bool> SignUp(string name, string id, string email, string password) =>
        WebAppClientFactory.Create().RegisterUser(name, id, email, password);

    public Task<bool> ConfirmEmail(string email, int verificationCode) =>
        WebAppClientFactory.Create().ConfirmEmail(email, verificationCode);

    public Task<bool> ResendVerificationCode(string email) => WebAppClientFactory.Create().ResendVerificationCode(email);

    public async Task<UserAccount> LogIn(string email, string password)
    {
        // Only a stored login cookie makes a held registered account a signed-in one; without it, sign in anew.
        if (m_UserAccount is { IsAnonymousUser: false } && new BaseClient().HasCookie())
        {
            return m_UserAccount;
        }
        var user = await WebAppClientFactory.Create().LogIn(email, password)
            ?? throw new ApplicationException("The service answered the sign-in without an account.");
        m_UserAccount = ToUserAccount(user);
        Save();
        return m_UserAccount;
    }

    public async Task<UserAccount> UpdateIsInitialUpdated()
    {
        await WebAppClientFactory.Create().UpdateIsInitialUpdated();
        UserAccount.IsInitialUploaded = true;
        Save();
        return UserAccount;
    }

    public async Task<UserAccount> LogOut()
    {
        if (m_UserAccount is { IsAnonymousUser: true })
        {
            return m_UserAccount;
        }
        try
        {
            await WebAppClientFactory.Create().LogOut();
            DeleteLocalPicture(m_UserAccount?.LocalPicture);
        }
        catch (ProtectedStoreException e)
        {
            // The stored cookie would sign the next start in over data reset to anonymous: nothing is reset.
            Log.Error($"The login cookie could not be deleted, so the sign-out stops here and the account stays signed in. {e.Message}");
            throw;
        }
        catch (Exception e)
        {
            Log.Warning("LogOut時にエラーが発生しました。Cookie、アイコンが残っている可能性がありますが、データを初期化する必要があるのでReset処理を継続します。", e);
        }
        await Reset();
        return UserAccount;
    }

    public Task ResetPassword(string email) => WebAppClientFactory.Create().ResetPassword(email);

    public Task ChangePassword(string currentPassword, string newPassword) =>
        WebAppClientFactory.Create().ChangePassword(currentPassword, newPassword);

    public async Task UpdateProfile(string displayName)
    {
        await WebAppClientFactory.Create().UpdateProfile(displayName);
        UserAccount.DisplayName = displayName;
        Save();
    }

    public Task UpdateProfilePicture(byte[] data, string fileName) =>
        WebAppClientFactory.Create().UpdateProfilePicture(data, fileName);

    public Task DeleteUser() => WebAppClientFactory.Create().DeleteUser();

    public void UpdateLocalProfilePath(string path)
    {
        UserAccount.LocalPicture = path;
        Save();
    }

    /// <summary>Writes the held account. A failure is logged; the account then lives in memory only.</summary>
    public void Save()
    {
        try
        {
            m_Stored.Write(m_UserAccount ?? throw new InvalidOperationException("No account is held."));
        }
        catch (Exception e)
        {
            Log.Error("Failed to save userInfo.", e);
        }
    }

    /// <summary>
    /// The service's profile first, the device's copy second: a signed-in user gets the current profile whenever the
    /// service answers; a user who has not signed in gets the stored account. None on a first run. Never throws.
    /// </summary>
    public async Task<UserAccount?> Load()
    {
        try
        {
            var profile = await WebAppClientFactory.Create().GetProfile();
            var account = ToUserAccount(profile);
            // The local copy of the picture belongs to the account, not to one answer of the service.
            var previous = m_UserAccount ?? ReadStored();
            if (previous is not null && !account.IsAnonymousUser
                && string.Equals(previous.AccountName, account.AccountName, StringComparison.Ordinal))
            {
                account.LocalPicture = previous.LocalPicture;
            }
            m_UserAccount = account;
            if (!account.IsAnonymousUser)
            {
                Save();
            }
        }
        catch (Exception e)
        {
            Log.Warning("Failed to load userAccount from the server side.", e);
        }

        if (m_UserAccount is null || m_UserAccount.IsAnonymousUser)
        {
            try
            {
                m_UserAccount = ParseStored();
            }
            catch (Exception e)
            {
                m_UserAccount = null;
                Log.Warning("Failed to load userAccount from the local data.", e);
            }
        }
        return m_UserAccount;
    }

    /// <summary>The first run's account: the profile the current client gives, held and stored.</summary>
    public async Task InitData()
    {
        var profile = await WebAppClientFactory.Create().GetProfile();
        m_UserAccount = ToUserAccount(profile);
        Save();
    }

    public async Task Reset()
    {
        m_Stored.Delete();
        await InitData();
    }

    public Task LoadForMigrationOnly() => InitData();

    private UserAccount? ParseStored() => m_Stored.Read();

    private UserAccount? ReadStored()
    {
        try
        {
            return ParseStored();
        }
        catch (Exception)
        {
            // The fall-back read below reports a broken document.
            return null;
        }
    }

    /// <summary>Deletes the local picture only when it lies inside the persistent-data folder.</summary>
    private static void DeleteLocalPicture(string? localPicture)
    {
        if (string.IsNullOrEmpty(localPicture))
        {
            return;
        }
        var folder = AppFolders.PersistentDataPath;
        var prefix = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        // The account screen stores the full path it downloaded to; the stored "/name" form is taken too.
        var path = localPicture.StartsWith(prefix, StringComparison.Ordinal)
            ? SafePath.Resolve(folder, localPicture[prefix.Length..])
            : SafePath.ResolveStored(folder, localPicture);
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
