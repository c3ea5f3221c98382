/*
 * Starts real programs such as touch and sh, so the tests need a Unix-like system, and checks what
 * ProcessLauncher passes on, reports and cleans up. Programs work in or point to a temporary
 * folder made for the test, and WaitUntilAsync polls for effects that appear in another process.
 * The static log is directed to a capturing sink in the constructor, and Dispose resets that
 * static state and removes the folder.
 */
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;

namespace Pomelin.Engine.Tests.Platform;

public sealed class ProcessLauncherTests : IDisposable
{
    private readonly CapturingLogSink m_Log = new();
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-launch-").FullName;

    public ProcessLauncherTests()
    {
        Log.SetSinks(m_Log);
    }

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public async Task Arguments_reach_the_program_unparsed()
    {
        // A shell would split this at the blanks and run the part after ";".
        var name = "a b;touch pwned $(touch pwned2) `touch pwned3` 'q' \"d\" *";
        var path = Path.Combine(m_Folder, name);

        var started = new ProcessLauncher().Start("touch", new[] { path });

        Assert.True(started);
        await WaitUntilAsync(() => File.Exists(path));
        // The folder began empty, so this exact listing shows that the name arrived whole, as one
        // argument, and made one file.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(m_Folder));
    }

    /// <summary>
    /// Start turns the failure into false and a warning, whereas RunAsync lets the exception reach
    /// its caller, as a later test shows.
    /// </summary>
    [Fact]
    public void Missing_program_is_logged_and_reported_as_not_started()
    {
        var started = new ProcessLauncher().Start(Path.Combine(m_Folder, "no-such-program"), Array.Empty<string>());

        Assert.False(started);
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no-such-program"));
    }

    [Fact]
    public void Start_info_never_asks_for_a_shell()
    {
        var startInfo = ProcessLauncher.CreateStartInfo("xdg-open", new[] { "https://a.example/?x=1&y=2", "b c" });

        Assert.False(startInfo.UseShellExecute);
        Assert.Equal("xdg-open", startInfo.FileName);
        // The arguments belong in ArgumentList, which needs no quoting. Process refuses to start
        // when both properties are filled.
        Assert.Equal("", startInfo.Arguments);
        Assert.Equal(new[] { "https://a.example/?x=1&y=2", "b c" }, startInfo.ArgumentList);
    }

    [Fact]
    public async Task A_run_gives_the_exit_code_and_the_last_error_line_and_sees_the_added_environment()
    {
        // Standard error receives "first", the variable's value and a line of blanks. The expected
        // "last words" shows that the blank line is passed over, and that standard output, though
        // written last, is not taken for an error.
        var script = "echo first >&2; echo; echo \"$POMELIN_TEST_WORD\" >&2; echo '  ' >&2; echo to-stdout; exit 7";

        var exit = await new ProcessLauncher().RunAsync("sh", new[] { "-c", script },
            new Dictionary<string, string> { ["POMELIN_TEST_WORD"] = "last words" }, CancellationToken.None);

        Assert.Equal(new ProcessExit(7, "last words"), exit);
    }

    [Theory]
    [InlineData("exec sleep 300")]
    [InlineData("sleep 300 & echo $! > \"$1\"; wait")]
    public async Task Cancelling_a_run_kills_the_program_and_what_it_started(string waits)
    {
        var pidFile = Path.Combine(m_Folder, "pid");
        // The program writes the id of the one that waits (itself, or its child), then waits.
        var script = waits.StartsWith("exec", StringComparison.Ordinal) ? $"echo $$ > \"$1\"; {waits}" : waits;
        using var cancel = new CancellationTokenSource();

        // After the script, sh takes the next argument as $0 and the one after it as $1, so the
        // second "sh" is only a name and pidFile becomes $1. In the first case exec keeps the
        // shell's process id, so the id written beforehand is that of sleep.
        var run = new ProcessLauncher().RunAsync("sh", new[] { "-c", script, "sh", pidFile }, null, cancel.Token);
        // The file exists as soon as the shell opens it, before the id is in it. Waiting for the
        // line end keeps int.Parse from reading an empty or partial number.
        await WaitUntilAsync(() => File.Exists(pidFile) && File.ReadAllText(pidFile).EndsWith('\n'));
        var pid = int.Parse(File.ReadAllText(pidFile).Trim());
        Assert.True(ChildProcesses.IsRunning(pid));
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => run);
        // The program's end may show slightly later than the exception, so it is polled. In the
        // second case this id is the child's, which proves that more than the shell was killed.
        await WaitUntilAsync(() => !ChildProcesses.IsRunning(pid));
    }

    [Fact]
    public async Task A_run_of_a_missing_program_throws()
    {
        await Assert.ThrowsAsync<System.ComponentModel.Win32Exception>(() =>
            new ProcessLauncher().RunAsync(Path.Combine(m_Folder, "no-such-program"), Array.Empty<string>(), null, CancellationToken.None));
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // Programs run beside the test; give them a generous while, even on a loaded machine.
        var deadline = Environment.TickCount64 + 60_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            await Task.Delay(50);
        }
        // Asks once more after the loop, so a condition met just at the deadline still passes. The
        // condition is called repeatedly and should only look, not change anything.
        Assert.True(condition(), "the condition was not met in time");
    }
}
