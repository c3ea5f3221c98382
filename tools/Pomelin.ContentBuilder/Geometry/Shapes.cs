/*
 * Builds simple solids by appending vertices and triangles to a mesh part that may already hold
 * geometry. Each shape therefore notes the part's vertex count first and offsets its indices from
 * it. Ellipsoid and Tube lay out rows of points that Grid joins into triangles; Tube also closes
 * its ends with Cap. Tube and Box take their cross directions from Frame, whose handedness decides
 * the winding of their triangles.
 */
using System.Numerics;

namespace Pomelin.ContentBuilder.Geometry;

/// <summary>Primitive solids added to a mesh part; skin weights come from a function of the rest position.</summary>
public static class Shapes
{
    /// <summary>
    /// The radii must be non-zero because the normals divide by them. A radiusScale receives the
    /// unit direction and moves the point along its ray from the centre, while the normal stays
    /// that of the unscaled ellipsoid.
    /// </summary>
    public static void Ellipsoid(MeshPart part, Vector3 center, Vector3 radii, int rings, int segments,
        Func<Vector3, VertexSkin> skin, Func<Vector3, float>? radiusScale = null)
    {
        int start = part.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            // The loop includes s = segments, repeating the first column at the seam, so a row
            // holds segments + 1 vertices. Grid relies on that stride.
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                float scale = radiusScale?.Invoke(dir) ?? 1f;
                var p = center + dir * radii * scale;
                // Dividing by the radii gives the true ellipsoid normal: with radii (2, 1, 1), a
                // diagonal direction (0.7, 0.7, 0) yields (0.35, 0.7, 0), leaning towards the
                // flatter side. AddVertex normalises it.
                var n = new Vector3(dir.X / radii.X, dir.Y / radii.Y, dir.Z / radii.Z);
                part.AddVertex(p, n, skin(p));
            }
        }
        // Rows run down from +Y here but along the axis in Tube, so the two need opposite windings
        // to face outward.
        Grid(part, start, rings, segments, outwardIsReversed: false);
    }

    /// <summary>A closed tube through the given centres, with a circular or elliptic ring at each.</summary>
    public static void Tube(MeshPart part, IReadOnlyList<(Vector3 Center, Vector2 Radii)> rings, int segments,
        Func<Vector3, VertexSkin> skin, bool capStart = true, bool capEnd = true)
    {
        int start = part.VertexCount;
        for (int r = 0; r < rings.Count; r++)
        {
            var axis = AxisAt(rings, r);
            var (u, v) = Frame(axis);
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var radial = u * MathF.Cos(phi) * rings[r].Radii.X + v * MathF.Sin(phi) * rings[r].Radii.Y;
                var p = rings[r].Center + radial;
                part.AddVertex(p, radial, skin(p));
            }
        }
        Grid(part, start, rings.Count - 1, segments, outwardIsReversed: true);
        if (capStart)
        {
            // The centre sits 0.001 beyond the ring, making the cap a very shallow cone. The start
            // cap faces against the axis, hence the flip.
            Cap(part, start, segments, rings[0].Center - AxisAt(rings, 0) * 0.001f, -AxisAt(rings, 0), skin, flip: true);
        }
        if (capEnd)
        {
            int last = rings.Count - 1;
            Cap(part, start + last * (segments + 1), segments, rings[last].Center + AxisAt(rings, last) * 0.001f, AxisAt(rings, last), skin, flip: false);
        }
    }

    public static void Box(MeshPart part, Vector3 center, Vector3 size, Func<Vector3, VertexSkin> skin)
    {
        var h = size / 2;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var (u, v) = Frame(n);
            int a = part.VertexCount;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Multiplying by h works per component because n, u and v lie along the coordinate
                // axes. For size (2, 4, 6), h is (1, 2, 3); on the +X face the first corner is (1,
                // -1, 1) * h = (1, -2, 3).
                var p = center + (n + u * su + v * sv) * h;
                part.AddVertex(p, n, skin(p));
            }
            part.AddTriangle(a, a + 1, a + 2);
            part.AddTriangle(a, a + 2, a + 3);
        }
    }

    /// <summary>A flat ring lying in the XZ plane, facing up.</summary>
    public static void FlatRing(MeshPart part, Vector3 center, float inner, float outer, int segments, float height)
    {
        int start = part.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            part.AddVertex(center + dir * inner + new Vector3(0, height, 0), Vector3.UnitY, VertexSkin.Rigid(0));
            part.AddVertex(center + dir * outer + new Vector3(0, height, 0), Vector3.UnitY, VertexSkin.Rigid(0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate inner and outer, so a is inner, a + 1 outer, and a + 2 and a + 3
            // the next pair. This order winds the triangles to face +Y.
            int a = start + s * 2;
            part.AddTriangle(a, a + 1, a + 2);
            part.AddTriangle(a + 1, a + 3, a + 2);
        }
    }

    /// <summary>
    /// Inner rings use the line between both neighbours, so a bend is split evenly: centres
    /// (0,0,0), (0,1,0), (1,1,0) give the middle ring a 45 degree axis. End rings use their one
    /// neighbour, and coinciding centres or a single ring fall back to +Y.
    /// </summary>
    private static Vector3 AxisAt(IReadOnlyList<(Vector3 Center, Vector2 Radii)> rings, int r)
    {
        var from = rings[Math.Max(0, r - 1)].Center;
        var to = rings[Math.Min(rings.Count - 1, r + 1)].Center;
        var axis = to - from;
        return axis.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(axis);
    }

    /// <summary>Two unit vectors perpendicular to the axis, chosen the same way every time.</summary>
    public static (Vector3 U, Vector3 V) Frame(Vector3 axis)
    {
        // A reference nearly parallel to the axis would make the cross product vanish, so steep
        // axes use Z. For a unit axis, U cross V equals the axis, which the windings in Tube and
        // Box depend on.
        var reference = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(reference, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    /// <summary>Triangles between rows of a ring grid, wound counter-clockwise seen from outside.</summary>
    private static void Grid(MeshPart part, int start, int rows, int segments, bool outwardIsReversed)
    {
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // With 4 segments a row is 5 vertices, so r = 1, s = 2 gives a = start + 7 and b =
                // start + 12, directly across in the next row.
                int a = start + r * (segments + 1) + s;
                int b = a + segments + 1;
                if (outwardIsReversed)
                {
                    part.AddTriangle(a, a + 1, b);
                    part.AddTriangle(a + 1, b + 1, b);
                }
                else
                {
                    part.AddTriangle(a, b, a + 1);
                    part.AddTriangle(a + 1, b, b + 1);
                }
            }
        }
    }

    private static void Cap(MeshPart part, int ringStart, int segments, Vector3 center, Vector3 normal,
        Func<Vector3, VertexSkin> skin, bool flip)
    {
        int c = part.AddVertex(center, normal, skin(center));
        int rim = part.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            var p = part.Positions[ringStart + s];
            // The rim is duplicated, not shared, so the cap has its own normal and a hard edge
            // against the side; reusing the ring's skin keeps both edges together when the mesh
            // deforms.
            part.AddVertex(p, normal, part.Skin[ringStart + s]);
        }
        for (int s = 0; s < segments; s++)
        {
            if (flip)
            {
                part.AddTriangle(c, rim + s + 1, rim + s);
            }
            else
            {
                part.AddTriangle(c, rim + s, rim + s + 1);
            }
        }
    }
}
