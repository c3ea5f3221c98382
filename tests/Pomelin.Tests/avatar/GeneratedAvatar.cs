using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Tests.Avatar;

/// <summary>
/// A small humanoid made in code, facing +Z: the required bones plus neck and eyes, an animator that knows them, a
/// physics body at rest, and boxes for the body and head. Sizes are those of an avatar in the avatar room (0.4 tall).
/// </summary>
public sealed class GeneratedAvatar
{
    public const float Height = 0.4f;

    /// <param name="boneRest">The rest rotation of the head and eyes in the root's frame (identity on VRM rigs).</param>
    /// <param name="width">The body box's width; the default makes a model much taller than wide.</param>
    public GeneratedAvatar(string name = "Avatar", Quaternion? boneRest = null, float width = 0.12f, Color? color = null)
    {
        Root = new GameObject(name);
        var rest = boneRest ?? Quaternion.Identity;
        var bones = new Dictionary<HumanoidBone, Transform>();
        Transform Bone(HumanoidBone bone, Transform parent, Vector3 worldPosition, Quaternion? rotation = null)
        {
            var t = new GameObject(bone.ToString()).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.Position = worldPosition;
            t.Rotation = rotation ?? Quaternion.Identity;
            bones[bone] = t;
            return t;
        }

        var hips = Bone(HumanoidBone.Hips, Root.Transform, new Vector3(0, 0.2f, 0));
        var spine = Bone(HumanoidBone.Spine, hips, new Vector3(0, 0.25f, 0));
        var neck = Bone(HumanoidBone.Neck, spine, new Vector3(0, 0.31f, 0));
        Head = Bone(HumanoidBone.Head, neck, new Vector3(0, 0.33f, 0), rest);
        LeftEye = Bone(HumanoidBone.LeftEye, Head, new Vector3(0.012f, 0.36f, 0.03f), rest);
        RightEye = Bone(HumanoidBone.RightEye, Head, new Vector3(-0.012f, 0.36f, 0.03f), rest);
        foreach (var (side, x) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var upperLeg = Bone(Enum.Parse<HumanoidBone>(side + "UpperLeg"), hips, new Vector3(0.03f * x, 0.19f, 0));
            var lowerLeg = Bone(Enum.Parse<HumanoidBone>(side + "LowerLeg"), upperLeg, new Vector3(0.03f * x, 0.1f, 0));
            Bone(Enum.Parse<HumanoidBone>(side + "Foot"), lowerLeg, new Vector3(0.03f * x, 0.01f, 0));
            var upperArm = Bone(Enum.Parse<HumanoidBone>(side + "UpperArm"), spine, new Vector3(0.05f * x, 0.29f, 0));
            var lowerArm = Bone(Enum.Parse<HumanoidBone>(side + "LowerArm"), upperArm, new Vector3(0.05f * x, 0.22f, 0));
            Bone(Enum.Parse<HumanoidBone>(side + "Hand"), lowerArm, new Vector3(0.05f * x, 0.16f, 0));
        }
        Animator = Root.AddComponent<Animator>();
        Animator.Avatar = HumanoidAvatar.Build(Root.Transform, bones);
        Body = Root.AddComponent<Rigidbody>();
        Body.UseGravity = false;
        Body.IsKinematic = true;

        var material = new Material(Shader.Find(Shader.StandardName)!) { Color = color ?? new Color(0.9f, 0.5f, 0.2f) };
        AddBox("BodyBox", spine, new Vector3(0, 0.15f, 0), new Vector3(width, 0.3f, 0.08f), material);
        AddBox("HeadBox", Head, new Vector3(0, 0.35f, 0), new Vector3(0.07f, 0.1f, 0.08f),
            new Material(Shader.Find(Shader.StandardName)!) { Color = new Color(1f, 0.85f, 0.75f) });
    }

    public GameObject Root { get; }
    public Animator Animator { get; }
    public Rigidbody Body { get; }
    public Transform Head { get; }
    public Transform LeftEye { get; }
    public Transform RightEye { get; }

    private static void AddBox(string name, Transform parent, Vector3 worldCenter, Vector3 size, Material material)
    {
        var renderer = new GameObject(name).AddComponent<MeshRenderer>();
        renderer.Transform.SetParent(parent, worldPositionStays: false);
        renderer.Transform.Position = worldCenter;
        renderer.Transform.Rotation = Quaternion.Identity;
        renderer.Transform.LocalScale = size;
        renderer.SharedMesh = PrimitiveMeshes.Cube();
        renderer.SharedMaterial = material;
    }
}
