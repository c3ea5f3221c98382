using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Shell;

/// <summary>The app's one key-value preference store, shared by the repositories.</summary>
public static class AppPreferences
{
    private static IPreferences? s_Current;
    private static SqlitePreferences? s_Opened;

    static AppPreferences()
    {
        StaticState.Register(() =>
        {
            s_Opened?.Dispose();
            s_Opened = null;
            s_Current = null;
        });
    }

    /// <summary>The store in use: the SQLite file in the persistent-data folder unless a host or test sets another.</summary>
    public static IPreferences Current
    {
        get => s_Current ??= OpenDefault();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the store now, so that a file that cannot be read is dealt with at start and not at its first use.</summary>
    public static void Open() => _ = Current;

    /// <summary>
    /// The SQLite file. A damaged one is moved aside (kept, and named in the log) and a fresh file starts from
    /// defaults; one that cannot be opened at all leaves this run with preferences in memory. The user is told once.
    /// </summary>
    private static IPreferences OpenDefault()
    {
        var path = SqlitePreferences.DefaultPath;
        try
        {
            return s_Opened = new SqlitePreferences(path);
        }
        catch (PreferencesException e) when (e.IsDamaged)
        {
            try
            {
                var kept = SqlitePreferences.SetAside(path);
                Log.Error($"The preferences could not be read ({e.Message}); the file was kept as {kept} and the app starts from defaults.");
                StartUpNotices.Add(StartUpNotice.StoredDataUnreadable);
                return s_Opened = new SqlitePreferences(path);
            }
            catch (Exception again) when (again is PreferencesException or IOException or UnauthorizedAccessException)
            {
                return InMemory(again);
            }
        }
        catch (PreferencesException e)
        {
            return InMemory(e);
        }
    }

    private static InMemoryPreferences InMemory(Exception failure)
    {
        Log.Error($"The preferences cannot be used ({failure.Message}); this run starts from defaults and keeps its preferences in memory only.");
        StartUpNotices.Add(StartUpNotice.StoredDataUnreadable);
        return new InMemoryPreferences();
    }
}
