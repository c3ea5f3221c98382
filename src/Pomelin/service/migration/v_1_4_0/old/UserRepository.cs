using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Shell;
using Pomelin.Sources.VRoidHub;
using OldMyAvatar = Pomelin.Service.Migration.v_1_5_0.Old.MyAvatar;

namespace Pomelin.Service.Migration.v_1_4_0.Old;

/// <summary>The user data of versions before 1.4.0 under the key "user"; read only by the migration and the start-up.</summary>
public class UserRepository : Singleton<UserRepository>
{
    public const string USER_KEY = "user";

    /// <summary>Where the old document is kept when its migration fails, so the failure does not repeat at every start.</summary>
    public const string USER_BACKUP_KEY = "user_backup";

    private const string ORVEL_FILE_PATH = "Avatars/Orvel/Orvel";

    private User? m_User;

    /// <summary>The held record, read on first use; none when nothing (readable) is stored.</summary>
    public User? User => m_User ?? Load();

    protected override void Start()
    {
        if (m_User is null)
        {
            Load();
        }
    }

    public User? Load()
    {
        try
        {
            var json = AppPreferences.Current.Get(USER_KEY);
            m_User = json.Length == 0 ? null : JsonProfile.StoredDocument.Deserialize<User>(json);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load user.", e);
            m_User = null;
        }
        if (m_User is not null)
        {
            m_User.MyAvatars ??= new List<OldMyAvatar>();
            m_User.MyAvatars.RemoveAll(a => a is null);
        }
        return m_User;
    }

    public bool Save(User updated)
    {
        m_User = updated;
        try
        {
            AppPreferences.Current.Set(USER_KEY, JsonProfile.StoredDocument.Serialize(updated));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Failed to save user.", e);
            return false;
        }
    }

    /// <summary>Deletes the old document after its migration and lets go of the record.</summary>
    public void Forget()
    {
        AppPreferences.Current.Delete(USER_KEY);
        m_User = null;
    }

    /// <summary>Keeps the old document under the backup key and deletes it, after a migration that failed.</summary>
    public void SetAside()
    {
        var json = AppPreferences.Current.Get(USER_KEY);
        if (json.Length > 0)
        {
            AppPreferences.Current.Set(USER_BACKUP_KEY, json);
        }
        Forget();
    }

    /// <summary>
    /// The step of version 1.2.1: avatars whose rename permission is undecided get one, from their built-in path or
    /// from their hosting-service model's licence. A failed licence lookup leaves that avatar undecided.
    /// </summary>
    public async Task MigrateRenamePermissionForUnknowns()
    {
        var user = User ?? throw new InvalidOperationException("No user data of a version before 1.4.0 is stored.");
        var isSuccess = true;
        foreach (var avatar in user.MyAvatars.Where(a => a.CanRename == OldMyAvatar.RenamePermission.Unknown).ToList())
        {
            if (string.IsNullOrEmpty(avatar.CharacterModelId))
            {
                avatar.CanRename = avatar.FilePath == ORVEL_FILE_PATH ? OldMyAvatar.RenamePermission.Ng : OldMyAvatar.RenamePermission.Ok;
                continue;
            }
            try
            {
                var model = await VRoidHubApi.GetCharacterModel(avatar.CharacterModelId);
                avatar.CanRename = model.AllowsModification == true ? OldMyAvatar.RenamePermission.Ok : OldMyAvatar.RenamePermission.Ng;
            }
            catch (Exception e)
            {
                Log.Warning($"The rename permission of {avatar.Name} could not be read from its model's licence; it stays undecided. {e.Message}");
                isSuccess = false;
            }
        }
        user.IsMigrated_v_1_2_1 = isSuccess;
        Save(user);
    }
}
