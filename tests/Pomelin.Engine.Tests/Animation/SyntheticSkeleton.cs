/*
 * Lays out a humanoid as a list of joints with world positions, then turns that list into
 * GameObjects and a name-to-bone mapping. Build fills the list through Add, parents first, and
 * afterwards creates, places and turns one object per joint. With AxesAlongBone set, AlongBone
 * searches the finished list for a joint's child to aim at, so the whole list must exist before
 * the first object is made.
 */
using System.Numerics;
using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Tests.Animation;

/// <summary>
/// Builds humanoid skeletons of chosen proportions, rest pose and bone-axis convention, facing +Z.
/// "Identity" axes give every bone the root's axes (as VRM exports do); "along the bone" axes point each
/// bone's +Y at its child with a twist of its own (as many rigging tools do).
/// </summary>
internal sealed class SyntheticSkeleton
{
    private readonly List<(string Bone, string? Parent, Vector3 Position)> m_Joints = new();

    /// <summary>
    /// Height from foot to upper leg joint; the hips sit 0.05 higher.
    /// </summary>
    public float LegLength { get; init; } = 0.9f;
    public float ArmLength { get; init; } = 0.55f;
    public float TorsoLength { get; init; } = 0.55f;
    /// <summary>
    /// Zero gives a T-pose; 40 lowers both arms by 40 degrees.
    /// </summary>
    public float ArmDownDegrees { get; init; }
    public bool AxesAlongBone { get; init; }
    public string NamePrefix { get; init; } = "";
    /// <summary>
    /// Does not change the size in the world, because joints are placed by world position. A scale
    /// of 0.01 makes the local offsets a hundred times larger instead.
    /// </summary>
    public float RootScale { get; init; } = 1;

    public (GameObject Root, Dictionary<string, HumanoidBone> Mapping) Build(string rootName)
    {
        m_Joints.Clear();
        var hips = new Vector3(0, LegLength + 0.05f, 0);
        Add("Hips", null, hips);
        var step = TorsoLength / 4;
        Add("Spine", "Hips", hips + new Vector3(0, step * 0.6f, 0));
        Add("Chest", "Spine", hips + new Vector3(0, step * 1.6f, 0.01f));
        Add("UpperChest", "Chest", hips + new Vector3(0, step * 2.6f, 0.01f));
        Add("Neck", "UpperChest", hips + new Vector3(0, step * 4f, 0));
        Add("Head", "Neck", hips + new Vector3(0, step * 4f + 0.1f, 0.01f));
        foreach (var (side, x) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            var upperLeg = hips + new Vector3(0.09f * x, -0.05f, 0);
            Add(side + "UpperLeg", "Hips", upperLeg);
            Add(side + "LowerLeg", side + "UpperLeg", upperLeg + new Vector3(0, -LegLength * 0.5f, 0.01f));
            Add(side + "Foot", side + "LowerLeg", upperLeg + new Vector3(0, -LegLength, 0));
            Add(side + "Toes", side + "Foot", upperLeg + new Vector3(0, -LegLength - 0.07f, 0.12f));

            var shoulder = hips + new Vector3(0.03f * x, step * 3.5f, 0);
            // The sign follows the side: a negative turn about Z lowers the left arm along +X, a
            // positive one the right arm along -X.
            var down = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -x * ArmDownDegrees * MathF.PI / 180);
            var upperArm = shoulder + new Vector3(0.12f * x, 0, 0);
            Vector3 Arm(float along, float forward = 0) => upperArm + Vector3.Transform(new Vector3(along * x, 0, forward), down);
            Add(side + "Shoulder", "UpperChest", shoulder);
            Add(side + "UpperArm", side + "Shoulder", upperArm);
            Add(side + "LowerArm", side + "UpperArm", Arm(ArmLength * 0.52f, -0.01f));
            Add(side + "Hand", side + "LowerArm", Arm(ArmLength));
            Add(side + "MiddleProximal", side + "Hand", Arm(ArmLength + 0.08f));
            Add(side + "MiddleIntermediate", side + "MiddleProximal", Arm(ArmLength + 0.11f));
            Add(side + "MiddleDistal", side + "MiddleIntermediate", Arm(ArmLength + 0.13f));
        }

        var root = new GameObject(rootName);
        root.Transform.LocalScale = new Vector3(RootScale);
        var objects = new Dictionary<string, GameObject>();
        var mapping = new Dictionary<string, HumanoidBone>();
        var index = 0;
        foreach (var (bone, parent, position) in m_Joints)
        {
            var go = new GameObject(NamePrefix + bone);
            // Needs the parent's object already made, hence the order of the Add calls. Children
            // attach only after their parent is placed and turned, so those steps cannot shift
            // them.
            go.Transform.SetParent(parent is null ? root.Transform : objects[parent].Transform, false);
            go.Transform.Position = position;
            go.Transform.Rotation = AxesAlongBone ? AlongBone(bone, position, index++) : Quaternion.Identity;
            objects[bone] = go;
            // The key carries the prefix, as in "mixamorig:Hips", but the bare name is parsed.
            // Names given to Add must therefore be HumanoidBone members, or Enum.Parse throws.
            mapping[go.Name] = Enum.Parse<HumanoidBone>(bone);
        }
        return (root, mapping);
    }

    private void Add(string bone, string? parent, Vector3 position) => m_Joints.Add((bone, parent, position));

    private Quaternion AlongBone(string bone, Vector3 position, int index)
    {
        // The first child in list order decides: the neck for UpperChest, not a shoulder. With no
        // child the default tuple has a null Bone, and the joint keeps +Y up.
        var child = m_Joints.FirstOrDefault(j => j.Parent == bone);
        var direction = child.Bone is null ? Vector3.UnitY : Vector3.Normalize(child.Position - position);
        var swing = FromTo(Vector3.UnitY, direction);
        var twist = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (37f * index % 360) * MathF.PI / 180);
        // The right-hand factor acts first: the twist about Y leaves +Y in place, then the swing
        // carries it to the child. Twists go up by 37 degrees per joint, so joint 10 gets 370 %
        // 360 = 10.
        return Quaternion.Normalize(swing * twist);
    }

    /// <summary>
    /// Shortest rotation between two unit vectors. When they are parallel the cross product
    /// vanishes and gives no axis, so equal directions return identity and opposite ones a half
    /// turn about X, which fits the +Y passed in here.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Vector3.Dot(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            return dot > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(dot, -1, 1)));
    }
}
