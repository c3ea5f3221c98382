using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Service.Factory;

namespace Pomelin.Service.Repository;

/// <summary>
/// What a sign-in needs of the avatar library beyond the synchronisation: a snapshot that a failed sign-in restores,
/// file deletions held back until the sign-in has succeeded, and the deletions an account still owed the service
/// when it signed out, kept for that account's next sign-in.
/// </summary>
internal sealed class MyAvatarSignIn
{
    private readonly MyAvatarRepository m_Library;
    private readonly OwedDeletionsByAccount m_OwedByAccount = new();
    private MyAvatarSignInSnapshot? m_Snapshot;

    public MyAvatarSignIn(MyAvatarRepository library)
    {
        m_Library = library;
    }

    public bool IsHeld => m_Snapshot is not null;

    public void Begin()
    {
        // The restore deletes the files no snapshot avatar names, so the snapshot must hold the stored library.
        m_Library.LoadForSync();
        var owed = m_Library.LoadedOwedDeletions;
        m_Snapshot = new MyAvatarSignInSnapshot(
            m_Library.LoadedMyAvatars is null ? null : JsonProfile.StoredDocument.Serialize(m_Library.LoadedMyAvatars),
            m_Library.GetCurrentAvatarId(),
            owed is null ? null : JsonProfile.StoredDocument.Serialize(owed));
    }

    /// <summary>While a sign-in holds the library, a file deletion waits for its end; true when it was held back.</summary>
    public bool TryDeferFileDeletion(string storedPath)
    {
        if (m_Snapshot is null)
        {
            return false;
        }
        m_Snapshot.DeferredFileDeletions.Add(storedPath);
        return true;
    }

    public void Keep()
    {
        var snapshot = m_Snapshot;
        if (snapshot is null)
        {
            return;
        }
        m_Snapshot = null;
        var stillUsed = StoredPathsOf(m_Library.Library.Concat(m_Library.LoadedOwedDeletions ?? []));
        foreach (var path in snapshot.DeferredFileDeletions.Distinct().Where(p => !stillUsed.Contains(p)))
        {
            m_Library.DeleteOwnFile(path);
        }
        if (snapshot.TakenOverOwedDeletionsOf is { } accountName)
        {
            m_OwedByAccount.Remove(accountName);
        }
    }

    public void Restore()
    {
        var snapshot = m_Snapshot;
        if (snapshot is null)
        {
            return;
        }
        m_Snapshot = null;
        var during = m_Library.LoadedMyAvatars ?? [];
        m_Library.Replace(Parse(snapshot.LibraryJson), snapshot.CurrentAvatarId, Parse(snapshot.OwedJson));
        var restored = StoredPathsOf((m_Library.LoadedMyAvatars ?? []).Concat(m_Library.LoadedOwedDeletions ?? []));
        foreach (var fetched in during.Where(a => !a.IsDefaultOfficialAvatar))
        {
            foreach (var path in new[] { fetched.FilePath, fetched.IconPath })
            {
                if (path is not null && path != MyAvatarFactory.VROID_HUB_FILE_PATH && !restored.Contains(path))
                {
                    m_Library.DeleteOwnFile(path);
                }
            }
        }
        Log.Info("The avatar library is back as it was before the failed sign-in.");
    }

    public void SetAsideOwedDeletions(string accountName)
    {
        List<MyAvatar> owed;
        try
        {
            owed = m_Library.OwedDeletions;
        }
        catch (Exception)
        {
            // Logged by the load; the log-out goes on without them.
            return;
        }
        if (owed.Count > 0)
        {
            m_OwedByAccount.Add(accountName, owed);
        }
    }

    public void TakeOverOwedDeletionsOf(string accountName)
    {
        var owedBefore = m_OwedByAccount.Of(accountName);
        if (owedBefore.Count == 0)
        {
            return;
        }
        OwedDeletionsByAccount.AddMissing(m_Library.OwedDeletions, owedBefore);
        m_Library.SaveLogicallyDeletedAvatars();
        if (m_Snapshot is not null)
        {
            m_Snapshot.TakenOverOwedDeletionsOf = accountName;
        }
        else
        {
            m_OwedByAccount.Remove(accountName);
        }
    }

    private static List<MyAvatar>? Parse(string? json) =>
        json is null ? null : JsonProfile.StoredDocument.Deserialize<List<MyAvatar>>(json);

    private static HashSet<string> StoredPathsOf(IEnumerable<MyAvatar> avatars) =>
        avatars.SelectMany(a => new[] { a.FilePath, a.IconPath }).OfType<string>().ToHashSet(StringComparer.Ordinal);
}
