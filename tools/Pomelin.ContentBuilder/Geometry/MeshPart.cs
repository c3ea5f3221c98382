using System.Numerics;

namespace Pomelin.ContentBuilder.Geometry;

/// <summary>
/// One primitive of a mesh: triangles of one material. Skin and morph data are optional but, when present,
/// hold one entry per vertex.
/// </summary>
public sealed class MeshPart
{
    public MeshPart(string material)
    {
        Material = material;
    }

    public string Material { get; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<VertexSkin> Skin { get; } = new();
    public List<int> Indices { get; } = new();

    /// <summary>Position offsets per morph target, in the order of the owning mesh's target names.</summary>
    public List<Vector3[]> MorphDeltas { get; } = new();

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, VertexSkin skin)
    {
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY);
        Skin.Add(skin);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Turns every vertex (for a model that must face the other way).</summary>
    public void Transform(Matrix4x4 matrix)
    {
        for (int i = 0; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], matrix);
            Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], matrix));
        }
        foreach (var deltas in MorphDeltas)
        {
            for (int i = 0; i < deltas.Length; i++)
            {
                deltas[i] = Vector3.TransformNormal(deltas[i], matrix);
            }
        }
    }
}
