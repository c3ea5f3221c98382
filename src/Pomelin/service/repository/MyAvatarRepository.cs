using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;
using ShaderKind = Pomelin.Avatar.Shaders.AvatarShaderChanger.ShaderKind;

namespace Pomelin.Service.Repository;

/// <summary>
/// The user's avatar library with its one current avatar, stored as three documents of the preference store. Every
/// change the web service should know of goes through a fresh client; the local change stays whatever the service
/// answers. <see cref="Status"/> is the library's busy flag and is back at <c>Idle</c> when any operation ends.
/// </summary>
public partial class MyAvatarRepository : Singleton<MyAvatarRepository>, IAvatarLibrary
{
    public const string PREF_KEY_MY_AVATAR = "pomelin_my_avatar";
    public const string PREF_KEY_CURRENT_AVATAR = "pomelin_current_avatar";
    public const string PREF_KEY_LOGICALLY_DELETED_AVATAR = "pomelin_logically_deleted_avatar";

    public enum LoadedMyAvatarsOperationStatus
    {
        Idle = 0,
        Adding = 1,
        Deleting = 2,
        Updating = 3,
        Syncing = 4,
        LoggingIn = 5,
    }

    // The time an official avatar's copy carries until the service answers with its own.
    private static readonly DateTime s_OfficialAvatarUpdatedAt = DateTime.MinValue.AddYears(1);

    private List<MyAvatar>? logicallyDeletedAvatars;

    public List<MyAvatar>? LoadedMyAvatars { get; private set; }

    public MyAvatar? CurrentMyAvatar { get; private set; }

    public LoadedMyAvatarsOperationStatus Status { get; private set; } = LoadedMyAvatarsOperationStatus.Idle;

    /// <summary>Avatars deleted on the device whose deletion on the service is still owed.</summary>
    public IReadOnlyList<MyAvatar> LogicallyDeletedAvatars => logicallyDeletedAvatars ?? [];

    IReadOnlyList<IAvatarRecord> IAvatarLibrary.LoadedAvatars => LoadedMyAvatars ?? [];

    Task IAvatarLibrary.SetCurrentAvatarShaderAsync(ShaderKind kind) => SetCurrentAvatarShader(kind);

    protected override void Awake()
    {
        // The avatar components find the library here.
        AvatarLibrary.Current = this;
    }

