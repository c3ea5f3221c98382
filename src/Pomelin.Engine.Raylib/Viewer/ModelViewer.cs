using System.Numerics;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Raylib.Viewer;

/// <summary>
/// A development tool: one model on a floor under a light, seen through an <see cref="OrbitCamera"/>. Until
/// models can be imported it shows the built-in <see cref="TestFigure"/> in place of the file's model.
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
        BuildScene();
        Log.Info($"Model import is not built yet: showing the built-in test figure instead of {Path.GetFileName(file)}. Drag to turn, wheel to zoom.");
        host.Run();
        return 0;
    }

    /// <summary>Floor, light, orbiting main camera and the figure, in the active scene.</summary>
    public static SkinnedMeshRenderer BuildScene()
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

        var material = new Material(Shader.Find(Shader.MToonName)!) { Name = "Figure", Color = new Color(1f, 0.8f, 0.7f) };
        material.SetColor("_ShadeColor", new Color(0.6f, 0.4f, 0.55f));
        material.SetFloat("_OutlineWidth", 0.3f);
        material.EnableKeyword("MTOON_OUTLINE_WIDTH_SCREEN");
        material.EnableKeyword("MTOON_OUTLINE_COLOR_FIXED");
        var figure = TestFigure.Create("Test figure", material, bones: 3);
        figure.GameObject.AddComponent<FigureMotion>();
        return figure;
    }
}
