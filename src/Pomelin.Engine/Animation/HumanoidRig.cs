using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// The maths of the normalised humanoid space for one skeleton, from its rest pose in root space.
///
/// Every bone gets an anatomical frame built from geometry (forward axis along the bone toward its child,
/// up axis from a fixed hint), so the bone's own axes do not matter. A normalised rotation is that frame's
/// rotation away from a canonical T-pose frame, in the body frame (+Z forward, +Y up, +X the body's left),
/// so A- and T-pose rests and skeletons facing other ways all read and play the same clip.
/// </summary>
internal sealed class HumanoidRig
{
    private readonly Quaternion[] m_Post = new Quaternion[HumanoidBones.Count];
    private readonly Quaternion[] m_PostInverse = new Quaternion[HumanoidBones.Count];

    public HumanoidRig(bool[] present, Quaternion[] restRotations, Vector3[] restPositions)
    {
        Present = (bool[])present.Clone();
        Body = BodyFrame(present, restPositions);
        BodyInverse = Quaternion.Inverse(Body);

        var hips = ToBody(restPositions[(int)HumanoidBone.Hips]);
        var footLevel = hips.Y;
        var feet = new[] { HumanoidBone.LeftFoot, HumanoidBone.RightFoot }.Where(b => present[(int)b]).ToArray();
        if (feet.Length > 0)
        {
            footLevel = feet.Average(b => ToBody(restPositions[(int)b]).Y);
        }
        HipsHeight = hips.Y - footLevel;
        if (!(HipsHeight > 1e-6f))
        {
            throw new ArgumentException("the hips must stand above the feet in the rest pose");
        }
        HipsRestOrigin = new Vector3(hips.X, footLevel, hips.Z);

        for (var i = 0; i < HumanoidBones.Count; i++)
        {
            if (!present[i])
            {
                continue;
            }
            var bone = (HumanoidBone)i;
            var (direction, hint) = CanonicalAxes(bone);
            var canonical = Transform.LookRotation(direction, hint);
            var primary = RestPrimary(bone, present, restPositions);
            var anatomical = primary is { } p
                ? Transform.LookRotation(p, Vector3.Transform(hint, Body))
                : Body * canonical;
            var offset = Quaternion.Inverse(restRotations[i]) * anatomical;
            m_Post[i] = Quaternion.Normalize(canonical * Quaternion.Inverse(offset));
            m_PostInverse[i] = Quaternion.Inverse(m_Post[i]);
        }
    }

    public bool[] Present { get; }

    /// <summary>The body frame in root space: +Z the body's forward, +Y up, +X its left.</summary>
    public Quaternion Body { get; }

    public Quaternion BodyInverse { get; }

    /// <summary>Height of the hips above the feet at rest, in root units; hips motion is stored over this.</summary>
    public float HipsHeight { get; }

    /// <summary>The point below the resting hips at foot level, in body coordinates.</summary>
    public Vector3 HipsRestOrigin { get; }

    /// <summary>Root-space rotation of a bone to its normalised rotation.</summary>
    public Quaternion ToNormalised(int bone, Quaternion rootRotation) =>
        Quaternion.Normalize(BodyInverse * rootRotation * m_PostInverse[bone]);

    /// <summary>Normalised rotation of a bone to its root-space rotation.</summary>
    public Quaternion FromNormalised(int bone, Quaternion normalised) =>
        Quaternion.Normalize(Body * normalised * m_Post[bone]);

    public Vector3 HipsToNormalised(Vector3 rootPosition) => (ToBody(rootPosition) - HipsRestOrigin) / HipsHeight;

    public Vector3 HipsFromNormalised(Vector3 normalised) =>
        Vector3.Transform(normalised * HipsHeight + HipsRestOrigin, Body);

    private Vector3 ToBody(Vector3 rootVector) => Vector3.Transform(rootVector, BodyInverse);

