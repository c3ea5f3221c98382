namespace Pomelin.Engine.Storage;

/// <summary>
/// The app's folders for every part of the system. Each folder is made (mode 0700) when it is first asked for.
/// Tests replace <see cref="Layout"/>; <see cref="StaticState.ResetAll"/> returns to the process's environment.
/// </summary>
public static class AppFolders
{
    private const UnixFileMode PrivateFolderMode =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly object s_Lock = new();
    private static AppFolderLayout? s_Layout;

    static AppFolders()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Layout = null;
            }
        });
    }

    /// <summary>The folders in use, read from the environment on first use unless set.</summary>
    public static AppFolderLayout Layout
    {
        get
        {
            lock (s_Lock)
            {
                return s_Layout ??= AppFolderLayout.FromProcessEnvironment();
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_Lock)
            {
                s_Layout = value;
            }
        }
    }

    /// <summary>The folder for the app's own files, kept across runs.</summary>
    public static string PersistentDataPath => Existing(Layout.PersistentDataPath);

    /// <summary>The folder for files that may be thrown away (extracted archives and the like).</summary>
    public static string TemporaryCachePath => Existing(Layout.TemporaryCachePath);

    /// <summary>The folder of the user's settings file.</summary>
    public static string ConfigPath => Existing(Layout.ConfigPath);

    /// <summary>Makes the folder, and any missing folder above it, readable by the user alone (mode 0700).</summary>
    public static string CreatePrivateFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, PrivateFolderMode);
        }
        return folder;
    }

    private static string Existing(string folder) => CreatePrivateFolder(folder);
}
