using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Raylib.Viewer;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;

namespace Pomelin.Desktop;

public static class Program
{
    private const string Usage = "usage: pomelin [--headless | --viewer MODEL-FILE]";

    public static int Main(string[] args)
    {
        try
        {
            return args switch
            {
                [] => RunWindow(),
                ["--headless"] => RunHeadless(),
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

    private static int RunWindow()
    {
        using var host = new WindowHost(DesktopWindow.Options());
        PomelinApp.Start();
        host.Run();
        return 0;
    }

    // Without a window: runs the start-up for a few simulated seconds and says where it got to.
    private static int RunHeadless()
    {
        using var host = new HeadlessHost();
        PomelinApp.Start();
        host.Advance(5000);
        var scenes = string.Join(", ", SceneManager.LoadedScenes.Select(s => s.Path));
        Log.Info($"Pomelin ran headless for {Time.FrameCount} frames; loaded scenes: {scenes}.");
        return 0;
    }

    private static int PrintUsage(int exitCode)
    {
        (exitCode == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return exitCode;
    }
}
