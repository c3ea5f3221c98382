using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>
/// One JSON document of the preference store, in the stored-document profile, with a copy under a backup key. A write
/// stores the backup first and the document second, so one of them always holds the whole of the last write. A
/// document that no longer reads is kept under <see cref="DamagedKey"/> and the backup takes its place.
/// </summary>
public sealed class StoredDocument<T> where T : class
{
    private readonly Func<IPreferences> m_Preferences;

    /// <param name="key">Where the document is stored.</param>
    /// <param name="backupKey">Where its copy is stored; "<paramref name="key"/>_backup" when not given.</param>
    /// <param name="preferences">The store; the app's preference store when not given.</param>
    public StoredDocument(string key, string? backupKey = null, Func<IPreferences>? preferences = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        BackupKey = backupKey ?? key + "_backup";
        m_Preferences = preferences ?? (() => AppPreferences.Current);
    }

    public string Key { get; }

    public string BackupKey { get; }

    /// <summary>Where a document that does not read is kept, so that replacing it loses nothing.</summary>
    public string DamagedKey => Key + "_damaged";

    /// <summary>Whether the document is stored at all, readable or not.</summary>
    public bool IsStored => m_Preferences().Has(Key);

    /// <summary>
    /// The stored value; none when nothing (or a JSON null) is stored. When the document does not read, its backup is
    /// taken and stored as the document again. When neither reads, the document is kept under
    /// <see cref="DamagedKey"/>, left where it is, and an <see cref="InvalidDataException"/> raised.
    /// </summary>
    public T? Read()
    {
        var preferences = m_Preferences();
        var text = preferences.Get(Key);
        if (text.Length == 0)
        {
            return null;
        }
        if (TryParse(text, out var value, out var failure))
        {
            return value;
        }
        preferences.Set(DamagedKey, text);
        var backup = preferences.Get(BackupKey);
        if (backup.Length > 0 && backup != text && TryParse(backup, out var restored, out _))
        {
            Log.Warning($"The stored document \"{Key}\" does not read ({failure!.Message}); its backup takes its place and the damaged text is kept under \"{DamagedKey}\".");
            preferences.Set(Key, backup);
            return restored;
        }
        throw new InvalidDataException(
            $"The stored document \"{Key}\" does not read and has no readable backup; it is kept under \"{DamagedKey}\": {failure!.Message}",
            failure);
    }

    /// <summary>Stores the value: the backup first, then the document.</summary>
    public void Write(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = JsonProfile.StoredDocument.Serialize(value);
        var preferences = m_Preferences();
        preferences.Set(BackupKey, text);
        preferences.Set(Key, text);
    }

    /// <summary>Removes the document and its backup. A kept damaged document stays.</summary>
    public void Delete()
    {
        var preferences = m_Preferences();
        preferences.Delete(Key);
        preferences.Delete(BackupKey);
    }

    private static bool TryParse(string text, out T? value, out Exception? failure)
    {
        try
        {
            value = JsonProfile.StoredDocument.Deserialize<T>(text);
            failure = null;
            return true;
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            value = null;
            failure = e;
            return false;
        }
    }
}
