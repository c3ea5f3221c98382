using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.AR;

/// <summary>A solid box of the room (floor slab, wall or furniture): it hides what lies behind it.</summary>
public sealed class RoomBox
{
    public RoomBox(string name, Vector3 center, Quaternion rotation, Vector3 size, Color color)
    {
        Name = name;
        Center = center;
        Rotation = rotation;
        Size = size;
        Color = color;
    }

    public string Name { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }

    /// <summary>Full size along the box's own X, Y and Z.</summary>
    public Vector3 Size { get; }

    public Color Color { get; }

    /// <summary>
    /// Where a ray starting outside the box first enters it, as a fraction of <paramref name="direction"/>
    /// (the ray is origin + t * direction); none when it misses or enters only after <paramref name="maxT"/>.
    /// </summary>
    public float? Entry(Vector3 origin, Vector3 direction, float maxT)
    {
        var inverse = Quaternion.Inverse(Rotation);
        var o = Vector3.Transform(origin - Center, inverse);
        var d = Vector3.Transform(direction, inverse);
        var half = Size / 2;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var ha = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha)
                {
                    return null;
                }
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return null;
            }
        }
        // A ray from inside the box sees out of it.
        return tMin > 0 && tMin <= maxT ? tMin : null;
    }
}
