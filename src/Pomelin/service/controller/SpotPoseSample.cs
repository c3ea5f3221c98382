using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Service.Controller;

/// <summary>
/// One look at a tracked marker for the stillness test: its world position and its rotation as Euler angles in
/// degrees, each from 0 to 360. Angles are compared by their wrapped difference, so 359 and 1 lie 2 degrees apart.
/// </summary>
public readonly record struct SpotPoseSample(Vector3 Position, Vector3 EulerDegrees)
{
    public const float POSITION_TOLERANCE = 0.05f;
    public const float ANGLE_TOLERANCE_DEGREES = 5f;

    public static SpotPoseSample Of(Transform transform) => Of(transform.Position, transform.Rotation);

    public static SpotPoseSample Of(Vector3 position, Quaternion rotation) => new(position, EulerOf(rotation));

    /// <summary>Still: moved less than 0.05 and turned less than 5 degrees on each axis since <paramref name="reference"/>.</summary>
    public bool IsStillAgainst(SpotPoseSample reference) =>
        Vector3.Distance(Position, reference.Position) < POSITION_TOLERANCE
        && AngleBetween(EulerDegrees.X, reference.EulerDegrees.X) < ANGLE_TOLERANCE_DEGREES
        && AngleBetween(EulerDegrees.Y, reference.EulerDegrees.Y) < ANGLE_TOLERANCE_DEGREES
        && AngleBetween(EulerDegrees.Z, reference.EulerDegrees.Z) < ANGLE_TOLERANCE_DEGREES;

    /// <summary>The smaller way round between two angles in degrees, from 0 to 180.</summary>
    public static float AngleBetween(float a, float b)
    {
        var difference = MathF.Abs(a - b) % 360f;
        return difference > 180f ? 360f - difference : difference;
    }

    /// <summary>Euler angles of a rotation turned first about z, then x, then y; each from 0 to 360.</summary>
    public static Vector3 EulerOf(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = Math.Clamp(2f * (q.W * q.X - q.Y * q.Z), -1f, 1f);
        var x = MathF.Asin(sinX);
        var y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        var z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    private static float Wrap(float radians)
    {
        var degrees = radians * 180f / MathF.PI % 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
