/*
 * Holds the fixed shape of the humanoid skeleton as tables indexed by the bone's integer value.
 * The parent table is built once when the type is initialised, and the parents-first order is then
 * derived from it. Range and required-set checks let callers vet a mapping before they use a bone
 * as an array index.
 */
using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>Facts about the humanoid bones: the parent chain, the required set and a parents-first order.</summary>
public static class HumanoidBones
{
    public const int Count = 55;

    /// <summary>
    /// Must stay above ParentFirstOrder: static initialisers run in textual order, and BuildOrder
    /// reads this table.
    /// </summary>
    private static readonly HumanoidBone?[] s_Parents = BuildParents();

    /// <summary>Every bone, each after its parent.</summary>
    public static IReadOnlyList<HumanoidBone> ParentFirstOrder { get; } = BuildOrder();

    /// <summary>The 15 bones every humanoid mapping must have.</summary>
    public static IReadOnlyList<HumanoidBone> Required { get; } = new[]
    {
        HumanoidBone.Hips, HumanoidBone.Spine, HumanoidBone.Head,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
        HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
    };

    public static bool IsRequired(HumanoidBone bone) => Required.Contains(bone);

    /// <summary>
    /// Accepts 0 to 54. ParentOf indexes its table without this check, so a value outside the range
    /// throws there.
    /// </summary>
    public static bool IsValid(HumanoidBone bone) => (int)bone is >= 0 and < Count;

    /// <summary>The bone's parent in the full humanoid chain; none for Hips.</summary>
    public static HumanoidBone? ParentOf(HumanoidBone bone) => s_Parents[(int)bone];

    private static HumanoidBone?[] BuildParents()
    {
        // Entries left unset stay null, meaning no parent. The 8 central links and 23 for each
        // side fill 54 of the 55 slots, leaving Hips.
        var p = new HumanoidBone?[Count];
        void Set(HumanoidBone child, HumanoidBone parent) => p[(int)child] = parent;

        Set(HumanoidBone.Spine, HumanoidBone.Hips);
        Set(HumanoidBone.Chest, HumanoidBone.Spine);
        Set(HumanoidBone.UpperChest, HumanoidBone.Chest);
        Set(HumanoidBone.Neck, HumanoidBone.UpperChest);
        Set(HumanoidBone.Head, HumanoidBone.Neck);
        Set(HumanoidBone.LeftEye, HumanoidBone.Head);
        Set(HumanoidBone.RightEye, HumanoidBone.Head);
        Set(HumanoidBone.Jaw, HumanoidBone.Head);
        foreach (var left in new[] { true, false })
        {
            // Builds the enum name from its parts, so renaming a bone member makes Enum.Parse
            // throw while the type initialises.
            HumanoidBone B(string name) => Enum.Parse<HumanoidBone>((left ? "Left" : "Right") + name);
            Set(B("UpperLeg"), HumanoidBone.Hips);
            Set(B("LowerLeg"), B("UpperLeg"));
            Set(B("Foot"), B("LowerLeg"));
            Set(B("Toes"), B("Foot"));
            Set(B("Shoulder"), HumanoidBone.UpperChest);
            Set(B("UpperArm"), B("Shoulder"));
            Set(B("LowerArm"), B("UpperArm"));
            Set(B("Hand"), B("LowerArm"));
            foreach (var finger in new[] { "Thumb", "Index", "Middle", "Ring", "Little" })
            {
                Set(B(finger + "Proximal"), B("Hand"));
                Set(B(finger + "Intermediate"), B(finger + "Proximal"));
                Set(B(finger + "Distal"), B(finger + "Intermediate"));
            }
        }
        return p;
    }

    private static HumanoidBone[] BuildOrder()
    {
        var order = new List<HumanoidBone>(Count);
        var placed = new bool[Count];
        // Sweeps again until all bones are placed, since a child may have a lower number than its
        // parent and must wait for the next sweep. A loop in the parent table would keep this from
        // ending.
        while (order.Count < Count)
        {
            for (var i = 0; i < Count; i++)
            {
                var parent = s_Parents[i];
                if (!placed[i] && (parent is null || placed[(int)parent.Value]))
                {
                    placed[i] = true;
                    order.Add((HumanoidBone)i);
                }
            }
        }
        return order.ToArray();
    }

    /// <summary>
    /// Goes by the member's name, so LeftEye counts as left just as LeftHand does.
    /// </summary>
    internal static bool IsLeft(HumanoidBone bone) => bone.ToString().StartsWith("Left", StringComparison.Ordinal);

    internal static bool IsRight(HumanoidBone bone) => bone.ToString().StartsWith("Right", StringComparison.Ordinal);
}
