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

        // Far enough back that the row of four (0.6 wide, 0.2 tall) fits a portrait window.
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.62f, 0.7f);
        camera.FieldOfView = 40;
        camera.Transform.Position = new Vector3(0, 0.3f, 2.2f);
        camera.Transform.LookAt(new Vector3(0, 0.1f, 0));

        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.6f, -1f, -0.8f), Vector3.UnitY);

        var floor = new GameObject("Floor").AddComponent<MeshRenderer>();
        floor.SharedMesh = PrimitiveMeshes.Plane(4f);
        floor.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(0.85f, 0.82f, 0.78f) };
        var floorBody = floor.GameObject.AddComponent<BoxCollider>();
        floorBody.Size = new Vector3(4f, 0.1f, 4f);
        floorBody.Center = new Vector3(0, -0.05f, 0);

        var check = new GameObject("MotionDebug");
        check.AddComponent<BuiltInAvatarLoaderForMotionDebug>();
        check.AddComponent<MotionDebugHelper>();
    }
}
