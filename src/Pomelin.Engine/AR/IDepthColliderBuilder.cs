namespace Pomelin.Engine.AR;

/// <summary>
/// Gives detected planes and meshes their collision shape, so floor searches can ray-cast onto them. The physics
/// layer implements it and is handed to <see cref="ARSession.DepthColliders"/>; the trackable's object is already on
/// the layer "DepthMesh". Without one, trackables carry their shape but no collider.
/// </summary>
public interface IDepthColliderBuilder
{
    /// <summary>Called when the trackable is added and each time its shape changes; replaces any earlier shape.</summary>
    void Build(GameObject trackable, IReadOnlyList<WorldQuad> shape);
}
