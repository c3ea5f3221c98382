using Pomelin.Engine;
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
        get => s_Current ??= s_Opened = SqlitePreferences.OpenDefault();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
