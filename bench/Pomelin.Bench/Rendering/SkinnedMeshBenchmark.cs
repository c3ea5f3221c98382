using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Raylib.Rendering;
using Pomelin.Engine.Rendering;
using Pomelin.Viewer;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Transform = Pomelin.Engine.Transform;

namespace Pomelin.Bench.Rendering;

/// <summary>
/// One frame at 1280x720 of a skinned tube of about 30,000 vertices whose bones move every frame, drawn by the
/// engine (CPU skinning, refilled buffers, the "Standard" shader), against raylib drawing the same mesh uploaded
/// once with its default material and no skinning (the baseline). A third case draws the mesh through the engine
/// without deformation, to tell the engine's own cost from the skinning's. Shadows are off in all three.
/// The Ratio column of the skinned case is the goal (under 1.5x). Needs an X display (xvfb-run -a works).
/// </summary>
[Config(typeof(DisplayRequiredConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SkinnedMeshBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private static readonly Vector3 s_Eye = new(0, 1.5f, -3.2f);
    private static readonly Vector3 s_Target = new(0, 1.5f, 0);

    private WindowHost? m_Host;
    private Raylib_cs.Material m_RaylibMaterial;
    private Raylib_cs.Camera3D m_RaylibCamera;
    private GpuMesh? m_RaylibMesh;

    [GlobalSetup(Target = nameof(RaylibStaticMesh))]
    public void SetupRaylib()
    {
        X11Display.EnsureAvailable();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "raylib baseline");
        RL.SetTargetFPS(0);
        m_RaylibMesh = GpuMesh.Upload(TestFigure.BuildMesh("baseline", 3, 100, 99, 0.35f), dynamic: false);
        m_RaylibMaterial = RL.LoadMaterialDefault();
        m_RaylibCamera = new Camera3D(s_Eye, s_Target, Vector3.UnitY, 45, CameraProjection.Perspective);
    }

    [GlobalCleanup(Target = nameof(RaylibStaticMesh))]
    public void CleanupRaylib()
    {
        m_RaylibMesh?.Dispose();
        RL.CloseWindow();
    }

    [GlobalSetup(Target = nameof(EngineSkinnedMesh))]
    public void SetupSkinned() => SetupEngine(skinned: true);

    [GlobalSetup(Target = nameof(EngineStaticMesh))]
    public void SetupStatic() => SetupEngine(skinned: false);

    private void SetupEngine(bool skinned)
    {
        m_Host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false, TargetFps = 0, Audio = false });
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 45;
        camera.Transform.Position = s_Eye;
        camera.Transform.LookAt(s_Target);
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Shadows = LightShadows.None;
        light.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -1f, 0.5f), Vector3.UnitY);
        var material = new Pomelin.Engine.Rendering.Material(Pomelin.Engine.Rendering.Shader.Standard) { Color = new Pomelin.Engine.Rendering.Color(0.8f, 0.8f, 0.8f) };
        var figure = TestFigure.Create("figure", material, bones: 3, rings: 100, sides: 99, radius: 0.35f);
        figure.GameObject.AddComponent<FigureMotion>();
        if (!skinned)
        {
            figure.Enabled = false;
            var still = figure.GameObject.AddComponent<MeshRenderer>();
            still.SharedMesh = figure.SharedMesh;
            still.SharedMaterial = material;
        }
        m_Host.Step(3);
    }

    [GlobalCleanup(Targets = [nameof(EngineSkinnedMesh), nameof(EngineStaticMesh)])]
    public void CleanupEngine() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public void RaylibStaticMesh()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkGray);
        RL.BeginMode3D(m_RaylibCamera);
        foreach (var chunk in m_RaylibMesh!.SubMesh(0))
        {
            RL.DrawMesh(chunk.Mesh, m_RaylibMaterial, Matrix4x4.Identity);
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    [Benchmark]
    public void EngineSkinnedMesh() => m_Host!.Step();

    [Benchmark]
    public void EngineStaticMesh() => m_Host!.Step();
}
