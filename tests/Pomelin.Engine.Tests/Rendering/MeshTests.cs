/*
 * Checks that Mesh refuses geometry that does not fit together, keeps large indices, and agrees
 * with the built-in shapes on which way a face points. Triangle supplies the small valid mesh that
 * the bad edits and the normal calculation start from. Front faces run counter-clockwise, and the
 * tests measure that with cross products. It is all plain data, so no host is involved.
 */
using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The cases rely on Triangle having three vertices, three normals and one sub-mesh: index 3 is
    /// one past the last, sub-mesh 1 does not exist, and five vertices would no longer match the
    /// normals. A change to Triangle can make a case valid.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadEdits => new()
    {
        { "index past the vertices", m => m.SetTriangles([0, 1, 3]) },
        { "negative index", m => m.SetTriangles([0, -1, 2]) },
        { "partial triangle", m => m.SetTriangles([0, 1]) },
        { "sub-mesh that does not exist", m => m.SetTriangles([0, 1, 2], 1) },
        { "too few normals", m => m.SetNormals([Vector3.UnitY]) },
        { "too many colours", m => m.SetColors(new Color32[4]) },
        { "blend shape of the wrong length", m => m.AddBlendShape("Smile", new Vector3[2]) },
        { "vertex count change under normals", m => m.SetVertices(new Vector3[5]) },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void Inconsistent_geometry_is_refused_and_the_mesh_stays_as_it_was(string what, Action<Mesh> edit)
    {
        var mesh = Triangle();
        var version = mesh.Version;

        Assert.ThrowsAny<Exception>(() => edit(mesh));

        // An unchanged version means the edit was checked before anything was written or marked as
        // changed. The case's label serves as the failure message.
        Assert.True(mesh.Version == version, what);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles().ToArray());
    }

    [Fact]
    public void Thirty_two_bit_indices_and_several_sub_meshes_are_kept()
    {
        var mesh = new Mesh();
        // A 16-bit index ends at 65,535. Cut to 16 bits, 69,999 would become 4,463 and 65,536
        // would become 0, so both show a narrowing.
        mesh.SetVertices(new Vector3[70_000]);
        // Must come before the second SetTriangles, since a sub-mesh that does not exist is
        // refused.
        mesh.SetSubMeshCount(2);
        mesh.SetTriangles([0, 1, 69_999], 0);
        mesh.SetTriangles([65_536, 65_537, 65_538], 1);

        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(69_999, mesh.GetTriangles(0)[2]);
        Assert.Equal(65_536, mesh.GetTriangles(1)[0]);
    }

    [Theory]
    [InlineData("Cube")]
    [InlineData("Sphere")]
    [InlineData("Plane")]
    public void Built_in_meshes_face_outwards_counter_clockwise(string name)
    {
        var mesh = name switch
        {
            "Cube" => PrimitiveMeshes.Cube(),
            "Sphere" => PrimitiveMeshes.Sphere(),
            _ => PrimitiveMeshes.Plane(),
        };
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.GetTriangles();
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the corners run
            // counter-clockwise. Only the sign against the summed normals matters, so no averaging
            // is needed. A triangle without area gives 0 and fails as well.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} of {name} faces inwards");
        }
    }

    [Fact]
    public void Recalculated_normals_point_away_from_a_counter_clockwise_face()
    {
        var mesh = Triangle();
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals.ToArray(), normal => Assert.Equal(Vector3.UnitY, normal));
        // The corners span 0 to 1 in X and Z and stay at Y = 0, so the middle is (0.5, 0, 0.5).
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), mesh.Bounds.Center);
    }

    /// <summary>
    /// Vertices go in first because normals and indices are checked against their count. The edges
    /// (0, 0, 1) and (1, 0, 0) have the cross product (0, 1, 0), so the face looks along +Y, like
    /// its normals.
    /// </summary>
    private static Mesh Triangle()
    {
        var mesh = new Mesh { Name = "triangle" };
        mesh.SetVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)]);
        mesh.SetNormals([Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        return mesh;
    }
}
