using System.Diagnostics;
using Pomelin.Desktop;
using Pomelin.Engine.Media;
using Pomelin.Shell;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Desktop;

/// <summary>The program's pomelin:// links: a second start hands its link to the running app, which takes it on its main thread.</summary>
public sealed class DesktopLinksTests : IDisposable
{
    private readonly string m_Runtime = Directory.CreateTempSubdirectory("pomelin-run-").FullName;
    private readonly RunningApp m_App = new(new Dictionary<string, string> { ["Links:RegisterScheme"] = "false" });

    public void Dispose()
    {
        m_App.Dispose();
        Directory.Delete(m_Runtime, recursive: true);
    }

    private string SocketFolder => Path.Combine(m_Runtime, "pomelin");

    [Fact]
    public void A_second_program_started_with_a_link_hands_it_to_the_running_app_and_exits_0()
    {
        m_App.Start();
        using var links = DesktopLinks.Start(m_App.Services, null, SocketFolder);
        var received = new List<Uri>();
        AppLinks.Queue.Subscribe(received.Add);

        var start = new ProcessStartInfo("dotnet") { ArgumentList = { ProgramTests.ProgramFile, "pomelin://oauth/callback?code=C&state=S" } };
        start.Environment[SingleInstance.RuntimeFolderVariable] = m_Runtime;
        start.Environment["POMELIN_Links__RegisterScheme"] = "false";
        // Were the link not handed over, this start would become the app: without a display it would fail at once.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        // The app's frames run while the program waits for its answer.
        ChildProcess.Outcome? outcome = null;
        var run = new Thread(() => outcome = ChildProcess.Run(start));
        run.Start();
        m_App.RunUntil(() => !run.IsAlive && received.Count > 0);

        Assert.NotNull(outcome);
        Assert.True(outcome!.ExitCode == 0, outcome.Output + outcome.Error);
        Assert.Equal("pomelin://oauth/callback?code=C&state=S", Assert.Single(received).OriginalString);
    }

    [Fact]
    public void A_link_given_at_the_first_start_is_handled_once_the_app_has_started()
    {
        m_App.Start();
        using var links = DesktopLinks.Start(m_App.Services, "pomelin://oauth/callback?code=first", SocketFolder);
        m_App.Host.Step(5);
        var received = new List<Uri>();

        AppLinks.Queue.Subscribe(received.Add);
        m_App.RunUntil(() => received.Count > 0);

        Assert.Equal("pomelin://oauth/callback?code=first", Assert.Single(received).OriginalString);
        Assert.True(File.Exists(SingleInstance.SocketPath(SocketFolder)));
    }
}
