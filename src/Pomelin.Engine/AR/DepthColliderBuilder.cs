using System.Numerics;
using Pomelin.Engine.Physics;

namespace Pomelin.Engine.AR;

/// <summary>
/// Gives each quad of a detected plane or mesh a thin box collider whose top face lies on the quad, on the
/// trackable's own layer ("DepthMesh"), so ray casts onto the detected floor find it.
/// </summary>
public sealed class DepthColliderBuilder : IDepthColliderBuilder
{
    /// <summary>How thick the boxes are, in metres; they hang below the surface.</summary>
    public const float Thickness = 0.02f;

    public void Build(GameObject trackable, IReadOnlyList<WorldQuad> shape)
    {
        foreach (var old in trackable.GetComponentsInChildren<DepthColliderPiece>(includeInactive: true))
        {
            EngineObject.Destroy(old.GameObject);
        }
        for (var i = 0; i < shape.Count; i++)
        {
            var quad = shape[i];
            var piece = new GameObject("Depth collider " + i) { Layer = trackable.Layer };
            piece.Transform.SetParent(trackable.Transform, worldPositionStays: false);
            piece.Transform.Position = quad.Center - quad.Normal * (Thickness / 2);
            piece.Transform.Rotation = quad.Rotation;
            piece.AddComponent<DepthColliderPiece>();
            var scale = piece.Transform.LossyScale;
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector3(quad.Size.X, Thickness, quad.Size.Y) / Vector3.Max(scale, new Vector3(1e-6f));
        }
    }
}

/// <summary>Marks the colliders a <see cref="DepthColliderBuilder"/> made, so a new shape replaces them.</summary>
public sealed class DepthColliderPiece : Behaviour
{
}
