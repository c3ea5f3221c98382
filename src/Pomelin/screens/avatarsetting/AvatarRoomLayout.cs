using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Icon;
using Pomelin.Engine;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Screens.AvatarSetting;

/// <summary>
/// The avatar room of the avatar-setting scene: a ground and a wall on the layer "AvatarRoom" around the place where
/// avatars stand, and the camera "AvatarCamera" looking at that place into a render texture that the avatar area shows.
/// </summary>
public static class AvatarRoomLayout
{
    public const string ROOM_NAME = "AvatarRoom";
    public const int TEXTURE_SIZE = 768;

    /// <summary>Where the room's camera stands and looks, in the room's frame (the room sits at the avatars' place).</summary>
    public static readonly Vector3 CameraLocalPosition = new(0, 0.24f, -1.7f);
    public static readonly Vector3 CameraLocalTarget = new(0, 0.2f, 0);

    private static readonly Color s_Backdrop = new(0.96f, 0.95f, 0.93f);

    /// <summary>Builds the room in the active scene and gives its camera.</summary>
    public static Camera Build()
    {
        var layer = LayerMask.Ensure(AvatarIconPhotographer.RoomLayerName);
        var root = new GameObject(ROOM_NAME);
        root.Transform.Position = AvatarSpawner.RoomPosition;
        var room = root.AddComponent<AvatarRoom>();
        room.ground = Surface("Ground", root, layer, new Vector3(0, -0.01f, 0), new Vector3(4, 0.02f, 4));
        // The avatars stand facing the camera, so the wall is behind them.
        room.wall = Surface("Wall", root, layer, new Vector3(0, 1f, 0.6f), new Vector3(4, 2, 0.02f));
        // The floor the avatars stand on, on the unscaled room so its size is in metres.
        var floor = root.AddComponent<BoxCollider>();
        floor.Size = new Vector3(4, 0.1f, 4);
        floor.Center = new Vector3(0, -0.05f, 0);

        var camera = new GameObject(AvatarIconPhotographer.CameraName).AddComponent<Camera>();
        camera.Transform.SetParent(root.Transform, worldPositionStays: false);
        camera.Transform.LocalPosition = CameraLocalPosition;
        camera.Transform.LookAt(root.Transform.Position + CameraLocalTarget);
        camera.FieldOfView = 35;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 20;
        camera.BackgroundColor = s_Backdrop;
        camera.CullingMask = LayerMask.GetMask("Default", AvatarIconPhotographer.RoomLayerName);
        // Drawn before the screen's own cameras; it only fills its texture.
        camera.Depth = -10;
        camera.TargetTexture = new RenderTexture(TEXTURE_SIZE, TEXTURE_SIZE);
        return camera;
    }

    private static GameObject Surface(string name, GameObject root, int layer, Vector3 localPosition, Vector3 scale)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.Transform.SetParent(root.Transform, worldPositionStays: false);
        renderer.Transform.LocalPosition = localPosition;
        renderer.Transform.LocalScale = scale;
        renderer.SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = s_Backdrop };
        renderer.GameObject.Layer = layer;
        return renderer.GameObject;
    }
}
