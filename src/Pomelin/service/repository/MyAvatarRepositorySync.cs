using Pomelin.Avatar.Loader;
using Pomelin.Common.Exception;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

// The two-way synchronisation of the library with the web service: owed deletions first, then the device-only
// avatars (uploaded, or deleted when the service dropped them), then the service's avatars merged in by time.
public partial class MyAvatarRepository
{
    /// <summary>Where a stored library that cannot be read is kept when a first-run library replaces it.</summary>
    public const string PREF_KEY_MY_AVATAR_BACKUP = "pomelin_my_avatar_backup";

    /// <summary>The regular run; skipped (as a success) while the library is busy or a sign-in holds it.</summary>
    public async Task<MyAvatarSyncResult> SyncRegularly()
    {
        if (Status != LoadedMyAvatarsOperationStatus.Idle || m_SignIn is not null)
        {
            return new MyAvatarSyncResult { IsSuccess = true, IsSkipByNotIdle = true };
        }
        Status = LoadedMyAvatarsOperationStatus.Syncing;
        try
        {
            return await Sync(isSyncOnLogin: false, isInitialUploaded: true);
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
            return await Sync(isSyncOnLogin: true, isInitialUploaded);
        }
        finally
        {
            Status = LoadedMyAvatarsOperationStatus.Idle;
        }
    }

