/*
 * Folds points into a world-axis box and tests containment; the constructor does not order the
 * corners, so callers must keep Min at or below Max.
 */
using System.Numerics;

namespace Pomelin.Engine.AR;

/// <summary>A box along the world axes, given by its two extreme corners.</summary>
public readonly record struct AxisAlignedBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2;
    public Vector3 Size => Max - Min;

    public static AxisAlignedBounds Enclosing(IEnumerable<Vector3> points)
    {
        // Starts inside out, so the first point replaces both corners; with no points Min.X stays
        // above Max.X, which the check after the loop catches.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (min.X > max.X)
        {
            throw new ArgumentException("bounds need at least one point", nameof(points));
        }
        return new AxisAlignedBounds(min, max);
    }

    /// <summary>
    /// Points on a face count as inside.
    /// </summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
}
