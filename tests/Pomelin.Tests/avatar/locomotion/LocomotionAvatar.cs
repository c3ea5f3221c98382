/*
 * Builds in one constructor call the scene that the locomotion tests drive: a floor collider, a
 * main camera and a humanoid root with its bones, physics body, animator and movement components.
 * The order matters, because the bones exist before the humanoid avatar is built from them and the
 * camera exists before the behaviour that takes its transform. Afterwards a test writes to the
 * stick or calls the movement component, lets its host run frames and reads the results back
 * through the properties. Nothing here advances time, so a fresh instance has not yet settled on
 * the floor.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>
/// A generated humanoid one model unit tall, rigged as the loader rigs a model (body, animator with the character
/// controller on placeholder clips, box collider, locomotion), standing on a floor at y = 0 in front of a camera.
/// </summary>
public sealed class LocomotionAvatar
{
    public const float InitialScale = 0.2f;

    public LocomotionAvatar(float scale = InitialScale, bool withJoystick = true, float ankleHeight = 0.05f, bool withMesh = false)
    {
        Floor = new GameObject("floor");
        Floor.Transform.Position = new Vector3(0, -0.5f, 0);
        // One unit thick and centred at -0.5, so the top face lies exactly at y = 0.
        Floor.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);

        var cameraObject = new GameObject("camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0.3f, -2);
        Camera = cameraObject.AddComponent<Camera>();

        Root = new GameObject("avatar") { Tag = "Character" };
        Root.Transform.LocalScale = new Vector3(scale);
        var bones = Skeleton(Root.Transform, ankleHeight);
        if (withMesh)
        {
            // A body from the sole (the root's height) to the top of the head.
            var mesh = new GameObject("mesh");
            mesh.Transform.SetParent(Root.Transform, worldPositionStays: false);
            mesh.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            mesh.AddComponent<MeshRenderer>().SharedMesh = PrimitiveMeshes.Cube(1f);
        }
        Body = Root.AddComponent<Rigidbody>();
        Body.Constraints = RigidbodyConstraints.FreezeRotation;
        Body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // Engine gravity starts switched off; the jump test also asserts that it is off while the
        // avatar is airborne.
        Body.UseGravity = false;
        Animator = Root.AddComponent<Animator>();
        Animator.Avatar = HumanoidAvatar.Build(Root.Transform, bones);
        // The clip lookup answers null for every name, so no animation file is needed and tests
        // read parameters and state names instead of poses.
        Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        var box = Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.3f, 1f, 0.3f);
        box.Center = new Vector3(0, 0.5f, 0);

        Basic = Root.AddComponent<BasicBehaviour>();
        Basic.playerCamera = Camera.Transform;
        // Taken from the constant and not from the scale argument, so a test changes the size
        // ratio by scale alone: 0.2 against 0.4 is half size.
        Basic.baseScale = InitialScale * 2;
        Move = Root.AddComponent<MoveBehaviour>();
        Move.moveByScript = true;
        Move.jumpHeight = 0.7f;
        Move.jumpIntertialForce = 0.5f;
        // Comes to 0.08, the scale at which the size tests expect the jump and movement factors to
        // meet at 0.35.
        Move.smallerThreshold = InitialScale * 0.4f;
        Move.speed = 0.5f;

        if (withJoystick)
        {
            Stick = new GameObject("stick").AddComponent<FixedJoystick>();
            Basic.joystick = Stick;
        }
    }

    public GameObject Floor { get; }
    public Camera Camera { get; }
    public GameObject Root { get; }
    public Rigidbody Body { get; }
    public Animator Animator { get; }
    public BasicBehaviour Basic { get; }
    public MoveBehaviour Move { get; }
    /// <summary>
    /// Null when built with withJoystick false, so tests that steer must keep the default.
    /// </summary>
    public Joystick? Stick { get; }

    public Vector3 Position => Root.Transform.Position;

    public Transform Foot => Animator.GetBoneTransform(HumanoidBone.RightFoot)!;

    private static Dictionary<HumanoidBone, Transform> Skeleton(Transform root, float ankleHeight)
    {
        var bones = new Dictionary<HumanoidBone, Transform>();
        // Creates one bone and records it in the shared dictionary. Keeping the local position
        // makes the offset count in model units, which the root's scale then shrinks.
        Transform Bone(HumanoidBone bone, Transform parent, Vector3 at)
        {
            var t = new GameObject(bone.ToString()).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = at;
            bones[bone] = t;
            return t;
        }
        var hips = Bone(HumanoidBone.Hips, root, new Vector3(0, 0.5f, 0));
        var spine = Bone(HumanoidBone.Spine, hips, new Vector3(0, 0.1f, 0));
        Bone(HumanoidBone.Head, spine, new Vector3(0, 0.3f, 0));
        // Left is +X because the avatar faces +Z, where the right-hand side is -X.
        foreach (var (side, x) in new[] { ("Left", 0.1f), ("Right", -0.1f) })
        {
            var upperLeg = Bone(Enum.Parse<HumanoidBone>(side + "UpperLeg"), hips, new Vector3(x, -0.05f, 0));
            var lowerLeg = Bone(Enum.Parse<HumanoidBone>(side + "LowerLeg"), upperLeg, new Vector3(0, -0.2f, 0));
            // The chain from the root is 0.5 - 0.05 - 0.2 = 0.25, so this offset puts the foot
            // exactly at ankleHeight above the sole.
            Bone(Enum.Parse<HumanoidBone>(side + "Foot"), lowerLeg, new Vector3(0, ankleHeight - 0.25f, 0));
            var upperArm = Bone(Enum.Parse<HumanoidBone>(side + "UpperArm"), spine, new Vector3(x * 1.5f, 0.2f, 0));
            var lowerArm = Bone(Enum.Parse<HumanoidBone>(side + "LowerArm"), upperArm, new Vector3(x, 0, 0));
            Bone(Enum.Parse<HumanoidBone>(side + "Hand"), lowerArm, new Vector3(x, 0, 0));
        }
        return bones;
    }
}
