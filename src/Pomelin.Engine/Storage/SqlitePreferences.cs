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

    // SQLite's primary result codes for a file that is no sound database.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>The files SQLite keeps beside the database, which belong to it.</summary>
    private static readonly string[] s_CompanionSuffixes = { "-wal", "-shm", "-journal" };

    private readonly object m_Lock = new();
    private readonly string m_FilePath;
    private readonly SqliteConnection m_Connection;
    private bool m_Disposed;

    /// <summary>
    /// Opens the file (made when missing), checks it and prepares its table. A file that is no sound database gives a
    /// <see cref="PreferencesException"/> whose <see cref="PreferencesException.IsDamaged"/> is set.
    /// </summary>
    public SqlitePreferences(string filePath)
        : this(filePath, readOnly: false)
    {
    }

    private SqlitePreferences(string filePath, bool readOnly)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        m_FilePath = Path.GetFullPath(filePath);
        SqliteConnection? connection = null;
        try
        {
            connection = readOnly ? OpenForReading(m_FilePath) : Connect(m_FilePath, SqliteOpenMode.ReadWriteCreate);
            m_Connection = connection;
            if (readOnly)
            {
                RequireTable();
            }
            else
            {
                Prepare();
            }
            CheckIntegrity();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidDataException)
        {
            connection?.Dispose();
            var damaged = e is InvalidDataException ||
                          (e is SqliteException sqlite && (sqlite.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase);
            throw new PreferencesException($"The preferences file {m_FilePath} cannot be opened: {e.Message}", e)
            {
                IsDamaged = damaged,
            };
        }
    }

    /// <summary>
    /// Opens an existing file for reading only, for a folder that cannot be written: what it holds stays readable and
    /// nothing beside it is made or changed. Writing to the store fails. Errors as for the constructor.
    /// </summary>
    public static SqlitePreferences OpenReadOnly(string filePath) => new(filePath, readOnly: true);

    /// <summary>
    /// Moves a damaged file at <paramref name="filePath"/> and SQLite's own files beside it aside
    /// (<see cref="DamagedFile"/>); returns where the database was kept. No store may have the file open.
    /// </summary>
    public static string SetAside(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return DamagedFile.SetAside(Path.GetFullPath(filePath), s_CompanionSuffixes);
    }

    /// <summary>Where the app keeps the file: <see cref="DefaultFileName"/> in its persistent-data folder.</summary>
    public static string DefaultPath => Path.Combine(AppFolders.PersistentDataPath, DefaultFileName);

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

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            // One connection for the store's lifetime; a pool would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000};";
            command.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A write-ahead log beside the file is read as usual. Without one, a folder that cannot be written does not let
    // SQLite make the log's index, and the file opens only as immutable, which needs neither.
    private static SqliteConnection OpenForReading(string filePath)
    {
        if (!File.Exists(filePath))
        {
            throw new InvalidOperationException("there is no such file");
        }
        var connection = Connect(filePath, SqliteOpenMode.ReadOnly);
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM sqlite_master;";
            command.ExecuteScalar();
            return connection;
        }
        catch (SqliteException)
        {
            connection.Dispose();
            return Connect(new Uri(filePath).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        }
    }

    private void Prepare()
    {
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

    private void RequireTable()
    {
        using var command = Command("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'preferences';");
        if (command.ExecuteScalar() is null)
        {
            throw new InvalidDataException("the file holds no preferences table");
        }
    }

    // Opening reads only the first page; the quick check reads every page once, so damage further in is found now
    // and not at some later read. The store holds small documents, so this is quick.
    private void CheckIntegrity()
    {
        using var command = Command("PRAGMA quick_check(1);");
        var verdict = command.ExecuteScalar() as string;
        if (!string.Equals(verdict, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the integrity check found \"{verdict}\"");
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
