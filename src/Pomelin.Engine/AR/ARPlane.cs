using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// A detected flat surface. Its object sits at the plane's centre, local Y along the normal; the plane spans
/// <see cref="Size"/> over its local X and Z. The object is on the layer "DepthMesh".
/// </summary>
public sealed class ARPlane : ARTrackable
{
    private WorldQuad[] m_Shape = [];

    public PlaneAlignment Alignment { get; internal set; }

    /// <summary>Width along local X and depth along local Z, in metres.</summary>
    public Vector2 Size { get; private set; }

    public Vector2 Extents => Size / 2;

    public Vector3 Center => Transform.Position;

    public Vector3 Normal => Transform.Up;

    /// <summary>The plane's rectangle in world space, for its collider.</summary>
    public IReadOnlyList<WorldQuad> Shape => m_Shape;

    internal int SurfaceIndex { get; set; }

    internal void SetMeasurement(Vector3 center, Quaternion rotation, Vector2 size)
    {
        Transform.SetPositionAndRotation(center, rotation);
        Size = size;
        m_Shape = [new WorldQuad(center, rotation, size)];
    }
}
