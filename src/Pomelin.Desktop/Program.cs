using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Until the window backend exists, run the engine headless for one simulated second.
        using var host = new HeadlessHost();
        host.Advance(1000);
        Log.Info($"Pomelin engine ran headless for {Time.FrameCount} frames; the window is not built yet.");
        return 0;
    }
}
