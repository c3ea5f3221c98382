using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>
/// A main camera, an avatar root as the rig leaves it (weightless rigid body, humanoid animator with feet below the
/// root, the adjuster) and, on request, a detected floor: an AR plane's colliders on "DepthMesh".
/// </summary>
public sealed class PlacementScene
{
    public const float FootDepth = 0.03f;

    public PlacementScene(Vector3 cameraPosition, Vector3 lookAt, float avatarScale = 0.1f)
    {
        var cameraObject = new GameObject("AR Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = cameraPosition;
        cameraObject.Transform.LookAt(lookAt);

        Avatar = new GameObject("avatar") { Tag = "Character" };
        Avatar.Transform.LocalScale = new Vector3(avatarScale);
        var rigid = Avatar.AddComponent<Rigidbody>();
        rigid.UseGravity = false;
        rigid.Constraints = RigidbodyConstraints.FreezeRotation;
        var bones = new Dictionary<HumanoidBone, Transform>();
        foreach (var bone in HumanoidBones.Required)
        {
            var t = new GameObject(bone.ToString()).Transform;
            t.SetParent(Avatar.Transform, worldPositionStays: false);
            bones[bone] = t;
        }
        bones[HumanoidBone.LeftFoot].LocalPosition = new Vector3(0.1f, -FootDepth / avatarScale, 0);
        bones[HumanoidBone.RightFoot].LocalPosition = new Vector3(-0.1f, -FootDepth / avatarScale / 2, 0);
        bones[HumanoidBone.Head].LocalPosition = new Vector3(0, 1.7f, 0);
        Avatar.AddComponent<Animator>().Avatar = HumanoidAvatar.Build(Avatar.Transform, bones);
        Adjuster = Avatar.AddComponent<AvatarAdjuster>();
    }

    public Camera Camera { get; }

    public GameObject Avatar { get; }

    public AvatarAdjuster Adjuster { get; }

    public AvatarSpawner Spawner => Avatar.GetComponent<AvatarSpawner>()!;

    public AvatarSizeController SizeController => Avatar.GetComponent<AvatarSizeController>()!;

    public Rigidbody Rigid => Avatar.GetComponent<Rigidbody>()!;

    /// <summary>A detected floor plane: a 10 m square at height y, with its colliders on "DepthMesh".</summary>
    public GameObject AddFloor(float y = 0f)
    {
        var plane = new GameObject("AR plane") { Layer = DepthMeshLayer.Index };
        new DepthColliderBuilder().Build(plane, [new WorldQuad(new Vector3(0, y, 0), Quaternion.Identity, new Vector2(10, 10))]);
        return plane;
    }

    /// <summary>An obstacle on the default layer, which a floor search must not take for the floor.</summary>
    public GameObject AddBox(Vector3 position)
    {
        var box = new GameObject("box");
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        return box;
    }
}
