using Newtonsoft.Json.Linq;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Storage;

namespace Pomelin.EndToEnd.Runner;

/// <summary>
/// One computer the app runs on: its own data, cache, config, gallery and runtime folders under a scenario's folder,
/// and the user's settings file there. Two of them in one scenario are two computers of one person.
/// </summary>
public sealed class ScenarioComputer
{
    public ScenarioComputer(string folder, IReadOnlyDictionary<string, string> settings)
    {
        Folder = folder;
        Settings = new Dictionary<string, string>(settings) { ["GalleryFolder"] = GalleryFolder };
        // Its own short folder: a socket's path holds at most 107 bytes, and the scenario's folder may be deep.
        RuntimeFolder = Directory.CreateTempSubdirectory("run-").FullName;
        Directory.CreateDirectory(HomeFolder);
        // The link socket's folder must be the user's alone.
        File.SetUnixFileMode(RuntimeFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Folder { get; }

    /// <summary>The settings file's keys ("A:B" is member B of object A); change them before a start.</summary>
    public Dictionary<string, string> Settings { get; }

    /// <summary>Where the app keeps its data and cache (the app's own folder is made inside).</summary>
    public string DataRoot => Path.Combine(Folder, "data");

    public string ConfigRoot => Path.Combine(Folder, "config");

    public string GalleryFolder => Path.Combine(Folder, "pictures");

    /// <summary>The session's runtime folder, where the link socket lives; removed with the scenario.</summary>
    public string RuntimeFolder { get; }

    /// <summary>The person's home folder, where the file chooser opens: the real user's is never shown.</summary>
    public string HomeFolder => Path.Combine(Folder, "home");

    /// <summary>The app's persistent-data folder, as the app lays it out.</summary>
    public string DataFolder => FromEnvironment().PersistentDataPath;

    /// <summary>The environment the program is started with on this computer, besides the PATH.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        [AppFolderLayout.DataDirVariable] = DataRoot,
        ["XDG_CONFIG_HOME"] = ConfigRoot,
        ["XDG_RUNTIME_DIR"] = RuntimeFolder,
        ["HOME"] = HomeFolder,
        [SystemLanguage.OverrideVariable] = "en_US.UTF-8",
        // No session bus: secrets go to the protected file in the data folder.
        [ProtectedStoreFactory.SessionBusVariable] = null,
    };

    /// <summary>Writes the settings file where the program reads it.</summary>
    public void WriteSettings()
    {
        var file = new JObject();
        foreach (var (key, value) in Settings)
        {
            var parts = key.Split(':');
            var parent = file;
            foreach (var part in parts[..^1])
            {
                parent = (JObject)(parent[part] ??= new JObject());
            }
            parent[parts[^1]] = value;
        }
        var config = FromEnvironment().ConfigPath;
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, AppConfiguration.UserFileName), file.ToString());
    }

    private AppFolderLayout FromEnvironment() =>
        AppFolderLayout.FromEnvironment(name => Environment.TryGetValue(name, out var value) ? value : System.Environment.GetEnvironmentVariable(name));
}
