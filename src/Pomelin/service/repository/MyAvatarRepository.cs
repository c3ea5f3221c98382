using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine;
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
public class MyAvatarRepository : Singleton<MyAvatarRepository>, IAvatarLibrary
{
    public const string PREF_KEY_MY_AVATAR = "pomelin_my_avatar";
    public const string PREF_KEY_CURRENT_AVATAR = "pomelin_current_avatar";
    public const string PREF_KEY_LOGICALLY_DELETED_AVATAR = "pomelin_logically_deleted_avatar";

    /// <summary>The copy of the library written before the library itself, read when the library does not read.</summary>
    public const string PREF_KEY_MY_AVATAR_BACKUP = "pomelin_my_avatar_backup";

    /// <summary>Where a stored library that cannot be read is kept when another one replaces it.</summary>
    public const string PREF_KEY_MY_AVATAR_DAMAGED = PREF_KEY_MY_AVATAR + "_damaged";

    /// <summary>Owed deletions set aside at log-out, one list per account name.</summary>
    public const string PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT = "pomelin_logically_deleted_avatar_by_account";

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

    private readonly MyAvatarLibraryDocuments m_Documents = new();
    private readonly MyAvatarSignIn m_SignIn;
    private readonly MyAvatarLibrarySync m_Sync;

    private List<MyAvatar>? logicallyDeletedAvatars;

    public MyAvatarRepository()
    {
        m_SignIn = new MyAvatarSignIn(this);
        m_Sync = new MyAvatarLibrarySync(this);
    }

    public List<MyAvatar>? LoadedMyAvatars { get; private set; }

    public MyAvatar? CurrentMyAvatar { get; private set; }

    public LoadedMyAvatarsOperationStatus Status { get; private set; } = LoadedMyAvatarsOperationStatus.Idle;

    /// <summary>Avatars deleted on the device whose deletion on the service is still owed.</summary>
    public IReadOnlyList<MyAvatar> LogicallyDeletedAvatars => logicallyDeletedAvatars ?? [];

    IReadOnlyList<IAvatarRecord> IAvatarLibrary.LoadedAvatars => LoadedMyAvatars ?? [];

    Task IAvatarLibrary.SetCurrentAvatarShaderAsync(ShaderKind kind) => SetCurrentAvatarShader(kind);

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