    /// <summary>
    /// Appends the avatar, stores it through the client and makes it current. Only a refusal for the file size
    /// reaches the caller; the avatar stays in the library in every case.
    /// </summary>
    public async Task AddMyAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        Status = LoadedMyAvatarsOperationStatus.Adding;
        try
        {
            avatar.UpdatedAt = avatar.IsDefaultOfficialAvatar ? s_OfficialAvatarUpdatedAt : WallClock.Now;
            Library.Add(avatar);
            Save();
            var nextAvatarId = avatar.AvatarId;
            try
            {
                nextAvatarId = await SaveToServer(avatar);
            }
            catch (MyAvatarException)
            {
                throw;
            }
            catch (Exception e)
            {
                Log.Error("Save サーバサイド保存時にエラーが発生しました。", e);
            }
            finally
            {
                ChangeCurrentAvatar(nextAvatarId!);
            }
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    /// <summary>
    /// Deletes the avatar on the device at once and on the service when it can; false, with nothing done, when it
    /// is the last avatar. The last avatar of the list becomes current.
    /// </summary>
    public async Task<bool> DeleteMyAvatar(MyAvatar avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        if (LoadedMyAvatars is null || LoadedMyAvatars.Count < 2)
        {
            return false;
        }
        Status = LoadedMyAvatarsOperationStatus.Deleting;
        try
        {
            DeleteMyAvatarLogically(avatar);
            try
            {
                await DeleteMyAvatarPhysically(avatar);
            }
            catch (Exception e)
            {
                // The avatar stays owed in the logically deleted list; the next synchronisation deletes it.
                Log.Error("Delete サーバサイド削除時にエラーが発生しました。", e);
            }
            return true;
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    /// <summary>Makes the first avatar with this id current and stores the id.</summary>
    public void ChangeCurrentAvatar(string avatarId)
    {
        CurrentMyAvatar = Library.FirstOrDefault(a => string.Equals(a.AvatarId, avatarId, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"No avatar with the id '{avatarId}' is in the library.");
        SaveCurrentAvatarId();
    }

    public Task SetCurrentAvatarShader(ShaderKind shader) => UpdateCurrent(a => a.Shader = shader);

    /// <summary>Renames the current avatar; the screen offers this only where renaming is allowed.</summary>
    public Task RenameCurrentAvatar(string newAvatarName) => UpdateCurrent(a => a.Name = newAvatarName);

    /// <summary>The first-run library: copies of the official avatars, Vesnia current, nothing owed.</summary>
    public void InitData()
    {
        LoadedMyAvatars = DefaultOfficialAvatars.DeepCopy();
        Save();
        ChangeCurrentAvatar(DefaultOfficialAvatars.VESNIA_ID);
        logicallyDeletedAvatars = new List<MyAvatar>();
        SaveLogicallyDeletedAvatars();
    }

    /// <summary>Drops the library (with the model and icon files of its avatars) and creates the first-run one.</summary>
    public void Reset() => Reset(keep: []);

    /// <summary>
    /// The library after log-out: the first-run library followed by the user's avatars that the service never
    /// received, stored locally again; Vesnia current.
    /// </summary>
    public async Task ResetWithoutNoSavingAvatars()
    {
        if (LoadedMyAvatars is null)
        {
            LoadFromLocal();
        }
        var kept = Library.Where(a => !a.IsDefaultOfficialAvatar && !a.IsSavedToServer).ToList();
        Reset(kept);
        if (kept.Count == 0)
        {
            return;
        }
        foreach (var avatar in kept)
        {
            await AddMyAvatar(avatar);
        }
        ChangeCurrentAvatar(DefaultOfficialAvatars.VESNIA_ID);
    }

    public void LoadForMigrationOnly() => LoadFromLocal();

    /// <summary>Reads from storage what is not in memory yet; never reloads.</summary>
    private void LoadFromLocal()
    {
        try
        {
            if (LoadedMyAvatars is null)
            {
                var json = AppPreferences.Current.Get(PREF_KEY_MY_AVATAR);
                LoadedMyAvatars = json.Length == 0 ? null : JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(json);
            }
            if (CurrentMyAvatar is null)
            {
                var library = LoadedMyAvatars ?? throw new InvalidOperationException("No avatar library is stored.");
                var currentId = GetCurrentAvatarId();
                CurrentMyAvatar = library.FirstOrDefault(a => string.Equals(a.AvatarId, currentId, StringComparison.Ordinal));
            }
            if (logicallyDeletedAvatars is null)
            {
                LoadLogicallyDeletedAvatars();
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load my avatars.", e);
            throw;
        }
    }

    /// <summary>Writes the whole library. A failure is logged; the change then lives in memory only.</summary>
    private void Save()
    {
        try
        {
            // An empty or missing library would read back as no library at all and lose the current avatar.
            if (LoadedMyAvatars is null || LoadedMyAvatars.Count == 0)
            {
                throw new InvalidOperationException("An empty avatar library is never stored.");
            }
            AppPreferences.Current.Set(PREF_KEY_MY_AVATAR, JsonProfile.StoredDocument.Serialize(LoadedMyAvatars));
        }
        catch (Exception e)
        {
            Log.Error("Failed to save avatar.", e);
        }
    }

    private void SaveCurrentAvatarId()
    {
        try
        {
            AppPreferences.Current.Set(PREF_KEY_CURRENT_AVATAR, CurrentMyAvatar?.AvatarId ?? "");
        }
        catch (Exception e)
        {
            Log.Error("Failed to save current avatar id.", e);
            throw;
        }
    }

    private string GetCurrentAvatarId()
    {
        try
        {
            return AppPreferences.Current.Get(PREF_KEY_CURRENT_AVATAR);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load current avatar id.", e);
            throw;
        }
    }

    private void SaveLogicallyDeletedAvatars()
    {
        try
        {
            AppPreferences.Current.Set(PREF_KEY_LOGICALLY_DELETED_AVATAR,
                JsonProfile.StoredDocument.Serialize(logicallyDeletedAvatars ?? []));
        }
        catch (Exception e)
        {
            Log.Error("Failed to save logically deleted avatars.", e);
            throw;
        }
    }

    private void LoadLogicallyDeletedAvatars()
    {
        try
        {
            var json = AppPreferences.Current.Get(PREF_KEY_LOGICALLY_DELETED_AVATAR);
            logicallyDeletedAvatars = json.Length == 0
                ? new List<MyAvatar>()
                : JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(json) ?? new List<MyAvatar>();
        }
        catch (Exception e)
        {
            Log.Error("Failed to load logically deleted avatars.", e);
            throw;
        }
    }

    /// <summary>Stores the avatar through a fresh client and takes over the answer's ids and time; its <c>AvatarId</c> afterwards.</summary>
    private async Task<string?> SaveToServer(MyAvatar avatar)
    {
        UserAvatar? userAvatar;
        try
        {
            userAvatar = await WebAppClientFactory.Create().SaveAvatar(avatar);
        }
        catch (MyAvatarException e) when (e.Reason == MyAvatarException.ErrorReason.FileLimitation)
        {
            var limited = FindByAvatarId(avatar.AvatarId);
            if (limited is not null)
            {
                limited.IsFileSizeLimited = true;
            }
            throw;
        }
        if (userAvatar is null)
        {
            throw new InvalidOperationException("The service answered the avatar upload without a record.");
        }
        var record = FindByAvatarId(avatar.AvatarId)
            ?? throw new InvalidOperationException($"The avatar '{avatar.AvatarId}' left the library during its upload.");
        record.Id = userAvatar.Id;
        record.AvatarId = userAvatar.AvatarId;
        record.UpdatedAt = LocalTimeOf(userAvatar.UpdatedAt);
        record.IsSavedToServer = userAvatar.IsSavedToServer;
        Save();
        return record.AvatarId;
    }

    private void DeleteMyAvatarLogically(MyAvatar avatar)
    {
        logicallyDeletedAvatars ??= new List<MyAvatar>();
        logicallyDeletedAvatars.Add(avatar);
        Library.Remove(avatar);
        SaveLogicallyDeletedAvatars();
        Save();
        ChangeCurrentAvatar(Library[^1].AvatarId!);
    }

    /// <summary>Deletes the avatar's own files and its copy on the service, then forgets that it was owed.</summary>
    private async Task DeleteMyAvatarPhysically(MyAvatar avatar)
    {
        DeleteOwnFiles(avatar);
        // An avatar the service never received has nothing to delete there.
        if (avatar.IsSavedToServer)
        {
            var client = WebAppClientFactory.Create();
            try
            {
                await client.DeleteAvatar(avatar);
            }
            catch (WebRequestException e) when (e.ResponseCode == 404)
            {
                // Already gone from the service: that is what was asked.
            }
            catch (InvalidOperationException) when (client is AnonymousClient)
            {
                // No local entry to remove: that is what was asked.
            }
        }
        logicallyDeletedAvatars?.Remove(avatar);
        SaveLogicallyDeletedAvatars();
    }

    private async Task UpdateCurrent(Action<MyAvatar> change)
    {
        Status = LoadedMyAvatarsOperationStatus.Updating;
        try
        {
            var current = CurrentMyAvatar ?? throw new InvalidOperationException("The library has no current avatar.");
            change(current);
            await UpdateCurrentAvatar();
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    private async Task UpdateCurrentAvatar()
    {
        var current = CurrentMyAvatar!;
        current.UpdatedAt = WallClock.Now;
        Save();
        try
        {
            await UpdateServerData(current);
        }
        catch (Exception e)
        {
            Log.Error("Updateサーバサイド保存時にエラーが発生しました。", e);
        }
    }

    private async Task UpdateServerData(MyAvatar myAvatar)
    {
        var userAvatar = await WebAppClientFactory.Create().UpdateAvatar(myAvatar);
        if (userAvatar is not null)
        {
            myAvatar.UpdatedAt = LocalTimeOf(userAvatar.UpdatedAt);
            Save();
        }
    }

    private void Reset(IReadOnlyCollection<MyAvatar> keep)
    {
        foreach (var dropped in (LoadedMyAvatars ?? []).Concat(logicallyDeletedAvatars ?? []))
        {
            if (!keep.Contains(dropped))
            {
                DeleteOwnFiles(dropped);
            }
        }
        AppPreferences.Current.Delete(PREF_KEY_MY_AVATAR);
        AppPreferences.Current.Delete(PREF_KEY_CURRENT_AVATAR);
        AppPreferences.Current.Delete(PREF_KEY_LOGICALLY_DELETED_AVATAR);
        LoadedMyAvatars = null;
        CurrentMyAvatar = null;
        logicallyDeletedAvatars = null;
        InitData();
    }

    /// <summary>
    /// Deletes the model and icon files of an avatar, only inside the persistent-data folder. Official avatars name
    /// built-in resources and hosting-service avatars no model file: neither is ever touched as a file.
    /// </summary>
    private void DeleteOwnFiles(MyAvatar avatar)
    {
        if (avatar.IsDefaultOfficialAvatar)
        {
            return;
        }
        if (!string.Equals(avatar.FilePath, MyAvatarFactory.VROID_HUB_FILE_PATH, StringComparison.Ordinal))
        {
            DeleteOwnFile(avatar.FilePath);
        }
        DeleteOwnFile(avatar.IconPath);
    }

    private void DeleteOwnFile(string? storedPath)
    {
        if (string.IsNullOrEmpty(storedPath) || storedPath == "/")
        {
            return;
        }
        // During a sign-in the files stay until it has succeeded, so a failed one can give the avatars back whole.
        if (m_SignIn is not null)
        {
            m_SignIn.DeferredFileDeletions.Add(storedPath);
            return;
        }
        string path;
        try
        {
            path = storedPath.WithPersistentDataPath();
        }
        catch (Exception e)
        {
            Log.Warning($"An avatar file outside the data folder is left alone: {storedPath} ({e.Message})");
            return;
        }
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private MyAvatar? FindByAvatarId(string? avatarId) =>
        Library.FirstOrDefault(a => string.Equals(a.AvatarId, avatarId, StringComparison.Ordinal));

    private List<MyAvatar> Library =>
        LoadedMyAvatars ?? throw new InvalidOperationException("The avatar library is not loaded yet.");

    private static DateTime LocalTimeOf(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).LocalDateTime;
}
