using System.ComponentModel;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Avatar.Loader;

namespace Pomelin.Tests.Startup;

/// <summary>The running app's FBX loads start the importer program through the launcher the app was started with.</summary>
public sealed class FbxImporterWiringTests : IDisposable
{
    private readonly RunningApp m_App = new();

    public void Dispose() => m_App.Dispose();

    [AssetFact]
    public void An_fbx_load_runs_the_importer_once_on_the_apps_launcher_with_its_work_in_the_cache_folder()
    {
        m_App.StartIntoPlay();
        File.Copy(SharedAssets.PathOf("fbx/maya_blend_shape_cube_7700_binary.fbx"), ModelPath);

        var root = Load();

        // The converter ran for real: its model reached the bone mapper, which finds no humanoid bone in a cube.
        Assert.Null(root);
        Assert.Contains(Errors(), e => e.Contains("(E001-00004)", StringComparison.Ordinal));
        var run = Assert.Single(m_App.Launcher.Runs);
        Assert.Contains(ModelPath, run.Arguments);
        var cache = Path.GetFullPath(AppFolders.TemporaryCachePath) + Path.DirectorySeparatorChar;
        Assert.StartsWith(cache, run.Environment["TMPDIR"]);
        Assert.Empty(m_App.Launcher.Launches);
    }

    // The run's outcome, and the reason the FBX text gives (none: the load fails with the retry text).
    public static TheoryData<string, Func<ProcessExit>, string?> FailingRuns() => new()
    {
        { "not started", () => throw new Win32Exception(2, "No such file or directory"), null },
        { "crashed", () => new ProcessExit(139, null), "the importer stopped without finishing it (exit code 139)." },
    };

    [Theory]
    [MemberData(nameof(FailingRuns))]
    public void A_failing_importer_run_shows_the_fbx_error_and_keeps_what_is_stored(string _, Func<ProcessExit> outcome, string? reason)
    {
        m_App.StartIntoPlay();
        File.WriteAllText(ModelPath, "an fbx file");
        var stored = StoredLibrary();
        m_App.Launcher.RunOutcome = outcome;

        var root = Load();

        Assert.Null(root);
        Assert.Single(m_App.Launcher.Runs);
        var shown = reason is null
            ? ScriptLocalization.Error.AvatarLoadUnexpected
            : string.Format(ScriptLocalization.Error.AvatarLoadFbxUnreadable, reason);
        Assert.Contains(Errors(), e => e.StartsWith(shown + "(E001-10002)", StringComparison.Ordinal));
        Assert.True(RunningApp.InPlay());
        Assert.Equal(stored, StoredLibrary());
        Assert.Equal("an fbx file", File.ReadAllText(ModelPath));
    }

    private static string ModelPath => Path.GetFullPath(Path.Combine(AppFolders.PersistentDataPath, "model.fbx"));

    // The loader the app picks for a user's FBX avatar, run to its end in the running app.
    private GameObject? Load()
    {
        var record = new TestRecord { AvatarId = "fbx", FilePath = "model.fbx" };
        return m_App.Run(() => LoaderFactory.Create(record).LoadAsync(record));
    }

    private IEnumerable<string> Errors() =>
        m_App.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private static (string?, string?) StoredLibrary() =>
        (AppPreferences.Current.Get(MyAvatarRepository.PREF_KEY_MY_AVATAR), AppPreferences.Current.Get(MyAvatarRepository.PREF_KEY_CURRENT_AVATAR));
}
