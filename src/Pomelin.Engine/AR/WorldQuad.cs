using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// A flat rectangle in world space: it spans Size.X along its local X and Size.Y along its local Z, with its local Y
/// as the normal. The shape a detected plane or mesh offers to collision.
/// </summary>
public readonly record struct WorldQuad(Vector3 Center, Quaternion Rotation, Vector2 Size)
{
    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3[] Corners()
    {
        var hx = Size.X / 2;
        var hz = Size.Y / 2;
        return
        [
            Center + Vector3.Transform(new Vector3(-hx, 0, -hz), Rotation),
            Center + Vector3.Transform(new Vector3(hx, 0, -hz), Rotation),
            Center + Vector3.Transform(new Vector3(hx, 0, hz), Rotation),
            Center + Vector3.Transform(new Vector3(-hx, 0, hz), Rotation),
        ];
    }
}
