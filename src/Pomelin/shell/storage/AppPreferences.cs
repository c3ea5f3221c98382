using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Shell;

/// <summary>The app's one key-value preference store, shared by the repositories.</summary>
public static class AppPreferences
{
    private static IPreferences? s_Current;
    private static FailSafePreferences? s_Opened;
    private static Func<IPreferences>? s_Open;

    static AppPreferences()
    {
        StaticState.Register(() =>
        {
            s_Opened?.Dispose();
            s_Opened = null;
            s_Current = null;
            s_Open = null;
        });
    }

    /// <summary>The store in use: the one the app's start opens, unless a test sets another.</summary>
    public static IPreferences Current
    {
        get => s_Current ??= (s_Open ?? throw new InvalidOperationException("The preference store is chosen when the app starts."))();
        set => s_Current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static Func<IPreferences> Opener
    {
        set => s_Open = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the store now, so that a file that cannot be read is dealt with at start and not at its first use.</summary>
    public static void Open() => _ = Current;

    /// <summary>
    /// The SQLite file, first checking that its folder can be made and written. A damaged file is moved aside (kept,
    /// and named in the log) and a fresh file starts from defaults; the user is told once. A folder that cannot be
    /// written, or a file that cannot be opened, leaves the run unsaved: what can be read is read, changes stay in
    /// memory, and <see cref="StorageFaultDialog"/> says why; so does a write that fails later in the run.
    /// </summary>
    public static IPreferences OpenFile()
    {
        var folder = AppFolders.Layout.PersistentDataPath;
        var path = Path.Combine(folder, SqlitePreferences.DefaultFileName);
        if (FolderCheck.Check(folder) is { } fault)
        {
            return Unsaved(fault, path);
        }
        try
        {
            return Saving(new SqlitePreferences(path), folder);
        }
        catch (PreferencesException e) when (e.IsDamaged)
        {
            try
            {
                var kept = SqlitePreferences.SetAside(path);
                Log.Error($"The preferences could not be read ({e.Message}); the file was kept as {kept} and the app starts from defaults.");
                var fresh = Saving(new SqlitePreferences(path), folder);
                StartUpNotices.Add(StartUpNotice.StoredDataUnreadable);
                return fresh;
            }
            catch (Exception again) when (again is PreferencesException or IOException or UnauthorizedAccessException)
            {
                return Unsaved(FolderCheck.Explain(folder, StorageAccess.Write, again), path);
            }
        }
        catch (PreferencesException e)
        {
            // A full or read-only disk keeps the file from being prepared, not from being read.
            var cause = FolderCheck.Explain(folder, StorageAccess.Read, e);
            return Unsaved(cause.Reason is StorageFaultReason.Full or StorageFaultReason.ReadOnly
                ? cause with { Access = StorageAccess.Write }
                : cause, path);
        }
    }

    private static FailSafePreferences Saving(SqlitePreferences file, string folder)
    {
        s_Opened = new FailSafePreferences(file, folder);
        s_Opened.SavingStopped += StorageFaultDialog.Report;
        return s_Opened;
    }

    // Where only writing fails, the file is read, so the user's data is there for the run; nothing is written. Where
    // reading failed, the run starts from defaults, as the dialog says, and the file is left as it is.
    private static FailSafePreferences Unsaved(StorageFault fault, string path)
    {
        StorageFaultDialog.Report(fault);
        IPreferences stored = new InMemoryPreferences();
        if (fault.Access != StorageAccess.Read && File.Exists(path))
        {
            try
            {
                stored = SqlitePreferences.OpenReadOnly(path);
            }
            catch (PreferencesException e)
            {
                Log.Error($"The preferences in {path} cannot be read either ({e.Message}); this run starts from defaults.");
            }
        }
        return s_Opened = new FailSafePreferences(stored, fault.Folder, fault);
    }
}
