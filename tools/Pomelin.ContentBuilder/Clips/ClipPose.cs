using System.Numerics;
using Pomelin.Engine.Animation;

namespace Pomelin.ContentBuilder.Clips;

/// <summary>
/// One keyed pose: per bone a local turn in degrees about the body axes of the T-pose (X the body's left, Y up,
/// Z forward), applied Z first, then X, then Y; and the hips position over the hips height ((0, 1, 0) standing).
/// Right-side bones take the same anatomical angles as the left and are mirrored, so "arm down" reads the same.
/// </summary>
public sealed class ClipPose
{
    private readonly Dictionary<HumanoidBone, Vector3> m_Angles = new();

    public Vector3 Hips { get; set; } = new(0, 1, 0);

    public IReadOnlyDictionary<HumanoidBone, Vector3> Angles => m_Angles;

    public ClipPose Clone()
    {
        var copy = new ClipPose { Hips = Hips };
        foreach (var (bone, angles) in m_Angles)
        {
            copy.m_Angles[bone] = angles;
        }
        return copy;
    }

    public ClipPose Set(HumanoidBone bone, float x = 0, float y = 0, float z = 0)
    {
        m_Angles[bone] = new Vector3(x, y, z);
        return this;
    }

    /// <summary>Adds to a bone's angles.</summary>
    public ClipPose Add(HumanoidBone bone, float x = 0, float y = 0, float z = 0)
    {
        m_Angles[bone] = Angle(bone) + new Vector3(x, y, z);
        return this;
    }

    /// <summary>Sets the left bone of that name and its mirrored right twin ("UpperArm", "LowerLeg", ...).</summary>
    public ClipPose Both(string leftRightName, float x = 0, float y = 0, float z = 0)
    {
        Set(Enum.Parse<HumanoidBone>("Left" + leftRightName), x, y, z);
        return Set(Enum.Parse<HumanoidBone>("Right" + leftRightName), x, y, z);
    }

    public ClipPose Side(bool left, string name, float x = 0, float y = 0, float z = 0) =>
        Set(Enum.Parse<HumanoidBone>((left ? "Left" : "Right") + name), x, y, z);

    public ClipPose WithHips(float x, float y, float z)
    {
        Hips = new Vector3(x, y, z);
        return this;
    }

    public Vector3 Angle(HumanoidBone bone) => m_Angles.TryGetValue(bone, out var a) ? a : Vector3.Zero;

    /// <summary>The bone's local turn as a rotation in the body frame.</summary>
    public Quaternion Local(HumanoidBone bone)
    {
        var a = Angle(bone) * (MathF.PI / 180);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.Y)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, a.X)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a.Z);
        // Mirror through the body's middle plane: x stays, the y and z parts change sign.
        return bone.ToString().StartsWith("Right", StringComparison.Ordinal) ? new Quaternion(q.X, -q.Y, -q.Z, q.W) : q;
    }

    /// <summary>Poses in between, angle by angle, at an eased fraction.</summary>
    public static ClipPose Blend(ClipPose a, ClipPose b, float t)
    {
        var result = new ClipPose { Hips = Vector3.Lerp(a.Hips, b.Hips, t) };
        foreach (var bone in a.m_Angles.Keys.Union(b.m_Angles.Keys))
        {
            result.m_Angles[bone] = Vector3.Lerp(a.Angle(bone), b.Angle(bone), t);
        }
        return result;
    }
}
