using Pomelin.Engine.Logging;
using Pomelin.Service.Entity;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>
/// The three stored documents of the avatar library: the library itself, the current avatar's id (plain text, not
/// JSON) and the avatars whose deletion on the service is still owed. Each failure is logged here with the message
/// the library has always written; whether it is raised again is each operation's own rule.
/// </summary>
internal sealed class MyAvatarLibraryDocuments
{
    private readonly StoredDocument<List<MyAvatar>> m_Library = LibraryDocument();

    private readonly StoredDocument<List<MyAvatar>> m_Owed = new(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR);

    /// <summary>The library's own document, also read by the anonymous client.</summary>
    public static StoredDocument<List<MyAvatar>> LibraryDocument() =>
        new(MyAvatarRepository.PREF_KEY_MY_AVATAR, MyAvatarRepository.PREF_KEY_MY_AVATAR_BACKUP);

    /// <summary>The stored library; none when nothing is stored. Raises when neither the library nor its backup reads.</summary>
    public List<MyAvatar>? ReadLibrary() => m_Library.Read();

    /// <summary>Writes the whole library. A failure is logged and swallowed; the change then lives in memory only.</summary>
    public void SaveLibrary(List<MyAvatar>? library)
    {
        try
        {
            // An empty or missing library would read back as no library at all and lose the current avatar.
            if (library is null || library.Count == 0)
            {
                throw new InvalidOperationException("An empty avatar library is never stored.");
            }
            m_Library.Write(library);
        }
        catch (Exception e)
        {
            Log.Error("Failed to save avatar.", e);
        }
    }

    public void SaveCurrentAvatarId(string avatarId)
    {
        try
        {
            AppPreferences.Current.Set(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR, avatarId);
        }
        catch (Exception e)
        {
            Log.Error("Failed to save current avatar id.", e);
            throw;
        }
    }

    /// <summary>The stored current id; empty when none is stored.</summary>
    public string GetCurrentAvatarId()
    {
        try
        {
            return AppPreferences.Current.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR);
        }
        catch (Exception e)
        {
            Log.Error("Failed to load current avatar id.", e);
            throw;
        }
    }

    public void SaveLogicallyDeletedAvatars(List<MyAvatar>? owed)
    {
        try
        {
            m_Owed.Write(owed ?? []);
        }
        catch (Exception e)
        {
            Log.Error("Failed to save logically deleted avatars.", e);
            throw;
        }
    }

    /// <summary>The owed deletions; empty when none are stored. Raises when they cannot be read.</summary>
    public List<MyAvatar> LoadLogicallyDeletedAvatars()
    {
        try
        {
            return m_Owed.Read() ?? [];
        }
        catch (Exception e)
        {
            Log.Error("Failed to load logically deleted avatars.", e);
            throw;
        }
    }

    /// <summary>Removes the three documents (with their backups).</summary>
    public void DeleteAll()
    {
        m_Library.Delete();
        AppPreferences.Current.Delete(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR);
        m_Owed.Delete();
    }
}
