using BenchmarkDotNet.Running;
using Pomelin.Bench.Import;

namespace Pomelin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Pomelin.Bench -- import     (whole-process import run, see ModelImportBenchmark)
    // dotnet run -c Release --project bench/Pomelin.Bench -- hubkit-cache [model.vrm]   (see HubKitCachedLoadBenchmark)
    // dotnet run -c Release --project bench/Pomelin.Bench -- startup [runs]   (whole-process start into play, see StartUpBenchmark)
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0].StartsWith("import", StringComparison.Ordinal))
        {
            return ModelImportBenchmark.Run(args);
        }
        if (args.Length > 0 && args[0] is StartUp.StartUpBenchmark.Command or StartUp.StartUpBenchmark.AnchorCommand)
        {
            return StartUp.StartUpBenchmark.Run(args);
        }
        if (args.Length > 0 && args[0] == "hubkit-cache")
        {
            return HubKit.HubKitCachedLoadBenchmark.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