    /// <summary>The regular run; skipped (as a success) while the library is busy or a sign-in holds it.</summary>
    public async Task<MyAvatarSyncResult> SyncRegularly()
    {
        if (Status != LoadedMyAvatarsOperationStatus.Idle || IsHeldBySignIn)
        {
            return new MyAvatarSyncResult { IsSuccess = true, IsSkipByNotIdle = true };
        }
        Status = LoadedMyAvatarsOperationStatus.Syncing;
        try
        {
            return await m_Sync.Run(isSyncOnLogin: false, isInitialUploaded: true);
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    /// <summary>The run at sign-in; the log-in use case holds the library, so it does not check <see cref="Status"/>.</summary>
    public async Task<MyAvatarSyncResult> SyncOnLogin(bool isInitialUploaded)
    {
        Status = LoadedMyAvatarsOperationStatus.LoggingIn;
        try
        {
            return await m_Sync.Run(isSyncOnLogin: true, isInitialUploaded);
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    /// <summary>True from <see cref="BeginSignIn"/> until the sign-in is kept or restored; regular runs skip meanwhile.</summary>
    public bool IsHeldBySignIn => m_SignIn.IsHeld;

    /// <summary>Remembers the library, the current avatar and the owed deletions as they are now.</summary>
    public void BeginSignIn() => m_SignIn.Begin();

    /// <summary>The sign-in succeeded: the files it dropped go now, and the owed deletions it took over are its own.</summary>
    public void KeepSignInChanges() => m_SignIn.Keep();

    /// <summary>
    /// The sign-in failed: the library, the current avatar and the owed deletions return to the snapshot, and the
    /// files fetched during the sign-in that no restored avatar uses are deleted.
    /// </summary>
    public void RestoreSignInSnapshot() => m_SignIn.Restore();

    /// <summary>Keeps the owed deletions of a registered account that signs out, for its next sign-in.</summary>
    public void SetAsideOwedDeletions(string accountName) => m_SignIn.SetAsideOwedDeletions(accountName);

    /// <summary>Adds the deletions this account still owed when it last signed out to the owed deletions.</summary>
    public void TakeOverOwedDeletionsOf(string accountName) => m_SignIn.TakeOverOwedDeletionsOf(accountName);

    /// <summary>Reads from storage what is not in memory yet; never reloads.</summary>
    private void LoadFromLocal()
    {
        try
        {
            LoadedMyAvatars ??= m_Documents.ReadLibrary();
            if (CurrentMyAvatar is null)
            {
                var library = LoadedMyAvatars ?? throw new InvalidOperationException("No avatar library is stored.");
                var currentId = GetCurrentAvatarId();
                CurrentMyAvatar = library.FirstOrDefault(a => string.Equals(a.AvatarId, currentId, StringComparison.Ordinal));
            }
            logicallyDeletedAvatars ??= m_Documents.LoadLogicallyDeletedAvatars();
        }
        catch (Exception e)
        {
            Log.Error("Failed to load my avatars.", e);
            throw;
        }
    }

    /// <summary>
    /// Reads the stored library for a run or a sign-in. A library that is missing, unreadable or empty is replaced
    /// by the first-run library (an unreadable one is kept aside by its document), so a run never works on an empty
    /// library.
    /// </summary>
    internal void LoadForSync()
    {
        try
        {
            LoadFromLocal();
        }
        catch (Exception) when (LoadedMyAvatars is null)
        {
            RecreateFirstRunLibrary();
            return;
        }
        if (LoadedMyAvatars is null || LoadedMyAvatars.Count == 0)
        {
            RecreateFirstRunLibrary();
        }
    }

    private void RecreateFirstRunLibrary()
    {
        // The owed deletions first: the first-run library stores none, which would bring their avatars back. When
        // they cannot be read either, this throws and their stored document stays as it is.
        logicallyDeletedAvatars ??= m_Documents.LoadLogicallyDeletedAvatars();
        Log.Error($"No readable avatar library is stored; the first-run library replaces it (an unreadable document is kept under \"{PREF_KEY_MY_AVATAR_DAMAGED}\").");
        var owed = logicallyDeletedAvatars;
        LoadedMyAvatars = null;
        CurrentMyAvatar = null;
        InitData();
        if (owed is { Count: > 0 })
        {
            logicallyDeletedAvatars = owed;
            SaveLogicallyDeletedAvatars();
        }
    }

    /// <summary>Puts the library back as a sign-in snapshot held it.</summary>
    internal void Replace(List<MyAvatar>? library, string currentAvatarId, List<MyAvatar>? owed)
    {
        LoadedMyAvatars = library;
        CurrentMyAvatar = library?.FirstOrDefault(a => string.Equals(a.AvatarId, currentAvatarId, StringComparison.Ordinal));
        logicallyDeletedAvatars = owed;
        if (library is { Count: > 0 })
        {
            Save();
        }
        m_Documents.SaveCurrentAvatarId(currentAvatarId);
        if (owed is not null)
        {
            SaveLogicallyDeletedAvatars();
        }
    }

    /// <summary>The owed deletions, read from storage when not in memory yet.</summary>
    internal List<MyAvatar> OwedDeletions => logicallyDeletedAvatars ??= m_Documents.LoadLogicallyDeletedAvatars();

    /// <summary>The owed deletions in memory; none when not read yet.</summary>
    internal List<MyAvatar>? LoadedOwedDeletions => logicallyDeletedAvatars;

    /// <summary>Writes the whole library. A failure is logged; the change then lives in memory only.</summary>
    internal void Save() => m_Documents.SaveLibrary(LoadedMyAvatars);

    private void SaveCurrentAvatarId() => m_Documents.SaveCurrentAvatarId(CurrentMyAvatar?.AvatarId ?? "");

    internal string GetCurrentAvatarId() => m_Documents.GetCurrentAvatarId();

    internal void SaveLogicallyDeletedAvatars() => m_Documents.SaveLogicallyDeletedAvatars(logicallyDeletedAvatars);

    /// <summary>Stores the avatar through a fresh client and takes over the answer's ids and time; its <c>AvatarId</c> afterwards.</summary>
    internal async Task<string?> SaveToServer(MyAvatar avatar)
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
    internal async Task DeleteMyAvatarPhysically(MyAvatar avatar)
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

    internal async Task UpdateServerData(MyAvatar myAvatar)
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
        m_Documents.DeleteAll();
        LoadedMyAvatars = null;
        CurrentMyAvatar = null;
        logicallyDeletedAvatars = null;
        InitData();
    }

    /// <summary>
    /// Deletes the model and icon files of an avatar, only inside the persistent-data folder. Official avatars name
    /// built-in resources and hosting-service avatars no model file: neither is ever touched as a file.
    /// </summary>
    internal void DeleteOwnFiles(MyAvatar avatar)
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

    internal void DeleteOwnFile(string? storedPath)
    {
        if (string.IsNullOrEmpty(storedPath) || storedPath == "/")
        {
            return;
        }
        // During a sign-in the files stay until it has succeeded, so a failed one can give the avatars back whole.
        if (m_SignIn.TryDeferFileDeletion(storedPath))
        {
            return;
        }
        MyAvatarFiles.Delete(storedPath);
    }

    internal MyAvatar? FindByAvatarId(string? avatarId) =>
        Library.FirstOrDefault(a => string.Equals(a.AvatarId, avatarId, StringComparison.Ordinal));

    internal List<MyAvatar> Library =>
        LoadedMyAvatars ?? throw new InvalidOperationException("The avatar library is not loaded yet.");

    internal static DateTime LocalTimeOf(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).LocalDateTime;
}
