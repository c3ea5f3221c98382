using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;
using Pomelin.Viewer;

namespace Pomelin.Desktop;

public static class Program
{
    private const string Usage = "usage: pomelin [--verbose] [--headless | --viewer MODEL-FILE | pomelin://LINK]";

    /// <summary>Simulated time of a headless run: the logo (1.5 s) and the splash message (2 s) are over by then.</summary>
    public const int HeadlessMilliseconds = 5000;

    /// <summary>
    /// Set to 1, the window closes as soon as its first frame is on the screen: for timing the start from outside
    /// the process.
    /// </summary>
    public const string ExitAfterFirstFrameVariable = "POMELIN_EXIT_AFTER_FIRST_FRAME";

    /// <summary>
    /// Set to 1, the window closes as soon as the play screen's first frame is on the screen, after the start has
    /// gone through the splash (and the terms, if they are agreed to): for timing a whole start into play.
    /// </summary>
    public const string ExitAfterPlayFrameVariable = "POMELIN_EXIT_AFTER_PLAY_FRAME";

    /// <summary>Written when a frame that one of the exit variables waits for is on the screen, just before the program ends.</summary>
    public const string FrameShownMessage = "The awaited frame is on the screen.";

    public static int Main(string[] args)
    {
        if (args.Contains("--verbose"))
        {
            Log.ConsoleLevel = LogLevel.Debug;
            args = args.Where(a => a != "--verbose").ToArray();
        }
        try
        {
            return args switch
            {
                [] => RunWindow(null),
                ["--headless"] => RunHeadless(),
                [var link] when DesktopLinks.IsLaunchLink(link) => RunLink(link),
                ["--viewer", var file] => ModelViewer.Run(file),
                ["--help" or "-h"] => PrintUsage(0),
                _ => PrintUsage(2),
            };
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    // The desktop's start with a link (the "%u" of the .desktop file): the running instance takes it, else this one.
    private static int RunLink(string link) => DesktopLinks.TryHandOver(link) ? 0 : RunWindow(link);

    private static int RunWindow(string? launchLink)
    {
        using var host = new WindowHost(DesktopWindow.Options());
        using var services = DesktopServices.Create();
        PomelinApp.Start(services);
        using var links = DesktopLinks.Start(services, launchLink, DesktopLinks.SocketFolder);
        if (Environment.GetEnvironmentVariable(ExitAfterFirstFrameVariable) == "1")
        {
            // A frame is presented when the next one begins.
            host.Step(2);
            Log.Info(FrameShownMessage);
            return 0;
        }
        if (Environment.GetEnvironmentVariable(ExitAfterPlayFrameVariable) == "1")
        {
            host.Run(StartUpProgress.IsPlayScreenShown);
            if (StartUpProgress.IsPlayScreenShown())
            {
                host.Step();
                Log.Info(FrameShownMessage);
            }
            return 0;
        }
        host.Run();
        return 0;
    }

    // Without a window: runs the start-up for a few simulated seconds and says where it got to and why it stopped there.
    private static int RunHeadless()
    {
        using var host = new HeadlessHost();
        using var services = DesktopServices.Create();
        PomelinApp.Start(services);
        host.Advance(HeadlessMilliseconds);
        var scenes = string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path));
        Log.Debug($"Ran {Time.FrameCount} frames; loaded scenes: {scenes}.");
        Log.Info($"Pomelin ran headless for {HeadlessMilliseconds / 1000} simulated seconds and {StartUpProgress.Describe()}.");
        return 0;
    }

    private static int PrintUsage(int exitCode)
    {
        (exitCode == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return exitCode;
    }
}
