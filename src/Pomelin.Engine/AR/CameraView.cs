using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// What the phone camera sees at one moment: its pose and its lens. Screen points are normalised, (0, 0) at the
/// bottom left and (1, 1) at the top right, as <see cref="Screen"/> counts pixels.
/// </summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float VerticalFieldOfViewDegrees, float Aspect)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The point's place on the screen and its depth in front of the camera (negative behind it).</summary>
    public (Vector2 Viewport, float Depth) Project(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var tanY = MathF.Tan(SimulatedRoom.Radians(VerticalFieldOfViewDegrees) / 2);
        var tanX = tanY * Aspect;
        var depth = local.Z;
        if (depth <= 1e-6f)
        {
            return (new Vector2(float.NaN), depth);
        }
        // The camera's right is its local -X.
        var x = 0.5f + -local.X / (depth * tanX) / 2;
        var y = 0.5f + local.Y / (depth * tanY) / 2;
        return (new Vector2(x, y), depth);
    }

    /// <summary>True when the point is in front of the camera and on the screen, at least <paramref name="margin"/> inside it.</summary>
    public bool Sees(Vector3 world, float margin = 0f)
    {
        var (viewport, depth) = Project(world);
        return depth > 0.01f
            && viewport.X >= margin && viewport.X <= 1 - margin
            && viewport.Y >= margin && viewport.Y <= 1 - margin;
    }
}
