using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

// What a sign-in needs of the library beyond the synchronisation: a snapshot that a failed sign-in restores, and the
// deletions an account still owed the service when it signed out, kept for that account's next sign-in.
public partial class MyAvatarRepository
{
    /// <summary>Owed deletions set aside at log-out, one list per account name.</summary>
    public const string PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT = "pomelin_logically_deleted_avatar_by_account";

    private MyAvatarSignInSnapshot? m_SignIn;

    /// <summary>True from <see cref="BeginSignIn"/> until the sign-in is kept or restored; regular runs skip meanwhile.</summary>
    public bool IsHeldBySignIn => m_SignIn is not null;

    /// <summary>Remembers the library, the current avatar and the owed deletions as they are now.</summary>
    public void BeginSignIn()
    {
        // The restore deletes the files no snapshot avatar names, so the snapshot must hold the stored library.
        LoadForSync();
        m_SignIn = new MyAvatarSignInSnapshot(
            LoadedMyAvatars is null ? null : JsonProfile.StoredDocument.Serialize(LoadedMyAvatars),
            GetCurrentAvatarId(),
            logicallyDeletedAvatars is null ? null : JsonProfile.StoredDocument.Serialize(logicallyDeletedAvatars));
    }

    /// <summary>The sign-in succeeded: the files it dropped go now, and the owed deletions it took over are its own.</summary>
    public void KeepSignInChanges()
    {
        var signIn = m_SignIn;
        if (signIn is null)
        {
            return;
        }
        m_SignIn = null;
        var stillUsed = StoredPathsOf(Library.Concat(logicallyDeletedAvatars ?? []));
        foreach (var path in signIn.DeferredFileDeletions.Distinct().Where(p => !stillUsed.Contains(p)))
        {
            DeleteOwnFile(path);
        }
        if (signIn.TakenOverOwedDeletionsOf is { } accountName)
        {
            ChangeSetAside(stash => stash.Remove(accountName));
        }
    }

    /// <summary>
    /// The sign-in failed: the library, the current avatar and the owed deletions return to the snapshot, and the
    /// files fetched during the sign-in that no restored avatar uses are deleted.
    /// </summary>
    public void RestoreSignInSnapshot()
    {
        var signIn = m_SignIn;
        if (signIn is null)
        {
            return;
        }
        m_SignIn = null;
        var during = LoadedMyAvatars ?? [];
        LoadedMyAvatars = signIn.LibraryJson is null ? null : JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(signIn.LibraryJson);
        CurrentMyAvatar = LoadedMyAvatars?.FirstOrDefault(a => string.Equals(a.AvatarId, signIn.CurrentAvatarId, StringComparison.Ordinal));
        logicallyDeletedAvatars = signIn.OwedJson is null ? null : JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(signIn.OwedJson);
        if (LoadedMyAvatars is { Count: > 0 })
        {
            Save();
        }
        AppPreferences.Current.Set(PREF_KEY_CURRENT_AVATAR, signIn.CurrentAvatarId);
        if (logicallyDeletedAvatars is not null)
        {
            SaveLogicallyDeletedAvatars();
        }
        var restored = StoredPathsOf((LoadedMyAvatars ?? []).Concat(logicallyDeletedAvatars ?? []));
        foreach (var fetched in during.Where(a => !a.IsDefaultOfficialAvatar))
        {
            foreach (var path in new[] { fetched.FilePath, fetched.IconPath })
            {
                if (path is not null && path != MyAvatarFactory.VROID_HUB_FILE_PATH && !restored.Contains(path))
                {
                    DeleteOwnFile(path);
                }
            }
        }
        Log.Info("The avatar library is back as it was before the failed sign-in.");
    }

    /// <summary>Keeps the owed deletions of a registered account that signs out, for its next sign-in.</summary>
    public void SetAsideOwedDeletions(string accountName)
    {
        if (logicallyDeletedAvatars is null)
        {
            try
            {
                LoadLogicallyDeletedAvatars();
            }
            catch (Exception)
            {
                // Logged by the load; the log-out goes on without them.
                return;
            }
        }
        var owed = logicallyDeletedAvatars!;
        if (owed.Count == 0)
        {
            return;
        }
        ChangeSetAside(stash =>
        {
            var kept = stash.GetValueOrDefault(accountName) ?? new List<MyAvatar>();
            kept.AddRange(owed.Where(o => kept.All(k => !string.Equals(k.AvatarId, o.AvatarId, StringComparison.Ordinal))));
            stash[accountName] = kept;
        });
    }

    /// <summary>Adds the deletions this account still owed when it last signed out to the owed deletions.</summary>
    public void TakeOverOwedDeletionsOf(string accountName)
    {
        var stash = ReadSetAside();
        if (stash is null || !stash.TryGetValue(accountName, out var owedBefore) || owedBefore.Count == 0)
        {
            return;
        }
        if (logicallyDeletedAvatars is null)
        {
            LoadLogicallyDeletedAvatars();
        }
        var owed = logicallyDeletedAvatars!;
        owed.AddRange(owedBefore.Where(o => owed.All(k => !string.Equals(k.AvatarId, o.AvatarId, StringComparison.Ordinal))));
        SaveLogicallyDeletedAvatars();
        if (m_SignIn is not null)
        {
            m_SignIn.TakenOverOwedDeletionsOf = accountName;
        }
        else
        {
            ChangeSetAside(s => s.Remove(accountName));
        }
    }

    private static Dictionary<string, List<MyAvatar>>? ReadSetAside()
    {
        var json = AppPreferences.Current.Get(PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT);
        if (json.Length == 0)
        {
            return new Dictionary<string, List<MyAvatar>>(StringComparer.Ordinal);
        }
        try
        {
            var read = JsonProfile.StoredDocument.Deserialize<Dictionary<string, List<MyAvatar>>>(json);
            return new Dictionary<string, List<MyAvatar>>(read ?? new(), StringComparer.Ordinal);
        }
        catch (Exception e)
        {
            // Left as it is: writing over it would lose what it holds.
            Log.Error("Failed to load the owed deletions set aside at log-out.", e);
            return null;
        }
    }

    private static void ChangeSetAside(Action<Dictionary<string, List<MyAvatar>>> change)
    {
        var stash = ReadSetAside();
        if (stash is null)
        {
            return;
        }
        change(stash);
        if (stash.Count == 0)
        {
            AppPreferences.Current.Delete(PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT);
            return;
        }
        AppPreferences.Current.Set(PREF_KEY_LOGICALLY_DELETED_AVATAR_BY_ACCOUNT, JsonProfile.StoredDocument.Serialize(stash));
    }

    private static HashSet<string> StoredPathsOf(IEnumerable<MyAvatar> avatars) =>
        avatars.SelectMany(a => new[] { a.FilePath, a.IconPath }).OfType<string>().ToHashSet(StringComparer.Ordinal);
}
