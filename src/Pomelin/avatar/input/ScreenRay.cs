using System.Numerics;
using Pomelin.Engine.Input;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using EnginePhysics = Pomelin.Engine.Physics.Physics;

namespace Pomelin.Avatar.Input;

/// <summary>Ray casts from a camera through the finger on the screen, for the tap gestures.</summary>
public static class ScreenRay
{
    public const float MaxDistance = 100f;

    /// <summary>The first finger's position, or the pointer's when no finger is down.</summary>
    public static Vector2 PointerPosition() =>
        InputState.Touches.Count > 0 ? InputState.Touches[0].Position : InputState.PointerPosition;

    /// <summary>The nearest collider on the default layers along the ray through the screen point, up to 100 m.</summary>
    public static bool Cast(Camera camera, Vector2 screenPoint, out RaycastHit hit)
    {
        var origin = camera.Transform.Position;
        var through = camera.ScreenToWorldPoint(new Vector3(screenPoint, 1f));
        var direction = through - origin;
        if (direction.LengthSquared() < 1e-12f)
        {
            hit = default;
            return false;
        }
        return EnginePhysics.Raycast(origin, Vector3.Normalize(direction), out hit, MaxDistance);
    }
}
