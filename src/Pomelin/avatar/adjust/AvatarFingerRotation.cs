using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Input;

namespace Pomelin.Avatar.Adjust;

/// <summary>Turns the avatar about the vertical axis while one finger drags sideways.</summary>
public class AvatarFingerRotation : Behaviour
{
    /// <summary>Degrees of turn per pixel of sideways drag.</summary>
    public float DegreesPerPixel { get; set; } = 0.5f;

    protected override void Update()
    {
        if (InputState.TouchCount != 1)
        {
            return;
        }
        var touch = InputState.Touches[0];
        if (touch.Phase != TouchPhase.Moved || touch.DeltaPosition.X == 0)
        {
            return;
        }
        // Dragging to the right turns the avatar clockwise as seen from above.
        var degrees = -touch.DeltaPosition.X * DegreesPerPixel;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * Transform.Rotation;
    }
}
