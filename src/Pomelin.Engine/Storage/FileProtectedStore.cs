using Newtonsoft.Json;
using Pomelin.Engine.Json;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Secrets in one JSON file that only the user can read (mode 0600) in a folder only the user can enter (mode 0700),
/// rewritten atomically by one writer at a time, also across processes (<see cref="LockFileName"/>). Used where no
/// Secret Service runs.
/// </summary>
public sealed class FileProtectedStore : IProtectedStore
{
    public const string FileName = "secrets.json";

    /// <summary>The file whose lock every rewrite holds, so writers in other processes take turns.</summary>
    public const string LockFileName = ".lock";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Another holder reads and rewrites one small file; one that holds the lock longer than this is stuck.
    private static readonly TimeSpan s_LockTimeout = TimeSpan.FromSeconds(10);

    private readonly object m_Lock = new();
    private readonly string m_Folder;

    public FileProtectedStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("The protected file needs Unix file modes.");
        }
        m_Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(m_Folder, FileName);
    }

    /// <summary>The absolute path of the secrets file.</summary>
    public string FilePath { get; }

    public Task<string?> GetAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_Lock)
        {
            return Task.FromResult(ReadAll().GetValueOrDefault(key));
        }
    }

    public Task SetAsync(string key, string secret, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(secret);
        lock (m_Lock)
        {
            using var held = HoldLock();
            var secrets = ReadAll();
            secrets[key] = secret;
            WriteAll(secrets);
        }
        return Task.CompletedTask;
    }

    public Task DeleteAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (m_Lock)
        {
            if (!File.Exists(FilePath))
            {
                return Task.CompletedTask;
            }
            using var held = HoldLock();
            var secrets = ReadAll();
            if (secrets.Remove(key))
            {
                WriteAll(secrets);
            }
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Removes the temporary files that a writer killed part-way left in the folder; they may hold old secrets.
    /// Nothing is made when the folder does not exist.
    /// </summary>
    public void RemoveLeftovers()
    {
        lock (m_Lock)
        {
            if (Directory.Exists(m_Folder))
            {
                // Taking the lock clears them.
                using var held = HoldLock();
            }
        }
    }

    /// <summary>
    /// Moves a secrets file that cannot be read aside (<see cref="DamagedFile"/>), so the store starts empty, and
    /// returns where it was kept; null when there is no file.
    /// </summary>
    public string? SetAsideDamagedFile()
    {
        lock (m_Lock)
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }
            using var held = HoldLock();
            try
            {
                return DamagedFile.SetAside(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ProtectedStoreException($"The secrets file {FilePath} cannot be moved aside: {e.Message}", e);
            }
        }
    }

    private Dictionary<string, string?> ReadAll()
    {
        if (!File.Exists(FilePath))
        {
            return new Dictionary<string, string?>(StringComparer.Ordinal);
        }

        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProtectedStoreException($"The secrets file {FilePath} cannot be read: {e.Message}", e);
        }

        try
        {
            var secrets = JsonProfile.StoredDocument.Deserialize<Dictionary<string, string?>>(text)
                ?? throw new ProtectedStoreException($"The secrets file {FilePath} holds no secrets object.") { IsDamaged = true };
            return new Dictionary<string, string?>(secrets, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            // Newtonsoft's own message may quote the file's text; tell only where it broke. The file stays as it is,
            // so nothing stored is lost by a later write.
            var where = e is JsonReaderException reader ? $" (line {reader.LineNumber}, position {reader.LinePosition})" : "";
            throw new ProtectedStoreException($"The secrets file {FilePath} is damaged{where}; it was left unchanged.")
            {
                IsDamaged = true,
            };
        }
    }

    /// <summary>
    /// The folder closed up and its lock taken: held for a whole read and rewrite, so that no other writer's update
    /// is lost between the two.
    /// </summary>
    private LockFile HoldLock()
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException();
        }
        try
        {
            Directory.CreateDirectory(m_Folder, FolderMode);
            // A folder made earlier by other means is closed up too.
            File.SetUnixFileMode(m_Folder, FolderMode);
            var held = LockFile.Acquire(Path.Combine(m_Folder, LockFileName), s_LockTimeout, FileMode);
            try
            {
                RemoveTemporaryFiles();
            }
            catch
            {
                held.Dispose();
                throw;
            }
            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            throw new ProtectedStoreException($"The secrets file {FilePath} cannot be written: {e.Message}", e);
        }
    }

    // Only a holder of the lock writes temporary files here, so those the next holder finds are a killed writer's.
    private void RemoveTemporaryFiles()
    {
        foreach (var path in Directory.EnumerateFiles(m_Folder, AtomicFile.TemporaryPrefix + "*"))
        {
            if (AtomicFile.IsTemporaryName(Path.GetFileName(path)))
            {
                File.Delete(path);
            }
        }
    }

    private void WriteAll(Dictionary<string, string?> secrets)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath, JsonProfile.StoredDocument.Serialize(secrets), FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProtectedStoreException($"The secrets file {FilePath} cannot be written: {e.Message}", e);
        }
    }
}
