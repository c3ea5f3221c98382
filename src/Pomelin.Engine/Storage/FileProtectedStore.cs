using Newtonsoft.Json;
using Pomelin.Engine.Json;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Secrets in one JSON file that only the user can read (mode 0600) in a folder only the user can enter (mode 0700),
/// rewritten atomically. Used where no Secret Service runs.
/// </summary>
public sealed class FileProtectedStore : IProtectedStore
{
    public const string FileName = "secrets.json";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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
            var secrets = ReadAll();
            if (secrets.Remove(key))
            {
                WriteAll(secrets);
            }
        }
        return Task.CompletedTask;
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
                ?? throw new ProtectedStoreException($"The secrets file {FilePath} holds no secrets object.");
            return new Dictionary<string, string?>(secrets, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            // Newtonsoft's own message may quote the file's text; tell only where it broke. The file stays as it is,
            // so nothing stored is lost by a later write.
            var where = e is JsonReaderException reader ? $" (line {reader.LineNumber}, position {reader.LinePosition})" : "";
            throw new ProtectedStoreException($"The secrets file {FilePath} is damaged{where}; it was left unchanged.");
        }
    }

    private void WriteAll(Dictionary<string, string?> secrets)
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
            AtomicFile.WriteAllText(FilePath, JsonProfile.StoredDocument.Serialize(secrets), FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProtectedStoreException($"The secrets file {FilePath} cannot be written: {e.Message}", e);
        }
    }
}
