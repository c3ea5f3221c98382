/*
 * Builds the humanoid that the rig benchmark animates, and its clips, from one joint table. Build
 * turns the table into a tree of transforms, Walk gives each joint of the same table a rotation
 * curve, and AddHair hangs extra bone chains from a transform for spring bones to move. Because
 * skeleton and clips share the table, a joint added there gets both a transform and a curve.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Bench.Animation;

/// <summary>A plain humanoid skeleton in a T-pose with a walk-like clip, for the benchmarks.</summary>
internal static class BenchSkeleton
{
    /// <summary>
    /// A parent must stand before its children, since Build looks it up among the joints already
    /// made. Positions are measured from the avatar's root, not the parent: Spine at 1.1 sits 0.1
    /// above Hips at 1.
    /// </summary>
    private static readonly (HumanoidBone Bone, HumanoidBone? Parent, Vector3 Position)[] Joints =
    {
        (HumanoidBone.Hips, null, new(0, 1, 0)),
        (HumanoidBone.Spine, HumanoidBone.Hips, new(0, 1.1f, 0)),
        (HumanoidBone.Chest, HumanoidBone.Spine, new(0, 1.25f, 0)),
        (HumanoidBone.UpperChest, HumanoidBone.Chest, new(0, 1.38f, 0)),
        (HumanoidBone.Neck, HumanoidBone.UpperChest, new(0, 1.5f, 0)),
        (HumanoidBone.Head, HumanoidBone.Neck, new(0, 1.6f, 0)),
        (HumanoidBone.LeftUpperLeg, HumanoidBone.Hips, new(0.09f, 0.95f, 0)),
        (HumanoidBone.LeftLowerLeg, HumanoidBone.LeftUpperLeg, new(0.09f, 0.5f, 0)),
        (HumanoidBone.LeftFoot, HumanoidBone.LeftLowerLeg, new(0.09f, 0.08f, 0)),
        (HumanoidBone.LeftToes, HumanoidBone.LeftFoot, new(0.09f, 0.02f, 0.12f)),
        (HumanoidBone.RightUpperLeg, HumanoidBone.Hips, new(-0.09f, 0.95f, 0)),
        (HumanoidBone.RightLowerLeg, HumanoidBone.RightUpperLeg, new(-0.09f, 0.5f, 0)),
        (HumanoidBone.RightFoot, HumanoidBone.RightLowerLeg, new(-0.09f, 0.08f, 0)),
        (HumanoidBone.RightToes, HumanoidBone.RightFoot, new(-0.09f, 0.02f, 0.12f)),
        (HumanoidBone.LeftShoulder, HumanoidBone.UpperChest, new(0.04f, 1.45f, 0)),
        (HumanoidBone.LeftUpperArm, HumanoidBone.LeftShoulder, new(0.16f, 1.45f, 0)),
        (HumanoidBone.LeftLowerArm, HumanoidBone.LeftUpperArm, new(0.44f, 1.45f, 0)),
        (HumanoidBone.LeftHand, HumanoidBone.LeftLowerArm, new(0.7f, 1.45f, 0)),
        (HumanoidBone.RightShoulder, HumanoidBone.UpperChest, new(-0.04f, 1.45f, 0)),
        (HumanoidBone.RightUpperArm, HumanoidBone.RightShoulder, new(-0.16f, 1.45f, 0)),
        (HumanoidBone.RightLowerArm, HumanoidBone.RightUpperArm, new(-0.44f, 1.45f, 0)),
        (HumanoidBone.RightHand, HumanoidBone.RightLowerArm, new(-0.7f, 1.45f, 0)),
    };

    public static (GameObject Root, Dictionary<HumanoidBone, Transform> Bones, Dictionary<string, HumanoidBone> Mapping) Build()
    {
        var root = new GameObject("avatar");
        var bones = new Dictionary<HumanoidBone, Transform>();
        foreach (var (bone, parent, position) in Joints)
        {
            var t = new GameObject(bone.ToString()).Transform;
            // A joint without a parent hangs from the root. The position is written after
            // parenting, so the joint lands where the table says whatever its parent's offset.
            t.SetParent(parent is { } p ? bones[p] : root.Transform, false);
            t.Position = position;
            bones[bone] = t;
        }
        // The mapping is keyed by object name, which is the bone's enum name, so two joints for
        // one bone would not fit.
        return (root, bones, bones.ToDictionary(kv => kv.Value.Name, kv => kv.Key));
    }

    /// <summary>Hair chains of bones behind the head.</summary>
    public static IEnumerable<Transform> AddHair(Transform head, int chains, int length)
    {
        // Runs lazily: the objects are made while the caller enumerates, and a second enumeration
        // would make a second set. A length of at least 1 is needed, or there is no first bone to
        // yield.
        for (var c = 0; c < chains; c++)
        {
            Transform? first = null;
            var parent = head;
            for (var i = 0; i < length; i++)
            {
                var t = new GameObject($"hair{c}_{i}").Transform;
                t.SetParent(parent, false);
                // The first bone is placed against the head, later ones against the bone before.
                // Three chains start at x -0.05, 0 and 0.05.
                t.LocalPosition = i == 0 ? new Vector3((c - 1) * 0.05f, 0.05f, -0.08f) : new Vector3(0, -0.04f, -0.02f);
                first ??= t;
                parent = t;
            }
            yield return first!;
        }
    }

    /// <summary>Every limb and the spine swinging on sines, keyed at 30 per second.</summary>
    public static AnimationClip Walk(string name, float length, float swingDegrees)
    {
        var clip = new AnimationClip(name, length, isLooping: true);
        // The extra key closes the loop: a length of 1 gives 31 keys, from 0 to 30/30, so the last
        // falls on the clip's end.
        var keys = (int)(length * 30) + 1;
        var times = Enumerable.Range(0, keys).Select(k => k / 30f).ToArray();
        foreach (var (bone, _, _) in Joints)
        {
            // Shifts each bone's sine by its enum value, so the joints do not swing in step.
            var phase = (int)bone * 0.37f;
            var values = times.Select(t => Quaternion.CreateFromAxisAngle(Vector3.UnitX,
                MathF.Sin(t / length * MathF.Tau + phase) * swingDegrees * MathF.PI / 180)).ToArray();
            clip.SetBoneCurve(bone, new RotationCurve(times, values));
        }
        // Two bobs per loop, one for each step, between heights 0.98 and 1.02.
        clip.HipsPosition = new Vector3Curve(times, times.Select(t => new Vector3(0, 1 + 0.02f * MathF.Sin(t * 2 * MathF.Tau / length), 0)).ToArray());
        return clip;
    }
}