    private static Quaternion BodyFrame(bool[] present, Vector3[] positions)
    {
        var left = Vector3.Zero;
        void AddPair(HumanoidBone l, HumanoidBone r)
        {
            if (present[(int)l] && present[(int)r])
            {
                left += positions[(int)l] - positions[(int)r];
            }
        }
        AddPair(HumanoidBone.LeftUpperLeg, HumanoidBone.RightUpperLeg);
        AddPair(HumanoidBone.LeftUpperArm, HumanoidBone.RightUpperArm);
        left.Y = 0;
        if (left.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var forward = Vector3.Cross(Vector3.Normalize(left), Vector3.UnitY);
        return Transform.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>Direction along the bone at rest (root space), or none when the bone keeps its canonical frame.</summary>
    private static Vector3? RestPrimary(HumanoidBone bone, bool[] present, Vector3[] positions)
    {
        var own = positions[(int)bone];
        foreach (var child in PrimaryChildren(bone))
        {
            if (present[(int)child])
            {
                var d = positions[(int)child] - own;
                if (d.LengthSquared() > 1e-12f)
                {
                    return Vector3.Normalize(d);
                }
            }
        }
        if (!ContinuesParent(bone))
        {
            return null;
        }
        for (var parent = HumanoidBones.ParentOf(bone); parent is { } p; parent = HumanoidBones.ParentOf(p))
        {
            if (present[(int)p])
            {
                var d = own - positions[(int)p];
                return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : null;
            }
        }
        return null;
    }

    private static IEnumerable<HumanoidBone> PrimaryChildren(HumanoidBone bone)
    {
        var name = bone.ToString();
        var side = name.StartsWith("Left", StringComparison.Ordinal) ? "Left"
            : name.StartsWith("Right", StringComparison.Ordinal) ? "Right" : "";
        HumanoidBone S(string rest) => Enum.Parse<HumanoidBone>(side + rest);
        switch (bone)
        {
            case HumanoidBone.Hips:
                return new[] { HumanoidBone.Spine };
            case HumanoidBone.Spine:
                return new[] { HumanoidBone.Chest, HumanoidBone.UpperChest, HumanoidBone.Neck, HumanoidBone.Head };
            case HumanoidBone.Chest:
                return new[] { HumanoidBone.UpperChest, HumanoidBone.Neck, HumanoidBone.Head };
            case HumanoidBone.UpperChest:
                return new[] { HumanoidBone.Neck, HumanoidBone.Head };
            case HumanoidBone.Neck:
                return new[] { HumanoidBone.Head };
        }
        var part = name[side.Length..];
        return part switch
        {
            "UpperLeg" => new[] { S("LowerLeg") },
            "LowerLeg" => new[] { S("Foot") },
            "Foot" => new[] { S("Toes") },
            "Shoulder" => new[] { S("UpperArm") },
            "UpperArm" => new[] { S("LowerArm") },
            "LowerArm" => new[] { S("Hand") },
            "Hand" => new[] { S("MiddleProximal"), S("IndexProximal"), S("RingProximal"), S("LittleProximal") },
            _ when part.EndsWith("Proximal", StringComparison.Ordinal) =>
                new[] { S(part.Replace("Proximal", "Intermediate")) },
            _ when part.EndsWith("Intermediate", StringComparison.Ordinal) =>
                new[] { S(part.Replace("Intermediate", "Distal")) },
            _ => Array.Empty<HumanoidBone>(),
        };
    }

    // End bones of a chain point on from their parent; the others keep the canonical frame when childless.
    private static bool ContinuesParent(HumanoidBone bone)
    {
        var name = bone.ToString();
        return name.EndsWith("Distal", StringComparison.Ordinal) || name.EndsWith("Hand", StringComparison.Ordinal);
    }

    /// <summary>The bone's direction in a T-pose and the hint for its up axis, in the body frame.</summary>
    private static (Vector3 Direction, Vector3 Hint) CanonicalAxes(HumanoidBone bone)
    {
        var name = bone.ToString();
        var lateral = HumanoidBones.IsLeft(bone) ? Vector3.UnitX : -Vector3.UnitX;
        if (name.Contains("Thumb", StringComparison.Ordinal))
        {
            return (Vector3.Normalize(lateral + Vector3.UnitZ), Vector3.UnitY);
        }
        if (name.EndsWith("Leg", StringComparison.Ordinal))
        {
            return (-Vector3.UnitY, Vector3.UnitZ);
        }
        if (name.EndsWith("Foot", StringComparison.Ordinal) || name.EndsWith("Toes", StringComparison.Ordinal)
            || name.EndsWith("Eye", StringComparison.Ordinal) || bone == HumanoidBone.Jaw)
        {
            return (Vector3.UnitZ, Vector3.UnitY);
        }
        if (HumanoidBones.IsLeft(bone) || HumanoidBones.IsRight(bone))
        {
            // shoulders, arms, hands, fingers
            return (lateral, Vector3.UnitZ);
        }
        return (Vector3.UnitY, Vector3.UnitZ);
    }
}
