using System.Numerics;

namespace Pomelin.Engine.Physics;

/// <summary>World-wide physics settings and queries. Bodies are stepped once per fixed step (0.02 s).</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycast);

    public const int AllLayers = ~0;

    public static Vector3 Gravity
    {
        get => PhysicsScene.Require().World.Gravity.ToNumerics();
        set => PhysicsScene.Require().World.Gravity = value.ToJitter();
    }

    /// <summary>
    /// The nearest non-trigger collider on the masked layers along a ray, within a distance. A collider the
    /// ray starts inside is not hit, so a ray cast from within an object's own colliders finds what lies beyond.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        PhysicsScene.Require().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Whether colliders on the two layers pass through each other (the collision matrix).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        PhysicsScene.Require().IgnoreLayerCollision(layer1, layer2, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return PhysicsScene.Require().GetIgnoreLayerCollision(layer1, layer2);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
        }
    }
}
