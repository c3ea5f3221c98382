/*
 * Starts the built desktop program as a separate process and judges it by exit code and printed
 * text. Each test goes through RunProgram, which launches the program's DLL with dotnet and points
 * its data, settings and runtime folders into one temporary folder. The test framework makes a new
 * instance per test case, so that folder starts empty each time and is deleted afterwards. Runs
 * within one test share it, which lets a later run start from what an earlier one stored.
 */
using System.Diagnostics;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Media;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;

namespace Pomelin.Tests.Desktop;

/// <summary>The program itself, run as a person runs it, on a fresh data folder.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-program-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    // Built with the tests, in the same configuration (the project reference sees to that).
    internal static string ProgramFile
    {
        get
        {
            // The configuration is the folder above the target framework's: a base directory
            // ending in bin/Debug/net10.0/ gives Debug.
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
            // The framework folder is fixed here, unlike the configuration, so a change of the
            // program's target framework must be repeated in this path.
            return Path.Combine(RepositoryContent.Folder, "..", "src", "Pomelin.Desktop", "bin", configuration, "net10.0", "Pomelin.Desktop.dll");
        }
    }

    /// <summary>
    /// A null environment means only the defaults set below.
    /// </summary>
    private ChildProcess.Outcome RunProgram(IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { ArgumentList = { ProgramFile } };
        foreach (var argument in arguments)
        {
            // Each entry reaches the program as one argument without manual quoting, so paths with
            // spaces stay whole.
            start.ArgumentList.Add(argument);
        }
        start.Environment[AppFolderLayout.DataDirVariable] = m_Folder;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(m_Folder, "config");
        start.Environment[SystemLanguage.OverrideVariable] = "en_US.UTF-8";
        // The child inherits this process's variables, so this one has to be removed, not merely
        // left unset.
        start.Environment.Remove(ProtectedStoreFactory.SessionBusVariable);
        // Neither the user's desktop nor a running app of the user's is touched.
        start.Environment["POMELIN_Links__RegisterScheme"] = "false";
        start.Environment[SingleInstance.RuntimeFolderVariable] = Path.Combine(m_Folder, "run");
        // Applied last, so a test's own value replaces a default of the same name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        return ChildProcess.Run(start);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_first_run_says_it_stopped_at_the_terms_and_prints_debug_lines_only_when_verbose(bool verbose)
    {
        var run = verbose ? RunProgram(null, "--headless", "--verbose") : RunProgram(null, "--headless");

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.EndsWith("Pomelin ran headless for 5 simulated seconds and stopped at the terms-of-use dialog, which needs a person to agree.",
            run.Output.TrimEnd());
        // Checks both ways: the debug line must appear with --verbose and be absent without it.
        Assert.Equal(verbose, run.Output.Contains("[debug] Ran ", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", run.Error);
    }

    [Fact]
    public void The_viewer_mode_reaches_the_viewer_which_refuses_a_missing_file()
    {
        // The folder is new and nothing creates this file, so it is certain to be missing.
        var missing = Path.Combine(m_Folder, "none.glb");

        var run = RunProgram(null, "--viewer", missing);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"error: no model file at {missing}", run.Error.Trim());
    }

    [Fact]
    [Trait("Category", "Window")]
    public void Asked_to_the_program_ends_once_its_first_frame_is_on_the_screen()
    {
        var run = RunProgram(new Dictionary<string, string> { ["POMELIN_EXIT_AFTER_FIRST_FRAME"] = "1" });

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains(Pomelin.Desktop.Program.FrameShownMessage, run.Output);
        Assert.DoesNotContain("[error]", run.Error);
    }

    [Fact]
    [Trait("Category", "Window")]
    public void Asked_to_a_returning_users_program_ends_once_the_play_screens_first_frame_is_on_the_screen()
    {
        // The first run's library, then the terms agreed and the tutorial done, as a person's first week leaves them.
        Assert.Equal(0, RunProgram(null, "--headless").ExitCode);
        // The block closes the preferences before the second process opens the same folder.
        using (var preferences = new SqlitePreferences(Path.Combine(m_Folder, "data", SqlitePreferences.DefaultFileName)))
        {
            var stored = new StoredDocument<UserSetting>(UserSettingRepository.PREF_KEY_USER_SETTING, preferences: () => preferences);
            // Relies on the headless run having stored a user setting; with none, the next line
            // would throw.
            var setting = stored.Read()!;
            setting.HasAgreementToTerms = true;
            setting.IsTutorialFinished = true;
            stored.Write(setting);
        }

        var run = RunProgram(new Dictionary<string, string> { [Pomelin.Desktop.Program.ExitAfterPlayFrameVariable] = "1" });

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Contains(Pomelin.Desktop.Program.FrameShownMessage, run.Output);
        Assert.DoesNotContain("[error]", run.Error);
    }
}
