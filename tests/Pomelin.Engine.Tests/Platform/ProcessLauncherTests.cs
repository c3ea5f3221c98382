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
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(m_Folder));
    }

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
        Assert.Equal("", startInfo.Arguments);
        Assert.Equal(new[] { "https://a.example/?x=1&y=2", "b c" }, startInfo.ArgumentList);
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        // The launcher does not wait for the program; give it a generous while to run, even on a loaded machine.
        var deadline = Environment.TickCount64 + 60_000;
        while (!condition() && Environment.TickCount64 < deadline)
        {
            await Task.Delay(50);
        }
        Assert.True(condition(), "the program did not run");
    }
}
