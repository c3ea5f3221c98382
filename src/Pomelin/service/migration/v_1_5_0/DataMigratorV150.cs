using Newtonsoft.Json.Linq;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using OldMyAvatar = Pomelin.Service.Migration.v_1_5_0.Old.MyAvatar;

namespace Pomelin.Service.Migration.v_1_5_0;

/// <summary>
/// Converts the avatar list of versions 1.4.x into the current form once: shared avatar ids, fixed ids for the
/// official avatars, the current avatar under a key of its own. A signed-in account whose library was never
/// uploaded gets its first upload at once, behind a progress overlay.
/// </summary>
public class DataMigratorV150
{
    private const string OFFICIAL_PATH_PREFIX = "Avatars/";

    private static readonly Dictionary<string, string> s_OfficialIds = new(StringComparer.Ordinal)
    {
        ["Orvel"] = DefaultOfficialAvatars.ORVEL_ID,
        ["Vesnia"] = DefaultOfficialAvatars.VESNIA_ID,
        ["Quill"] = DefaultOfficialAvatars.QUILL_ID,
        ["lumahare"] = DefaultOfficialAvatars.LUMAHARE_ID,
    };

    private bool m_IsSyncEnded;

    public async Task Migrate()
    {
        var stored = AppPreferences.Current.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR);
        // A run that failed after writing the new list must not convert it again: the old form's fields are gone.
        if (IsInCurrentForm(stored))
        {
            if (!AppPreferences.Current.Has(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR))
            {
                AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "[]");
            }
        }
        else
        {
            var old = ReadOldList(stored);
            var converted = ConvertV140ToV150(old);
            var current = GetCurrentAvatarId(old, converted);
            if (converted.Count == 0)
            {
                // Nothing to convert: the library starts as on a first run.
                converted = DefaultOfficialAvatars.DeepCopy();
                current = DefaultOfficialAvatars.VESNIA_ID;
            }
            AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, current);
            AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR, JsonProfile.StoredDocument.Serialize(converted));
            AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "[]");
        }

        string suffix;
        var account = Require(UserAccountRepository.Instance).UserAccount;
        if (!account.IsAnonymousUser && !account.IsInitialUploaded)
        {
            ShowLoading().Forget("first upload overlay");
            var library = Require(MyAvatarRepository.Instance);
            // The merge brings the account's avatars onto the device; a failed upload must not leave them there.
            library.BeginSignIn();
            MyAvatarSyncResult result;
            try
            {
                result = await library.SyncOnLogin(false);
            }
            finally
            {
                m_IsSyncEnded = true;
            }
            if (result.IsSuccess && await MarkInitialUploaded())
            {
                library.KeepSignInChanges();
                suffix = "アバター同期、フラグ更新も完了。";
            }
            else
            {
                library.RestoreSignInSnapshot();
                await Require(UserAccountRepository.Instance).LogOut();
                await Require(MotionPackageRepository.Instance).Reset();
                suffix = "ただしアバター同期に失敗したためログアウトしました。";
            }
        }
        else
        {
            suffix = "条件に合致しないのでアバター同期していません。";
        }
        Log.Info("v1.5.0データ移行に成功しました。" + suffix);
    }

    /// <summary>Sends the first upload mark; false (logged) when the service does not take it.</summary>
    private static async Task<bool> MarkInitialUploaded()
    {
        try
        {
            await Require(UserAccountRepository.Instance).UpdateIsInitialUpdated();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("The first upload mark was not taken; the account is signed out.", e);
            return false;
        }
    }

    /// <summary>The list in the current form, in the old order; avatars whose avatar id came before are dropped.</summary>
    public static List<MyAvatar> ConvertV140ToV150(List<OldMyAvatar> oldMyAvatars)
    {
        ArgumentNullException.ThrowIfNull(oldMyAvatars);
        var result = new List<MyAvatar>();
        foreach (var old in oldMyAvatars)
        {
            var avatar = new MyAvatar
            {
                Id = old.Id,
                AvatarId = old.Id,
                Name = old.Name,
                CanRename = old.CurrentCanRename,
                Creator = old.Creator,
                FilePath = old.FilePath,
                FileSize = old.FileSize,
                BasicColor = old.BasicColor,
                IconPath = old.IconPath,
                CharacterModelId = old.CharacterModelId,
                Shader = old.Shader,
            };
            if (IsOfficial(old))
            {
                avatar.Id = NewId();
                avatar.AvatarId = OfficialIdOf(old);
            }
            else
            {
                if (string.IsNullOrEmpty(old.Id))
                {
                    // Without an id every such avatar would count as a duplicate of the first one.
                    avatar.Id = NewId();
                    avatar.AvatarId = avatar.Id;
                }
                if (!string.IsNullOrEmpty(old.CharacterModelId))
                {
                    avatar.FilePath = MyAvatarFactory.VROID_HUB_FILE_PATH;
                }
            }
            if (result.All(a => !string.Equals(a.AvatarId, avatar.AvatarId, StringComparison.Ordinal)))
            {
                result.Add(avatar);
            }
        }
        return result;
    }

    /// <summary>
    /// The avatar id of the converted avatar that stands for the old current one (an official avatar included);
    /// the last converted avatar when none was current.
    /// </summary>
    public static string GetCurrentAvatarId(List<OldMyAvatar> oldMyAvatars, List<MyAvatar> newMyAvatars)
    {
        ArgumentNullException.ThrowIfNull(oldMyAvatars);
        ArgumentNullException.ThrowIfNull(newMyAvatars);
        if (newMyAvatars.Count == 0)
        {
            return "";
        }
        var currentIndex = oldMyAvatars.FindIndex(a => a.IsCurrentAvatar);
        if (currentIndex < 0)
        {
            return newMyAvatars[^1].AvatarId!;
        }
        // The conversion keeps the old order and drops only repeated ids, so the kept avatars line up one to one.
        var keys = new List<string>();
        for (var i = 0; i <= currentIndex; i++)
        {
            var old = oldMyAvatars[i];
            var key = IsOfficial(old) ? OfficialIdOf(old) : string.IsNullOrEmpty(old.Id) ? "#" + i : old.Id;
            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
            if (i == currentIndex)
            {
                var position = keys.IndexOf(key);
                return position < newMyAvatars.Count ? newMyAvatars[position].AvatarId! : newMyAvatars[^1].AvatarId!;
            }
        }
        return newMyAvatars[^1].AvatarId!;
    }

    /// <summary>The progress of the first upload: the share of avatars saved or refused for their size.</summary>
    private async Task ShowLoading()
    {
        var loading = Loading.Instance;
        try
        {
            loading?.ShowLoading(false);
            await Clock.Delay(500);
            loading?.SetProgress(0.1f);
            await Clock.Delay(500);
            var library = MyAvatarRepository.Instance?.LoadedMyAvatars ?? [];
            var total = library.Count;
            while (true)
            {
                var remaining = library.Count(a => !a.IsSavedToServer && !a.IsFileSizeLimited);
                loading?.SetProgress(total == 0 ? 1f : (float)(total - remaining) / total);
                // Ends with the synchronisation too: a failed upload would otherwise keep the overlay forever.
                if (remaining == 0 || m_IsSyncEnded)
                {
                    break;
                }
                await Clock.Delay(200);
                library = MyAvatarRepository.Instance?.LoadedMyAvatars ?? [];
            }
        }
        catch (Exception e)
        {
            Log.Error("The progress of the first upload could not be shown.", e);
        }
        finally
        {
            loading?.DismissLoading();
        }
    }

    /// <summary>
    /// The stored 1.4.x list. One that does not read is kept aside and replaced by the first-run library, so the
    /// migration does not fail again at every start.
    /// </summary>
    private static List<OldMyAvatar> ReadOldList(string stored)
    {
        if (stored.Length == 0)
        {
            return new List<OldMyAvatar>();
        }
        try
        {
            var old = JsonProfile.StoredDocument.Deserialize<List<OldMyAvatar>>(stored) ?? new List<OldMyAvatar>();
            old.RemoveAll(a => a is null);
            return old;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error($"The stored avatar list of version 1.4 does not read; it is kept under \"{MyAvatarRepository.PREF_KEY_MY_AVATAR_DAMAGED}\" and the first-run library replaces it.", e);
            AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_MY_AVATAR_DAMAGED, stored);
            return new List<OldMyAvatar>();
        }
    }

    private static bool IsInCurrentForm(string stored)
    {
        if (stored.Length == 0)
        {
            return false;
        }
        JToken parsed;
        try
        {
            parsed = JToken.Parse(stored);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            // The conversion reports it.
            return false;
        }
        return parsed is JArray array && array.OfType<JObject>().Any(o =>
            o.Properties().Any(p => string.Equals(p.Name, nameof(MyAvatar.AvatarId), StringComparison.OrdinalIgnoreCase)));
    }

    private static bool IsOfficial(OldMyAvatar old) =>
        !string.IsNullOrEmpty(old.FilePath) && old.FilePath.StartsWith(OFFICIAL_PATH_PREFIX, StringComparison.Ordinal);

    private static string OfficialIdOf(OldMyAvatar old) =>
        s_OfficialIds.GetValueOrDefault(old.FilePath!.Split('/')[^1], DefaultOfficialAvatars.ORVEL_ID);

    private static string NewId() => Guid.NewGuid().ToString();

    private static T Require<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException($"{typeof(T).Name} is gone (the app is quitting)");
}
