using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Import;
using Pomelin.Engine.Import.Building;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;

namespace Pomelin.Viewer;

/// <summary>
/// A development tool: one model on a floor under a light, seen through an <see cref="OrbitCamera"/>. A model
/// file is imported and built through <see cref="ModelImporter.ImportAsync"/>.
/// </summary>
public static class ModelViewer
{
    /// <summary>Opens a window on the model file and runs until it is closed; returns the process exit code.</summary>
    public static int Run(string file)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"error: no model file at {file}");
            return 2;
        }
        using var host = new WindowHost(new WindowOptions { Width = 960, Height = 720, Title = "Pomelin viewer: " + Path.GetFileName(file) });
        Open(file).Forget("viewer import");
        host.Run();
        return 0;
    }

    /// <summary>What the window shows for a file: the stage, then the model, or a message saying why there is none.</summary>
    public static Task<ModelImportContext?> Open(string file) => ShowAsync(file, BuildStage());

    /// <summary>Floor, light and the orbiting main camera.</summary>
    public static OrbitCamera BuildStage()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Tag = Camera.MainCameraTag;
        camera.FieldOfView = 45;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.24f);
        var orbit = camera.GameObject.AddComponent<OrbitCamera>();
        orbit.Target = new Vector3(0, 1.4f, 0);
        orbit.Distance = 7;

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.Transform.Rotation = Transform.LookRotation(new Vector3(-0.6f, -1f, 0.5f), Vector3.UnitY);
        ShadowSettings.Distance = 10;

        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.SharedMesh = PrimitiveMeshes.Plane(8);
        floor.SharedMaterial = new Material(Shader.Standard) { Name = "Floor", Color = new Color(0.75f, 0.75f, 0.72f) };
        return orbit;
    }

    /// <summary>
    /// Imports the file and turns the camera to the model's front, framing it whole. A refused file, or one without
    /// meshes, is said in the window as well as in the log.
    /// </summary>
    public static async Task<ModelImportContext?> ShowAsync(string file, OrbitCamera orbit)
    {
        var name = Path.GetFileName(file);
        ModelImportContext context;
        try
        {
            context = await ModelImporter.ImportAsync(file);
        }
        catch (ModelImportException e)
        {
            Log.Error($"The viewer cannot show {name}: {e.Reason}: {e.Message}");
            ViewerMessage.Show($"{name} cannot be shown ({e.Reason}): {e.Message}");
            return null;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Exception(e, $"The viewer cannot show {name}");
            ViewerMessage.Show($"{name} cannot be shown: {e.Message}");
            return null;
        }
        if (!context.Renderers.Any(r => r.IsAlive()))
        {
            Log.Warning($"{name}: no meshes in this file ({context.Nodes.Count} nodes).");
            ViewerMessage.Show($"{name}: no meshes in this file ({context.Nodes.Count} nodes, nothing to draw).");
            return context;
        }
        Frame(context, orbit);
        Log.Info($"Showing {name}: {context.Nodes.Count} nodes, {context.Renderers.Count} renderers. Drag to turn, wheel to zoom.");
        return context;
    }

    /// <summary>Aims the camera at the middle of the model from its front (models face +Z) and far enough to see it all.</summary>
    public static void Frame(ModelImportContext context, OrbitCamera orbit)
    {
        var renderers = context.Renderers.Where(r => r.IsAlive()).ToArray();
        if (renderers.Length == 0)
        {
            return;
        }
        var bounds = renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        var size = MathF.Max(bounds.Size.Y, MathF.Max(bounds.Size.X, bounds.Size.Z));
        orbit.Target = bounds.Center;
        orbit.Yaw = 180;
        orbit.Pitch = 10;
        orbit.Distance = MathF.Max(0.5f, size * 1.4f);
        ShadowSettings.Distance = MathF.Max(10, orbit.Distance * 2);
    }
}
