using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Icon;

/// <summary>
/// The part of the avatar room a photo needs: a parent "Room" holding the camera "AvatarCamera", which renders into a
/// texture, a wall behind the avatar and a ground, both on the layer "AvatarRoom".
/// </summary>
public sealed class PhotoRoom
{
    public const int RoomLayer = 8;

    public PhotoRoom(Color wallColor, int width = 320, int height = 480)
    {
        LayerMask.Define(RoomLayer, "AvatarRoom");
        Root = new GameObject("Room");
        Root.Transform.Position = new Vector3(0.2f, 0, 0.1f);
        Camera = new GameObject("AvatarCamera").AddComponent<Camera>();
        Camera.Transform.SetParent(Root.Transform, worldPositionStays: false);
        Camera.Transform.LocalPosition = new Vector3(0.3f, 1, -2);
        Camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
        Camera.FieldOfView = 35;
        // The avatar on "Default" and some layer of the room view's own; the photo adds "AvatarRoom".
        Camera.CullingMask = 1 << LayerMask.Default | 1 << 3;
        Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f);
        Camera.TargetTexture = new RenderTexture(width, height);

        var wall = Add("Wall", PrimitiveMeshes.Cube(), wallColor, new Vector3(0, 0.5f, 0.6f), new Vector3(3, 1, 0.02f));
        var ground = Add("Ground", PrimitiveMeshes.Cube(), wallColor, new Vector3(0, -0.01f, 0), new Vector3(3, 0.02f, 3));
        wall.Layer = RoomLayer;
        ground.Layer = RoomLayer;
    }

    public GameObject Root { get; }

    public Camera Camera { get; }

    /// <summary>Stands the avatar in the middle of the room, facing the camera.</summary>
    public void Place(GeneratedAvatar avatar)
    {
        avatar.Root.Transform.Position = Root.Transform.Position;
        avatar.Root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    private GameObject Add(string name, Mesh mesh, Color color, Vector3 localPosition, Vector3 scale)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.Transform.SetParent(Root.Transform, worldPositionStays: false);
        renderer.Transform.LocalPosition = localPosition;
        renderer.Transform.LocalScale = scale;
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = new Material(Shader.Find(Shader.StandardName)!) { Color = color };
        return renderer.GameObject;
    }
}
