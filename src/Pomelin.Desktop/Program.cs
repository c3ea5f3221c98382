using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Raylib.Viewer;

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
        using var host = new WindowHost();
        PlaceholderScene.Build();
        host.Run();
        return 0;
    }

    private static int RunHeadless()
    {
        using var host = new HeadlessHost();
        host.Advance(1000);
        Log.Info($"Pomelin engine ran headless for {Time.FrameCount} frames.");
        return 0;
    }

    private static int PrintUsage(int exitCode)
    {
        (exitCode == 0 ? Console.Out : Console.Error).WriteLine(Usage);
        return exitCode;
    }
}
