using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>
/// A flat, detectable rectangle of the room: the floor, a wall's inner face, a box's top, or the false plane.
/// Its local Y is the normal; it spans Size.X along local X and Size.Y along local Z.
/// </summary>
public sealed class RoomSurface
{
    public RoomSurface(string name, Vector3 center, Quaternion rotation, Vector2 size, PlaneAlignment alignment,
        bool isFalsePlane = false)
    {
        IsFalsePlane = isFalsePlane;
        Name = name;
        Center = center;
        Rotation = rotation;
        Size = size;
        Alignment = alignment;
    }

    public string Name { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector2 Size { get; }
    public PlaneAlignment Alignment { get; }

    /// <summary>A tracking error, not a real surface: it is "seen" whenever it is in view, through anything.</summary>
    public bool IsFalsePlane { get; }

    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The world point at (u along local X, v along local Z) from the centre, lifted along the normal.</summary>
    public Vector3 PointAt(float u, float v, float lift = 0f) =>
        Center + Vector3.Transform(new Vector3(u, lift, v), Rotation);

    public bool Contains(float u, float v) => MathF.Abs(u) <= Size.X / 2 + 1e-4f && MathF.Abs(v) <= Size.Y / 2 + 1e-4f;
}
