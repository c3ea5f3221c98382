using Pomelin.Common.Exception;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Repository;

/// <summary>
/// One run of the two-way synchronisation of the avatar library with the web service: owed deletions first, then
/// the device-only avatars (uploaded, or deleted when the service dropped them), then the service's avatars merged
/// in by time. The library's busy flag is the repository's; a run only works on its records.
/// </summary>
internal sealed class MyAvatarLibrarySync
{
    private readonly MyAvatarRepository m_Library;

    public MyAvatarLibrarySync(MyAvatarRepository library)
    {
        m_Library = library;
    }

    private List<MyAvatar> Avatars => m_Library.Library;

    public async Task<MyAvatarSyncResult> Run(bool isSyncOnLogin, bool isInitialUploaded)
    {
        var hasError = false;
        var hasFileLimitation = false;
        try
        {
            m_Library.LoadForSync();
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
                m_Library.Save();
            }

            var currentId = m_Library.GetCurrentAvatarId();
            if (m_Library.FindByAvatarId(currentId) is null)
            {
                m_Library.ChangeCurrentAvatar(Avatars[^1].AvatarId!);
            }
        }
        catch (Exception e)
        {
            Log.Error("Failed to load my avatars from the server side.", e);
            hasError = true;
        }
        return new MyAvatarSyncResult { IsSuccess = !hasError, IsSkipByNotIdle = false, HasFileLimitation = hasFileLimitation };
    }

    /// <summary>Deletes on the service what was deleted on the device; true when one of them failed (it stays owed).</summary>
    private async Task<bool> DeleteOwedAvatars()
    {
        var hasError = false;
        foreach (var avatar in m_Library.OwedDeletions.ToList())
        {
            try
            {
                await m_Library.DeleteMyAvatarPhysically(avatar);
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
        var candidates = Avatars
            .Where(a => !a.IsFileSizeLimited && !onService.Contains(a.AvatarId ?? ""))
            .Select(a => a.AvatarId)
            .ToList();
        var hasFileLimitation = false;
        var hasError = false;
        var toDelete = new List<MyAvatar>();
        foreach (var avatarId in candidates)
        {
            var avatar = m_Library.FindByAvatarId(avatarId);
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
            await m_Library.SaveToServer(avatar);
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
            if (Avatars.Count == 1 && Avatars[0] == avatar)
            {
                Log.Warning($"{avatar.Name} is the last avatar of the library and stays on the device although the service no longer has it.");
                continue;
            }
            m_Library.DeleteOwnFiles(avatar);
            Avatars.Remove(avatar);
        }
    }

    /// <summary>Merges one service avatar; true when the local library changed.</summary>
    private async Task<bool> Merge(UserAvatar userAvatar)
    {
        var serverTime = MyAvatarRepository.LocalTimeOf(userAvatar.UpdatedAt);
        var local = string.IsNullOrEmpty(userAvatar.AvatarId) ? null : m_Library.FindByAvatarId(userAvatar.AvatarId);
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
            var record = await MyAvatarFromService.ToMyAvatar(userAvatar);
            if (record is null)
            {
                return false;
            }
            Avatars.Add(record);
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
            await m_Library.UpdateServerData(local);
        }
        // The service holds it, whichever side was later: a later delete on the device must reach the service,
        // and a sign-out must not keep it as never received.
        if (userAvatar.IsSavedToServer && !local.IsSavedToServer)
        {
            local.IsSavedToServer = true;
            return true;
        }
        return false;
    }
}
