using System.Diagnostics;
using System.Globalization;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Raylib.Rendering;
using Pomelin.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Pomelin.Bench.Import;

/// <summary>
/// What an avatar load makes the app wait for, against raylib's own LoadModel of the same file in the same process:
/// ours is the app's import (<see cref="ModelImporter.ImportAsync"/> on the main thread of a window host running at
/// 60 frames a second: parse, decode, build the engine objects) plus the upload of its meshes and textures to the
/// GPU; raylib's LoadModel parses, decodes and uploads. Each file runs in a fresh process, so its first import of
/// each kind is the first in that process (JIT, static tables, first GL uploads); the warm figure is the median of
/// the imports after it. The frame loop runs twice: unpaced, where our figure is the importer's own cost, and at
/// 60 frames a second as in the app, where the hop back to the main thread waits for the next frame (up to 16.7 ms
/// that a blocking load such as LoadModel takes out of the frame it runs in instead). Run it published, precompiled
/// as the app is (see src/AppRuntime.props), under a display (xvfb-run -a works):
///   dotnet publish bench/Pomelin.Bench -c Release --use-current-runtime -o bench/Pomelin.Bench/bin/publish
///   xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" dotnet bench/Pomelin.Bench/bin/publish/Pomelin.Bench.dll import
/// (-noreset: each measuring process is the display's only client, and a window opened while the server resets
/// after the last one left can crash the software GL driver).
/// Goals: at most 1.5x on the large file, 3x on the small ones.
/// </summary>
internal static class ModelImportBenchmark
{
    private const string ChildCommand = "import-one";

