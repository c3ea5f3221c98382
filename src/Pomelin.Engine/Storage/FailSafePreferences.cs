namespace Pomelin.Engine.Storage;

/// <summary>
/// Preferences that go on when their file stops taking writes (a full disk, a folder made read-only): the first write
/// that fails stops all writing to the file for the rest of the run, and that change and every later one are kept in
/// memory, where reads find them. The file keeps the last state it took whole, never a mixture of older and newer
/// documents. <see cref="SavingStopped"/> is raised once, with the cause.
/// </summary>
public sealed class FailSafePreferences : IPreferences, IDisposable
{
    private readonly object m_Lock = new();
    private readonly IPreferences m_File;
    private readonly string m_Folder;
    // The changes since saving stopped, by key; null marks a deleted key.
    private readonly Dictionary<string, string?> m_Unsaved = new(StringComparer.Ordinal);
    private bool m_AllDeleted;
    private StorageFault? m_Fault;

    /// <param name="file">The store that saves; it is read for every key not changed since saving stopped.</param>
    /// <param name="folder">The folder the store's file is in, which a failure is explained by.</param>
    /// <param name="notSaving">Given when saving is known to be impossible from the start: nothing is written at all.</param>
    public FailSafePreferences(IPreferences file, string folder, StorageFault? notSaving = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        m_File = file;
        m_Folder = folder;
        m_Fault = notSaving;
    }

    /// <summary>Raised once, on the writing thread, when a write first fails; not for a fault given at construction.</summary>
    public event Action<StorageFault>? SavingStopped;

    /// <summary>Why nothing is saved any more; none while saving works.</summary>
    public StorageFault? Fault
    {
        get
        {
            lock (m_Lock)
            {
                return m_Fault;
            }
        }
    }

    public string Get(string key)
    {
        PreferenceKey.Check(key);
        lock (m_Lock)
        {
            if (m_Unsaved.TryGetValue(key, out var value))
            {
                return value ?? "";
            }
            return m_AllDeleted ? "" : m_File.Get(key);
        }
    }

    public bool Has(string key)
    {
        PreferenceKey.Check(key);
        lock (m_Lock)
        {
            if (m_Unsaved.TryGetValue(key, out var value))
            {
                return value is not null;
            }
            return !m_AllDeleted && m_File.Has(key);
        }
    }

    public void Set(string key, string value)
    {
        PreferenceKey.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        Change(() => m_File.Set(key, value), () => m_Unsaved[key] = value);
    }

    public void Delete(string key)
    {
        PreferenceKey.Check(key);
        Change(() => m_File.Delete(key), () => m_Unsaved[key] = null);
    }

    public void DeleteAll()
    {
        Change(m_File.DeleteAll, () =>
        {
            m_Unsaved.Clear();
            m_AllDeleted = true;
        });
    }

    public void Dispose() => (m_File as IDisposable)?.Dispose();

    private void Change(Action save, Action keepInMemory)
    {
        StorageFault? stopped = null;
        lock (m_Lock)
        {
            if (m_Fault is null)
            {
                try
                {
                    save();
                    return;
                }
                catch (PreferencesException e)
                {
                    m_Fault = stopped = FolderCheck.Explain(m_Folder, StorageAccess.Write, e);
                }
            }
            keepInMemory();
        }
        if (stopped is not null)
        {
            SavingStopped?.Invoke(stopped);
        }
    }
}
