using Pomelin.Desktop;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Storage;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The app's own window: opened portrait and inside the screen, and next time at the size the person left it at,
/// kept in the settings folder; a remembered size too large for the screen is shrunk into it.
/// </summary>
[Trait("Category", "Window")]
public sealed class DesktopWindowTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("pomelin-window-").FullName;

    public void Dispose()
    {
        StaticState.ResetAll();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Fact]
    public void The_window_opens_portrait_and_next_time_at_the_size_it_was_left_at()
    {
        using (var first = Open())
        {
            Assert.Equal((540, 960), (Screen.Width, Screen.Height));
            // The person drags the window smaller.
            RL.SetWindowSize(450, 800);
            first.RunUntilReal(() => Screen.Width == 450 && Screen.Height == 800, TimeSpan.FromSeconds(60));
        }
        Assert.Equal("450x800", File.ReadAllText(SizeFile).Trim());

        using (Open())
        {
            Assert.Equal((450, 800), (Screen.Width, Screen.Height));
        }
    }

    [Fact]
    public void A_remembered_size_larger_than_the_screen_is_shrunk_into_it_with_its_ratio_kept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SizeFile)!);
        File.WriteAllText(SizeFile, "1080x1920\n");

        using var host = Open();

        var monitor = RL.GetCurrentMonitor();
        var position = RL.GetWindowPosition();
        Assert.True(Screen.Height < 1920, $"the window is {Screen.Width}x{Screen.Height}");
        Assert.True(position.Y + Screen.Height <= RL.GetMonitorHeight(monitor),
            $"the window at y {position.Y}, {Screen.Height} high, falls off a screen {RL.GetMonitorHeight(monitor)} high");
        Assert.InRange((double)Screen.Width / Screen.Height, 0.5625 - 0.01, 0.5625 + 0.01);
    }

    private string SizeFile => Path.Combine(m_Folder, "config", DesktopWindow.SizeFileName);

    // The window as the program opens it, with the settings folder in the test's folder.
    private WindowHost Open()
    {
        AppFolders.Layout = new AppFolderLayout(Path.Combine(m_Folder, "data"), Path.Combine(m_Folder, "cache"),
            Path.Combine(m_Folder, "config"));
        var host = new WindowHost(DesktopWindow.Options() with { TargetFps = 0, Audio = false });
        host.Step(2);
        return host;
    }
}
