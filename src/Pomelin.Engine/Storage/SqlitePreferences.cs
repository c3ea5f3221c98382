using Microsoft.Data.Sqlite;

namespace Pomelin.Engine.Storage;

/// <summary>
/// Preferences in an SQLite file. Write-ahead logging lets readers and a writer work at once, each write is its own
/// transaction, and a busy time-out lets a second process on the same file wait its turn instead of failing.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>The file's name in the persistent-data folder.</summary>
    public const string DefaultFileName = "preferences.sqlite";

    private const int BusyTimeoutSeconds = 10;

    private readonly object m_Lock = new();
    private readonly string m_FilePath;
    private readonly SqliteConnection m_Connection;
    private bool m_Disposed;

    /// <summary>Opens the file (made when missing) and prepares its table.</summary>
    public SqlitePreferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        m_FilePath = Path.GetFullPath(filePath);

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = m_FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the store's lifetime; a pool would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        m_Connection = new SqliteConnection(connectionString);

        try
        {
            m_Connection.Open();
            Execute($"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};");
            using (var command = Command("PRAGMA journal_mode = WAL;"))
            {
                var mode = command.ExecuteScalar() as string;
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    throw new InvalidOperationException($"the file stays in journal mode \"{mode}\"");
                }
            }
            Execute("CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL);");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            m_Connection.Dispose();
            throw new PreferencesException($"The preferences file {m_FilePath} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>Opens <see cref="DefaultFileName"/> in the app's persistent-data folder.</summary>
    public static SqlitePreferences OpenDefault() =>
        new(Path.Combine(AppFolders.PersistentDataPath, DefaultFileName));

    /// <summary>The absolute path of the file.</summary>
    public string FilePath => m_FilePath;

    public string Get(string key)
    {
        PreferenceKey.Check(key);
        return Run("read", () =>
        {
            using var command = Command("SELECT value FROM preferences WHERE key = $key;");
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() as string ?? "";
        });
    }

    public void Set(string key, string value)
    {
        PreferenceKey.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        Write(() =>
        {
            using var command = Command(
                "INSERT INTO preferences (key, value) VALUES ($key, $value) " +
                "ON CONFLICT (key) DO UPDATE SET value = excluded.value;");
            command.Parameters.AddWithValue("$key", key);
            command.Parameters.AddWithValue("$value", value);
            command.ExecuteNonQuery();
        });
    }

    public bool Has(string key)
    {
        PreferenceKey.Check(key);
        return Run("read", () =>
        {
            using var command = Command("SELECT 1 FROM preferences WHERE key = $key;");
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar() is not null;
        });
    }

    public void Delete(string key)
    {
        PreferenceKey.Check(key);
        Write(() =>
        {
            using var command = Command("DELETE FROM preferences WHERE key = $key;");
            command.Parameters.AddWithValue("$key", key);
            command.ExecuteNonQuery();
        });
    }

    public void DeleteAll()
    {
        Write(() => Execute("DELETE FROM preferences;"));
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed)
            {
                return;
            }
            m_Disposed = true;
            m_Connection.Dispose();
        }
    }

    private void Write(Action change)
    {
        Run("written", () =>
        {
            // BEGIN IMMEDIATE takes the write lock up front, so a busy file is waited for here and not at commit.
            using var transaction = m_Connection.BeginTransaction(deferred: false);
            change();
            transaction.Commit();
            return true;
        });
    }

    private T Run<T>(string what, Func<T> operation)
    {
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            try
            {
                return operation();
            }
            catch (SqliteException e)
            {
                throw new PreferencesException($"The preferences file {m_FilePath} cannot be {what}: {e.Message}", e);
            }
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = m_Connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }
}
