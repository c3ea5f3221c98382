/*
 * Computes the vertices, normals, texture coordinates and triangle indices of a cube, a plane and
 * a sphere. Each public method works out its own lists and hands them to Build, which makes a new
 * Mesh on every call. Triangles are wound so that the cross product of their edges points outward.
 */
using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>Small built-in meshes (front faces counter-clockwise seen from outside) for tests, tools and placeholders.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of this edge length centred on the origin, with flat faces.</summary>
    public static Mesh Cube(float size = 1f)
    {
        var h = size / 2;
        // Each row is a face normal with two edge directions chosen so that U × V = N, for example
        // X × Y = Z; a row that breaks this turns its face inside out.
        ReadOnlySpan<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            // Faces share no corners, because each corner carries its face's normal: 24 vertices
            // in all, with the second face starting at 4.
            var start = vertices.Count;
            vertices.Add((n - u - v) * h);
            vertices.Add((n + u - v) * h);
            vertices.Add((n + u + v) * h);
            vertices.Add((n - u + v) * h);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Build("Cube", vertices, normals, uv, triangles);
    }

    /// <summary>A square in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float size = 10f)
    {
        var h = size / 2;
        // Going towards +Z and then towards +X makes the triangles face +Y, since Z × X = Y.
        Vector3[] vertices = [new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)];
        return Build("Plane", vertices, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(1, 0), new(1, 1), new(0, 1), new(0, 0)], [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A latitude-longitude sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitudes = 32, int latitudes = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(longitudes, 3);
        // With a single band, both pole tests below would fail and no triangle would come out.
        ArgumentOutOfRangeException.ThrowIfLessThan(latitudes, 2);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var lat = 0; lat <= latitudes; lat++)
        {
            var theta = MathF.PI * lat / latitudes;
            // The extra last column repeats the first one's positions but has u = 0 instead of 1,
            // so the texture does not run backwards across the seam.
            for (var lon = 0; lon <= longitudes; lon++)
            {
                var phi = 2 * MathF.PI * lon / longitudes;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * radius);
                normals.Add(n);
                uv.Add(new Vector2(1 - (float)lon / longitudes, 1 - (float)lat / latitudes));
            }
        }
        var triangles = new List<int>();
        var row = longitudes + 1;
        for (var lat = 0; lat < latitudes; lat++)
        {
            for (var lon = 0; lon < longitudes; lon++)
            {
                var a = lat * row + lon;
                var b = a + row;
                // Row 0 lies wholly on the top pole, where a and a + 1 coincide, so this triangle
                // would have no area.
                if (lat > 0)
                {
                    triangles.AddRange([a, a + 1, b]);
                }
                // The last row lies on the bottom pole, where b and b + 1 coincide; the default
                // sphere thus has 32 × 30 = 960 triangles.
                if (lat < latitudes - 1)
                {
                    triangles.AddRange([a + 1, b + 1, b]);
                }
            }
        }
        return Build("Sphere", vertices, normals, uv, triangles);
    }

    private static Mesh Build(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3> normals,
        IReadOnlyList<Vector2> uv, IReadOnlyList<int> triangles)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUv(uv.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }
}