    public static int Run(string[] args)
    {
        if (args.Length >= 4 && args[0] == ChildCommand)
        {
            return MeasureOneFile(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        }
        if (!X11Display.IsAvailable())
        {
            Console.WriteLine("The import benchmark needs an X display for raylib's LoadModel and the GPU uploads; run it under xvfb-run -a.");
            return 1;
        }
        var folder = Path.Combine(Path.GetTempPath(), "pomelin-bench-import");
        Directory.CreateDirectory(folder);
        var files = new List<(string Label, string Path, int Repeats)>();
        if (SharedAsset("gltf/robot.glb") is { } robot)
        {
            files.Add(("robot.glb", robot, 15));
        }
        if (SharedAsset("vrm/material.vrm") is { } vrm)
        {
            files.Add(("material.vrm", vrm, 15));
        }
        else
        {
            Console.WriteLine("// ../shared/assets not found: robot.glb and material.vrm are left out");
        }
        Console.WriteLine("// generating the large skinned GLB (once; kept in the temporary folder)");
        var large = LargeGlbFixture.Create(folder);
        files.Add(("generated skinned GLB", large, 7));

        foreach (var fps in new[] { 0, 60 })
        {
            var rows = new List<(string Label, long Bytes, Result Result)>();
            foreach (var (label, path, repeats) in files)
            {
                Console.WriteLine($"// {label}: {new FileInfo(path).Length / (1024.0 * 1024.0):0.00} MiB, fresh process, {repeats} warm imports each, " +
                    (fps == 0 ? "frames unpaced" : $"{fps} frames a second"));
                // Software GL under a virtual display now and then crashes while a window opens; one more try.
                var result = RunChild(path, repeats, fps) ?? RunChild(path, repeats, fps);
                if (result is null)
                {
                    return 1;
                }
                rows.Add((label, new FileInfo(path).Length, result));
            }
            Console.WriteLine();
            Console.WriteLine(fps == 0 ? "Frames unpaced: the importer's own cost" : $"At {fps} frames a second, as the app runs");
            Console.WriteLine("| file | MiB | raylib warm ms | ours warm ms | ratio warm | raylib first ms | ours first ms | ratio first | ours warm: read / build / upload ms | ours MiB allocated |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (var (label, bytes, r) in rows)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {label} | {bytes / (1024.0 * 1024.0):0.00} | {r.RaylibWarm:0.0} | {r.OursWarm:0.0} | {r.OursWarm / r.RaylibWarm:0.00}x | " +
                    $"{r.RaylibFirst:0.0} | {r.OursFirst:0.0} | {r.OursFirst / r.RaylibFirst:0.00}x | {r.ReadWarm:0.0} / {r.BuildWarm:0.0} / {r.UploadWarm:0.0} | {r.AllocatedMiB:0.0} |"));
            }
            Console.WriteLine();
        }
        Console.WriteLine("goals: at most 1.5x on the large file, 3x on the small ones");
        return 0;
    }

    private static string? SharedAsset(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "..", "shared", "assets", relative);
            if (File.Exists(candidate))
            {
                return Path.GetFullPath(candidate);
            }
        }
        return null;
    }

    private static Result? RunChild(string path, int repeats, int fps)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(ModelImportBenchmark).Assembly.Location);
        }
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(path);
        start.ArgumentList.Add(repeats.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(fps.ToString(CultureInfo.InvariantCulture));
        using var child = Process.Start(start)!;
        Result? result = null;
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("result ", StringComparison.Ordinal))
            {
                result = Result.Parse(line);
            }
            else if (!line.Contains("WARNING", StringComparison.Ordinal))
            {
                Console.WriteLine("//   " + line);
            }
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || result is null)
        {
            Console.WriteLine($"// the measuring process for {path} failed (exit code {child.ExitCode})");
            return null;
        }
        return result;
    }

    /// <summary>In a fresh process: the first import of each kind, then the warm ones, alternating.</summary>
    private static int MeasureOneFile(string path, int repeats, int fps)
    {
        // raylib picks its loader by the extension: a VRM is a GLB by another name.
        var raylibPath = path;
        if (Path.GetExtension(path).Equals(".vrm", StringComparison.OrdinalIgnoreCase))
        {
            raylibPath = Path.Combine(Path.GetTempPath(), "pomelin-bench-import", Path.GetFileNameWithoutExtension(path) + ".glb");
            File.Copy(path, raylibPath, overwrite: true);
        }
        using var host = new WindowHost(new WindowOptions { Width = 64, Height = 64, Resizable = false, Audio = false, TargetFps = fps });
        var oursFirst = ImportOurs(host, path);
        var raylibFirst = LoadRaylib(raylibPath);
        var ours = new List<Timing>();
        var raylib = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            ours.Add(ImportOurs(host, path));
            raylib.Add(LoadRaylib(raylibPath));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first import: ours {oursFirst.Total:0.0} ms (read {oursFirst.Read:0.0}, build {oursFirst.Build:0.0}, upload {oursFirst.Upload:0.0}), raylib {raylibFirst:0.0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"result {raylibFirst} {oursFirst.Total} {Median(raylib)} {Median(ours.Select(t => t.Total))} " +
            $"{Median(ours.Select(t => t.Read))} {Median(ours.Select(t => t.Build))} {Median(ours.Select(t => t.Upload))} " +
            $"{Median(ours.Select(t => t.AllocatedMiB))}"));
        return 0;
    }

    private static Timing ImportOurs(WindowHost host, string path)
    {
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var buildStart = 0.0;
        var import = ModelImporter.ImportAsync(path, callbacks: new ModelImportCallbacks
        {
            StepStarted = step =>
            {
                if (step == ModelImporter.BuildObjectsStep)
                {
                    buildStart = clock.Elapsed.TotalMilliseconds;
                }
                return null;
            },
        });
        // The wait ends where the import completes, inside a frame: the rest of that frame is not the import's.
        var built = 0.0;
        _ = import.ContinueWith(_ => built = clock.Elapsed.TotalMilliseconds, TaskContinuationOptions.ExecuteSynchronously);
        while (!import.IsCompleted)
        {
            host.Step();
        }
        var context = import.GetAwaiter().GetResult();
        var uploadStart = clock.Elapsed.TotalMilliseconds;
        using var textures = new GpuTextures();
        var meshes = new List<GpuMesh>();
        foreach (var texture in context.Textures)
        {
            if (texture is not null)
            {
                textures.Get(texture, 0);
            }
        }
        foreach (var mesh in context.Meshes)
        {
            meshes.Add(GpuMesh.Upload(mesh, dynamic: mesh.BoneWeights.Length > 0 || mesh.BlendShapeCount > 0));
        }
        var upload = clock.Elapsed.TotalMilliseconds - uploadStart;
        var total = built + upload;
        var allocated = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / (1024.0 * 1024.0);
        foreach (var mesh in meshes)
        {
            mesh.Dispose();
        }
        EngineObject.Destroy(context.Root);
        host.Step();
        return new Timing(total, buildStart, built - buildStart, upload, allocated);
    }

    private static double LoadRaylib(string path)
    {
        var clock = Stopwatch.StartNew();
        var model = RL.LoadModel(path);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (model.MeshCount == 0)
        {
            throw new InvalidOperationException($"raylib loaded no mesh from {path}");
        }
        RL.UnloadModel(model);
        return elapsed;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private readonly record struct Timing(double Total, double Read, double Build, double Upload, double AllocatedMiB);

    private sealed record Result(double RaylibFirst, double OursFirst, double RaylibWarm, double OursWarm,
        double ReadWarm, double BuildWarm, double UploadWarm, double AllocatedMiB)
    {
        public static Result Parse(string line)
        {
            var v = line.Split(' ').Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            return new Result(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7]);
        }
    }
}
