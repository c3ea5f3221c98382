using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Motion;

/// <summary>Where props go on the avatar's skeleton: bones with a fallback along the humanoid chain, and the hand grab points.</summary>
public static class PropBones
{
    public const string RightGrabPointName = "RightGrabPoint";
    public const string LeftGrabPointName = "LeftGrabPoint";

    /// <summary>
    /// The bone, or the nearest one the avatar has up its chain (upper chest to chest to spine, neck, jaw and eyes to
    /// the head, fingers to the hand, toes to the foot). Throws for numbers outside the humanoid range or when
    /// nothing on the chain exists.
    /// </summary>
    public static Transform GetBone(Animator animator, HumanoidBone bone)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!Enum.IsDefined(bone))
        {
            throw new ArgumentOutOfRangeException(nameof(bone), (int)bone, "Not a humanoid bone number.");
        }
        HumanoidBone? current = bone;
        while (current is { } b)
        {
            if (animator.GetBoneTransform(b) is { } found)
            {
                return found;
            }
            current = FallbackOf(b);
        }
        throw new InvalidOperationException($"The avatar has no bone {bone} nor one to stand in for it.");
    }

    /// <summary>The hand's grab point when the rig made one, else the hand bone itself.</summary>
    public static Transform GetGrabPoint(Animator animator, HumanoidBone hand)
    {
        var name = hand switch
        {
            HumanoidBone.RightHand => RightGrabPointName,
            HumanoidBone.LeftHand => LeftGrabPointName,
            _ => throw new ArgumentException("RightHand、LeftHand以外の引数は使用できません。", nameof(hand)),
        };
        var handBone = GetBone(animator, hand);
        return handBone.Find(name) ?? handBone;
    }

    private static HumanoidBone? FallbackOf(HumanoidBone bone)
    {
        var number = (int)bone;
        if (number is >= 24 and <= 38)
        {
            return HumanoidBone.LeftHand;
        }
        if (number is >= 39 and <= 53)
        {
            return HumanoidBone.RightHand;
        }
        return bone switch
        {
            HumanoidBone.UpperChest => HumanoidBone.Chest,
            HumanoidBone.Chest => HumanoidBone.Spine,
            HumanoidBone.Neck or HumanoidBone.Jaw or HumanoidBone.LeftEye or HumanoidBone.RightEye => HumanoidBone.Head,
            HumanoidBone.LeftToes => HumanoidBone.LeftFoot,
            HumanoidBone.RightToes => HumanoidBone.RightFoot,
            _ => null,
        };
    }
}
