using BenchmarkDotNet.Running;

namespace Pomelin.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
