using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;

namespace Pomelin.Play.AR;

/// <summary>
/// Aims the AR scene's light from above and behind the phone camera, a little from its left: the avatar is lit on
/// the side the camera sees, also when it walks away, and its shadow falls ahead of it onto the floor in view.
/// </summary>
public sealed class CameraSideLight : Behaviour
{
    /// <summary>How high above the horizon the light comes from.</summary>
    public const float ElevationDegrees = 50f;

    /// <summary>How far to the camera's left of straight behind it the light comes from.</summary>
    public const float SideDegrees = 30f;

    protected override void LateUpdate()
    {
        if (Camera.Main is { } camera)
        {
            Transform.Rotation = RotationFor(camera.Transform);
        }
    }

    /// <summary>The light's rotation (it shines along its forward) for a camera in this pose.</summary>
    public static Quaternion RotationFor(Transform camera)
    {
        // Looking straight down, the camera's up is where its picture's top is.
        var ahead = Flat(camera.Forward) ?? Flat(camera.Up) ?? Vector3.UnitZ;
        var across = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SideDegrees * MathF.PI / 180));
        var elevation = ElevationDegrees * MathF.PI / 180;
        var shining = across * MathF.Cos(elevation) - Vector3.UnitY * MathF.Sin(elevation);
        return Transform.LookRotation(shining, Vector3.UnitY);
    }

    private static Vector3? Flat(Vector3 direction)
    {
        var flat = direction with { Y = 0 };
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : null;
    }
}
