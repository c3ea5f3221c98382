using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Input;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// Turns the avatar about the vertical axis while one finger drags sideways or two fingers twist: the play scene's
/// hand adjustment starts with two fingers down, the avatar room's with none.
/// </summary>
public class AvatarFingerRotation : Behaviour
{
    /// <summary>Degrees of turn per pixel of sideways drag.</summary>
    public float DegreesPerPixel { get; set; } = 0.5f;

    protected override void Update()
    {
        var touches = InputState.Touches;
        var degrees = touches.Count == 1 ? DragDegrees(touches[0]) : touches.Count >= 2 ? TwistDegrees(touches[0], touches[1]) : 0;
        if (degrees != 0)
        {
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * Transform.Rotation;
        }
    }

    // Dragging to the right turns the avatar clockwise as seen from above.
    private float DragDegrees(Touch touch) =>
        touch.Phase == TouchPhase.Moved ? -touch.DeltaPosition.X * DegreesPerPixel : 0;

    // The avatar turns as far as the line between the fingers turned this frame, the same way round as seen from
    // above: counter-clockwise on the screen (y up) is counter-clockwise about the vertical.
    private static float TwistDegrees(Touch first, Touch second)
    {
        if (!IsDown(first) || !IsDown(second) || (first.Phase != TouchPhase.Moved && second.Phase != TouchPhase.Moved))
        {
            return 0;
        }
        var now = second.Position - first.Position;
        var before = now - (second.DeltaPosition - first.DeltaPosition);
        if (now.LengthSquared() < 1 || before.LengthSquared() < 1)
        {
            // Fingers on the same spot give the line no direction.
            return 0;
        }
        var cross = before.X * now.Y - before.Y * now.X;
        return MathF.Atan2(cross, Vector2.Dot(before, now)) * 180f / MathF.PI;
    }

    private static bool IsDown(Touch touch) => touch.Phase is TouchPhase.Moved or TouchPhase.Stationary;
}
