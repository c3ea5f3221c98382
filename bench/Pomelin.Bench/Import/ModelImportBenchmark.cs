using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Raylib_cs;

namespace Pomelin.Bench.Import;

/// <summary>
/// Imports a GLB of about 25 MB with big textures: our parse layer (parse, checks, textures decoded in parallel)
/// against raylib's own LoadModel of the same file in the same run, which is the baseline of the Ratio column
/// (goal: at most 1.5x). Peak memory of each benchmark process is printed at its clean-up.
/// LoadModel uploads to the GPU and so needs a window: without a display the baseline reports an error and only
/// our figures stand; run under xvfb-run for the ratio:
///   xvfb-run -a dotnet run -c Release --project bench/Pomelin.Bench -- --filter '*ModelImport*'
/// PomelinImportAndBuild adds the main-thread builder of engine objects (game objects, meshes, materials) to the
/// read, which is the whole of what an avatar load costs before the first frame draws it.
/// </summary>
[MemoryDiagnoser]
public class ModelImportBenchmark
{
    private string m_Path = "";
    private bool m_Window;
    private string m_Measured = "our import";
    private HeadlessHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Path = LargeGlbFixture.Create(Path.Combine(Path.GetTempPath(), "pomelin-bench-import"));
        Console.WriteLine($"// fixture: {m_Path}, {new FileInfo(m_Path).Length / (1024.0 * 1024.0):0.0} MiB");
    }

    [GlobalSetup(Target = nameof(RaylibLoadModel))]
    public void SetupRaylib()
    {
        Setup();
        m_Measured = "raylib LoadModel";
        // raylib's window creation crashes without an X display, so it is checked first.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("// no DISPLAY: raylib's LoadModel needs a window; run under xvfb-run for the baseline");
            return;
        }
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "import benchmark");
        m_Window = true;
    }

    [GlobalSetup(Target = nameof(PomelinImportAndBuild))]
    public void SetupBuild()
    {
        Setup();
        m_Measured = "our import and build";
        m_Host = new HeadlessHost();
    }

    [Benchmark(Baseline = true)]
    public int RaylibLoadModel()
    {
        if (!m_Window)
        {
            throw new InvalidOperationException("raylib's LoadModel needs a window; run the benchmark under xvfb-run");
        }
        var model = Raylib.LoadModel(m_Path);
        var meshes = model.MeshCount;
        Raylib.UnloadModel(model);
        return meshes;
    }

    [Benchmark]
    public int PomelinImport() => ModelFileReader.Read(m_Path).Meshes.Count;

    [Benchmark]
    public int PomelinImportAndBuild()
    {
        var context = ModelBuilder.Build(ModelFileReader.Read(m_Path));
        var renderers = context.Renderers.Count;
        EngineObject.Destroy(context.Root);
        // The end of a frame tears the objects down, so iterations do not pile up scenes full of models.
        m_Host!.Step();
        return renderers;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        Console.WriteLine($"// peak memory of the process that ran {m_Measured}: {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):0} MiB");
        if (m_Window)
        {
            Raylib.CloseWindow();
        }
    }
}
