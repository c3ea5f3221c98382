using Pomelin.Engine.Logging;

namespace Pomelin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Log.Info("Pomelin desktop: the window backend is not built yet.");
        return 0;
    }
}
