namespace Pomelin.Engine.Storage;

/// <summary>Where the app keeps its files on this machine: persistent data, a temporary cache and its settings.</summary>
public sealed record AppFolderLayout(string PersistentDataPath, string TemporaryCachePath, string ConfigPath)
{
    /// <summary>The app's folder under each XDG base folder.</summary>
    public const string AppFolderName = "pomelin";

    /// <summary>Set for tests and scripted runs: data goes to its "data" and the cache to its "cache" subfolder.</summary>
    public const string DataDirVariable = "POMELIN_DATA_DIR";

    /// <summary>
    /// The XDG base folders ($XDG_DATA_HOME, $XDG_CACHE_HOME, $XDG_CONFIG_HOME, with the defaults ~/.local/share,
    /// ~/.cache and ~/.config) with the app's folder under each; <see cref="DataDirVariable"/> moves data and cache.
    /// </summary>
    public static AppFolderLayout FromEnvironment(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);

        var config = Path.Combine(XdgBase(getVariable, "XDG_CONFIG_HOME", ".config"), AppFolderName);
        var dataDir = getVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new AppFolderLayout(Path.Combine(root, "data"), Path.Combine(root, "cache"), config);
        }
        return new AppFolderLayout(
            Path.Combine(XdgBase(getVariable, "XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName),
            Path.Combine(XdgBase(getVariable, "XDG_CACHE_HOME", ".cache"), AppFolderName),
            config);
    }

    /// <summary>The layout for this process's environment.</summary>
    public static AppFolderLayout FromProcessEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    private static string XdgBase(Func<string, string?> getVariable, string variable, string underHome)
    {
        // The XDG base-directory rules say a relative value is invalid and is to be ignored.
        var value = getVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value))
        {
            return value;
        }
        return Path.Combine(Home(getVariable), underHome);
    }

    private static string Home(Func<string, string?> getVariable)
    {
        var home = getVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
        {
            return home;
        }
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(profile))
        {
            throw new InvalidOperationException(
                $"The home folder is unknown: set HOME, or {DataDirVariable} and XDG_CONFIG_HOME.");
        }
        return profile;
    }
}
