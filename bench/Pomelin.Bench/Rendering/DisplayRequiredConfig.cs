using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using Pomelin.Engine.Raylib;

namespace Pomelin.Bench.Rendering;

/// <summary>Leaves out benchmarks that open a window when no X display can be opened, saying so once.</summary>
public sealed class DisplayRequiredConfig : ManualConfig
{
    private static bool s_Told;

    public DisplayRequiredConfig()
    {
        AddFilter(new SimpleFilter(benchmark =>
        {
            if (X11Display.IsAvailable())
            {
                return true;
            }
            if (!s_Told)
            {
                s_Told = true;
                Console.WriteLine($"{benchmark.Descriptor.Type.Name} skipped: no X display (run it under xvfb-run -a, or in a desktop session).");
            }
            return false;
        }));
    }
}