    private async Task<MyAvatarSyncResult> Sync(bool isSyncOnLogin, bool isInitialUploaded)
    {
        var hasError = false;
        var hasFileLimitation = false;
        try
        {
            LoadForSync();
            hasError |= await DeleteOwedAvatars();

            var listed = await WebAppClientFactory.Create().GetAvatars()
                ?? throw new InvalidDataException("The service answered the avatar list without a list.");
            // A copy: the anonymous client hands out its own list, which uploads append to.
            var userAvatars = listed.Where(a => a is not null).ToList();

            var diff = await SaveOrDeleteDiffAvatars(userAvatars, isInitialUploaded, isSyncOnLogin);
            var isLocalDataUpdated = diff.AnyCandidate;
            hasFileLimitation |= diff.HasFileLimitation;
            hasError |= diff.HasError;

            // Stable: equal times keep the service's order.
            foreach (var userAvatar in userAvatars.OrderBy(a => a.UpdatedAt))
            {
                try
                {
                    isLocalDataUpdated |= await Merge(userAvatar);
                }
                catch (Exception e)
                {
                    Log.Warning($"{userAvatar.MetaData?.Name}のマージに失敗しました。他のアバターの処理を継続します。", e);
                    hasError = true;
                }
            }

            // The avatars the service dropped leave only now, so a merge that added nothing cannot leave the
            // library empty: the last of them then stays.
            DeleteDiffAvatars(diff.ToDelete);

            if (isLocalDataUpdated)
            {
                Save();
            }

            var currentId = GetCurrentAvatarId();
            if (FindByAvatarId(currentId) is null)
            {
                ChangeCurrentAvatar(Library[^1].AvatarId!);
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load my avatars from the server side.", e);
            hasError = true;
        }
        return new MyAvatarSyncResult { IsSuccess = !hasError, IsSkipByNotIdle = false, HasFileLimitation = hasFileLimitation };
    }

    /// <summary>
    /// Reads the stored library for a run. A library that is missing, unreadable or empty is replaced by the
    /// first-run library, the unreadable document kept aside, so a run never works on an empty library.
    /// </summary>
    private void LoadForSync()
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
        if (logicallyDeletedAvatars is null)
        {
            LoadLogicallyDeletedAvatars();
        }
        var stored = AppPreferences.Current.Get(PREF_KEY_MY_AVATAR);
        if (stored.Length > 0 && stored.Trim() != "[]")
        {
            AppPreferences.Current.Set(PREF_KEY_MY_AVATAR_BACKUP, stored);
        }
        Log.Error($"No readable avatar library is stored; the first-run library replaces it (the old document is kept under \"{PREF_KEY_MY_AVATAR_BACKUP}\").");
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

    /// <summary>Deletes on the service what was deleted on the device; true when one of them failed (it stays owed).</summary>
    private async Task<bool> DeleteOwedAvatars()
    {
        var hasError = false;
        if (logicallyDeletedAvatars is not { Count: > 0 })
        {
            return false;
        }
        foreach (var avatar in logicallyDeletedAvatars.ToList())
        {
            try
            {
                await DeleteMyAvatarPhysically(avatar);
            }
            catch (Exception e)
            {
                Log.Warning($"{avatar.Name}のサーバサイド削除に失敗しました。他のアバターの処理を継続します。", e);
                hasError = true;
            }
        }
        return hasError;
    }

    private readonly record struct DiffOutcome(bool AnyCandidate, bool HasFileLimitation, bool HasError, List<MyAvatar> ToDelete);

    /// <summary>
    /// The device's avatars the service does not list: uploaded, or (when the service once had them, or when an
    /// existing account lacks a default official avatar at sign-in) set to be deleted on the device. Avatars refused
    /// for their size are left alone.
    /// </summary>
    private async Task<DiffOutcome> SaveOrDeleteDiffAvatars(List<UserAvatar> userAvatars, bool isInitialUploaded, bool isSyncOnLogin)
    {
        var onService = userAvatars.Select(a => a.AvatarId).ToHashSet(StringComparer.Ordinal);
        var candidates = Library
            .Where(a => !a.IsFileSizeLimited && !onService.Contains(a.AvatarId ?? ""))
            .Select(a => a.AvatarId)
            .ToList();
        var hasFileLimitation = false;
        var hasError = false;
        var toDelete = new List<MyAvatar>();
        foreach (var avatarId in candidates)
        {
            var avatar = FindByAvatarId(avatarId);
            if (avatar is null || toDelete.Contains(avatar))
            {
                continue;
            }
            if (isInitialUploaded && avatar.IsSavedToServer)
            {
                toDelete.Add(avatar);
            }
            else if (isInitialUploaded && isSyncOnLogin && avatar.IsDefaultOfficialAvatar)
            {
                toDelete.Add(avatar);
            }
            else
            {
                var saved = await SaveDiffAvatar(avatar);
                hasFileLimitation |= saved.HasFileLimitation;
                hasError |= saved.HasError;
            }
        }
        return new DiffOutcome(candidates.Count > 0, hasFileLimitation, hasError, toDelete);
    }

    private async Task<(bool HasFileLimitation, bool HasError)> SaveDiffAvatar(MyAvatar avatar)
    {
        try
        {
            await SaveToServer(avatar);
            return (false, false);
        }
        catch (MyAvatarException e)
        {
            Log.Info($"{avatar.Name} is not saved to the service:", e);
            return (e.Reason == MyAvatarException.ErrorReason.FileLimitation, false);
        }
        catch (Exception e)
        {
            Log.Warning($"{avatar.Name}のサーバサイド保存に失敗しました。他のアバターの処理を継続します。", e);
            return (false, true);
        }
    }

    /// <summary>Removes the avatars with their files, keeping the last one when nothing else would be left.</summary>
    private void DeleteDiffAvatars(List<MyAvatar> toDelete)
    {
        foreach (var avatar in toDelete)
        {
            if (Library.Count == 1 && Library[0] == avatar)
            {
                Log.Warning($"{avatar.Name} is the last avatar of the library and stays on the device although the service no longer has it.");
                continue;
            }
            DeleteOwnFiles(avatar);
            Library.Remove(avatar);
        }
    }

    /// <summary>Merges one service avatar; true when the local library changed.</summary>
    private async Task<bool> Merge(UserAvatar userAvatar)
    {
        var serverTime = LocalTimeOf(userAvatar.UpdatedAt);
        var local = string.IsNullOrEmpty(userAvatar.AvatarId) ? null : FindByAvatarId(userAvatar.AvatarId);
        // On the value alone: the kinds of the two times do not matter.
        var order = local is null ? -1 : DateTime.Compare(local.UpdatedAt, serverTime);
        // The anonymous client's copy of the library lists ids and times only: while the device holds the avatar
        // at that time or later, nothing of its properties is needed.
        if (string.IsNullOrEmpty(userAvatar.AvatarId) || (order < 0 && userAvatar.MetaData is null))
        {
            // Listed again at every synchronisation, so said once.
            Log.WarningOnce("service avatar without properties " + userAvatar.Id,
                $"The service listed an avatar without its properties or id; it is skipped (id {userAvatar.Id}).");
            return false;
        }
        if (local is null)
        {
            var record = await ToMyAvatar(userAvatar);
            if (record is null)
            {
                return false;
            }
            Library.Add(record);
            return true;
        }
        if (order < 0)
        {
            local.Id = userAvatar.Id;
            local.Name = userAvatar.MetaData!.Name;
            local.Creator = userAvatar.MetaData.Creator;
            local.Shader = userAvatar.MetaData.Shader;
            local.UpdatedAt = serverTime;
            local.IsSavedToServer = true;
            return true;
        }
        if (order > 0)
        {
            await UpdateServerData(local);
        }
        return false;
    }

    /// <summary>
    /// A service avatar as a new record, its files fetched into the data folder. Built-in and hosting-service
    /// records name no file of their own: only the built-in resources and the "VRoidHub" marker are taken from
    /// them. None, with a warning, when the record names anything else or a file name the path gate refuses.
    /// </summary>
    private static async Task<MyAvatar?> ToMyAvatar(UserAvatar userAvatar)
    {
        var metaData = userAvatar.MetaData!;
        string? filePath;
        string? iconPath;
        try
        {
            switch (userAvatar.LoaderType)
            {
                case LoaderFactory.Type.BuiltIn:
                    if (!DefaultOfficialAvatars.source.Any(o => o.FilePath == userAvatar.AvatarUrl)
                        || !DefaultOfficialAvatars.source.Any(o => o.IconPath == userAvatar.Icon))
                    {
                        Log.Warning($"The service listed a built-in avatar with paths that are not built in; it is skipped: {userAvatar.AvatarUrl}, {userAvatar.Icon}");
                        return null;
                    }
                    filePath = userAvatar.AvatarUrl;
                    iconPath = userAvatar.Icon;
                    break;
                case LoaderFactory.Type.VRoidHub:
                    if (userAvatar.AvatarUrl != MyAvatarFactory.VROID_HUB_FILE_PATH)
                    {
                        Log.Warning($"The service listed a hosting-service avatar with a path other than \"{MyAvatarFactory.VROID_HUB_FILE_PATH}\"; it is skipped: {userAvatar.AvatarUrl}");
                        return null;
                    }
                    filePath = userAvatar.AvatarUrl;
                    iconPath = await DownloadIntoDataFolder(userAvatar.Icon, userAvatar.IconFileName);
                    break;
                default:
                    filePath = await DownloadIntoDataFolder(userAvatar.AvatarUrl, userAvatar.AvatarFileName);
                    iconPath = await DownloadIntoDataFolder(userAvatar.Icon, userAvatar.IconFileName);
                    break;
            }
        }
        catch (UnsafePathException e)
        {
            Log.Warning($"The service listed an avatar whose file name is refused; it is skipped: {e.Message}");
            return null;
        }
        return new MyAvatar
        {
            Id = userAvatar.Id,
            AvatarId = userAvatar.AvatarId,
            Name = metaData.Name,
            CanRename = metaData.CanRename,
            Creator = metaData.Creator,
            FileSize = metaData.FileSize,
            BasicColor = metaData.BasicColor,
            CharacterModelId = metaData.CharacterModelId,
            Shader = metaData.Shader,
            NotSupportedMotions = metaData.NotSupportedMotions,
            FilePath = filePath,
            IconPath = iconPath,
            UpdatedAt = LocalTimeOf(userAvatar.UpdatedAt),
            IsSavedToServer = true,
            IsFileSizeLimited = false,
            IsPaidAvatar = userAvatar.LoaderType == LoaderFactory.Type.PaidAvatar,
        };
    }

    private static async Task<string> DownloadIntoDataFolder(string? url, string fileName)
    {
        if (string.IsNullOrEmpty(url))
        {
            throw new InvalidDataException("The service listed an avatar without the address of one of its files.");
        }
        var path = await DownloadHelper.DownloadFileIfNotExists(url, fileName);
        return path.WithoutPersistentDataPath();
    }
}
