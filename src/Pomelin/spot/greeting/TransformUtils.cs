using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Spots.CharacterGreeting;

/// <summary>Angles and turns on the ground plane for the greeting character.</summary>
public static class TransformUtils
{
    /// <summary>Whether the target lies within <paramref name="viewAngle"/> degrees of the viewer's facing, on the ground plane.</summary>
    public static bool IsTargetWithinFieldOfView(Transform viewer, Transform target, float viewAngle)
    {
        var forward = new Vector2(viewer.Forward.X, viewer.Forward.Z);
        var toTarget = new Vector2(target.Position.X - viewer.Position.X, target.Position.Z - viewer.Position.Z);
        if (forward.LengthSquared() < 1e-12f || toTarget.LengthSquared() < 1e-12f)
        {
            return toTarget.LengthSquared() < 1e-12f;
        }
        var cos = Vector2.Dot(Vector2.Normalize(forward), Vector2.Normalize(toTarget));
        var degrees = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
        return degrees <= viewAngle;
    }

    public static float GroundDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = Math.Min(1f, Math.Abs(Quaternion.Dot(from, to)));
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return to;
        }
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDistance)
    {
        var step = to - from;
        var length = step.Length();
        return length <= maxDistance || length < 1e-9f ? to : from + step / length * maxDistance;
    }
}
