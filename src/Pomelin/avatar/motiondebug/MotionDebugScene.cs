using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;

namespace Pomelin.Avatar.MotionDebug;

/// <summary>The development scene that checks motions on the official avatars; no user path leads to it.</summary>
public static class MotionDebugScene
{
    public const string ScenePath = "Scenes/MotionDebugScene";

    public static void Register() => SceneManager.Register(ScenePath, Build);

    public static void Build(Scene scene)
    {
        // The loaders report through the overlay and dialogs, which need a canvas.
        AppCanvas.Create();

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0.15f, 0.9f);
        camera.Transform.LookAt(new Vector3(0, 0.1f, 0));

        var light = new GameObject("Directional Light").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.9f, 0);

        var floor = new GameObject("Floor");
        var floorRenderer = floor.AddComponent<MeshRenderer>();
        floorRenderer.SharedMesh = PrimitiveMeshes.Plane(2f);
        floorRenderer.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.01f, 2f);

        var check = new GameObject("MotionDebug");
        check.AddComponent<BuiltInAvatarLoaderForMotionDebug>();
        check.AddComponent<MotionDebugHelper>();
    }
}
