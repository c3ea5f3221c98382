using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions, optional normals, texture coordinates (v = 0 at the texture's bottom row) and
/// vertex colours, 32-bit triangle indices in one or more sub-meshes (one material each), and for skinning the
/// bone weights, bind poses and blend shapes. Setters copy what they are given; per-vertex arrays must match the
/// vertex count (set the vertices first). Every change bumps <see cref="Version"/> so a backend uploads again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color32[] m_Colors = Array.Empty<Color32>();
    private BoneWeight[] m_BoneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] m_BindPoses = Array.Empty<Matrix4x4>();
    private readonly List<int[]> m_SubMeshes = new() { Array.Empty<int>() };
    private readonly List<BlendShape> m_BlendShapes = new();

    public string Name { get; set; } = "";

    public int Version { get; private set; }

    public int VertexCount => m_Vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => m_Vertices;

    /// <summary>Empty until set or recalculated.</summary>
    public ReadOnlySpan<Vector3> Normals => m_Normals;

    public ReadOnlySpan<Vector2> Uv => m_Uv;

    public ReadOnlySpan<Color32> Colors => m_Colors;

    public ReadOnlySpan<BoneWeight> BoneWeights => m_BoneWeights;

    /// <summary>Per bone: mesh space to that bone's space at bind time (row vectors: v * bindPose * boneWorld).</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => m_BindPoses;

    public int SubMeshCount => m_SubMeshes.Count;

    public Bounds Bounds { get; private set; }

    public int BlendShapeCount => m_BlendShapes.Count;

    /// <summary>Replaces the positions. A different count than before is only allowed while no other per-vertex data is set.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != m_Vertices.Length
            && (m_Normals.Length > 0 || m_Uv.Length > 0 || m_Colors.Length > 0 || m_BoneWeights.Length > 0 || m_BlendShapes.Count > 0))
        {
            throw new InvalidOperationException(
                $"mesh '{Name}' has per-vertex data for {m_Vertices.Length} vertices; call Clear before setting {vertices.Length}");
        }
        foreach (var indices in m_SubMeshes)
        {
            foreach (var index in indices)
            {
                if (index >= vertices.Length)
                {
                    throw new InvalidOperationException($"mesh '{Name}' has triangles that use vertex {index}; call Clear first");
                }
            }
        }
        m_Vertices = vertices.ToArray();
        RecalculateBounds();
    }

    /// <summary>
    /// Sets the vertices and their per-vertex data from arrays made for this mesh alone, which it keeps instead of
    /// copying (an imported avatar's arrays are large, and the importer has no other use for them). The mesh must
    /// be empty; the arrays are checked as the setters check them.
    /// </summary>
    internal void TakeVertexArrays(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Color32[]? colors, BoneWeight[]? weights)
    {
        if (m_Vertices.Length > 0 || m_SubMeshes.Count > 1 || m_SubMeshes[0].Length > 0 || m_BlendShapes.Count > 0)
        {
            throw new InvalidOperationException($"mesh '{Name}' already has geometry");
        }
        m_Vertices = vertices;
        m_Normals = Checked(normals, "normals");
        m_Uv = Checked(uv, "texture coordinates");
        m_Colors = Checked(colors, "colours");
        m_BoneWeights = Checked(weights, "bone weights");
        RecalculateBounds();

        T[] Checked<T>(T[]? values, string what) =>
            values is null || values.Length == 0 ? Array.Empty<T>()
            : values.Length == vertices.Length ? values
            : throw new ArgumentException($"mesh '{Name}' has {vertices.Length} vertices but {values.Length} {what}");
    }

    /// <summary>Like <see cref="SetTriangles"/>, keeping the array instead of copying it.</summary>
    internal void TakeTriangles(int[] indices, int subMesh)
    {
        CheckSubMesh(subMesh);
        CheckTriangles(indices);
        m_SubMeshes[subMesh] = indices;
        Version++;
    }

    /// <summary>Like <see cref="AddBlendShape"/>, keeping the arrays instead of copying them.</summary>
    internal void TakeBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        CheckBlendShape(name, deltaVertices, deltaNormals);
        m_BlendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => m_Normals = CheckedCopy(normals, "normals");

    public void SetUv(ReadOnlySpan<Vector2> uv) => m_Uv = CheckedCopy(uv, "texture coordinates");

    public void SetColors(ReadOnlySpan<Color32> colors) => m_Colors = CheckedCopy(colors, "colours");

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights) => m_BoneWeights = CheckedCopy(weights, "bone weights");

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        m_BindPoses = bindPoses.ToArray();
        Version++;
    }

    /// <summary>Sets how many sub-meshes there are; new ones start empty, dropped ones lose their triangles.</summary>
    public void SetSubMeshCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        while (m_SubMeshes.Count < count)
        {
            m_SubMeshes.Add(Array.Empty<int>());
        }
        if (m_SubMeshes.Count > count)
        {
            m_SubMeshes.RemoveRange(count, m_SubMeshes.Count - count);
        }
        Version++;
    }

    /// <summary>Sets the triangle list (three indices per triangle) of one sub-mesh.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh = 0)
    {
        CheckSubMesh(subMesh);
        CheckTriangles(indices);
        m_SubMeshes[subMesh] = indices.ToArray();
        Version++;
    }

    private void CheckSubMesh(int subMesh)
    {
        if (subMesh < 0 || subMesh >= m_SubMeshes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"mesh '{Name}' has {m_SubMeshes.Count} sub-meshes");
        }
    }

    private void CheckTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        }
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)m_Vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), index, $"mesh '{Name}' has {m_Vertices.Length} vertices");
            }
        }
    }

    public ReadOnlySpan<int> GetTriangles(int subMesh = 0) => m_SubMeshes[subMesh];

    /// <summary>Adds a morph target with one offset per vertex (and optionally per normal).</summary>
    public void AddBlendShape(string name, ReadOnlySpan<Vector3> deltaVertices, ReadOnlySpan<Vector3> deltaNormals = default)
    {
        CheckBlendShape(name, deltaVertices, deltaNormals);
        m_BlendShapes.Add(new BlendShape(name, deltaVertices.ToArray(), deltaNormals.IsEmpty ? null : deltaNormals.ToArray()));
        Version++;
    }

    private void CheckBlendShape(string name, ReadOnlySpan<Vector3> deltaVertices, ReadOnlySpan<Vector3> deltaNormals)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetBlendShapeIndex(name) >= 0)
        {
            throw new ArgumentException($"mesh '{Name}' already has a blend shape '{name}'", nameof(name));
        }
        if (deltaVertices.Length != m_Vertices.Length || (!deltaNormals.IsEmpty && deltaNormals.Length != m_Vertices.Length))
        {
            throw new ArgumentException($"blend shape '{name}' needs {m_Vertices.Length} offsets", nameof(deltaVertices));
        }
    }

    public BlendShape GetBlendShape(int index) => m_BlendShapes[index];

    public string GetBlendShapeName(int index) => m_BlendShapes[index].Name;

    /// <summary>The index of the blend shape with this name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (var i = 0; i < m_BlendShapes.Count; i++)
        {
            if (string.Equals(m_BlendShapes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Removes all geometry, keeping the name.</summary>
    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>();
        m_Normals = Array.Empty<Vector3>();
        m_Uv = Array.Empty<Vector2>();
        m_Colors = Array.Empty<Color32>();
        m_BoneWeights = Array.Empty<BoneWeight>();
        m_BindPoses = Array.Empty<Matrix4x4>();
        m_SubMeshes.Clear();
        m_SubMeshes.Add(Array.Empty<int>());
        m_BlendShapes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        Bounds = Bounds.Enclosing(m_Vertices);
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of its triangles' area-weighted face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[m_Vertices.Length];
        ComputeNormals(m_Vertices, normals);
        m_Normals = normals;
        Version++;
    }

    /// <summary>Smooth normals of this mesh's triangles over other positions (a deformed copy of the vertices).</summary>
    public void ComputeNormals(ReadOnlySpan<Vector3> positions, Span<Vector3> normals)
    {
        if (positions.Length != m_Vertices.Length || normals.Length != m_Vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}' has {m_Vertices.Length} vertices; the buffers must match");
        }
        normals.Clear();
        foreach (var indices in m_SubMeshes)
        {
            for (var i = 0; i < indices.Length; i += 3)
            {
                var a = indices[i];
                var b = indices[i + 1];
                var c = indices[i + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
    }

    private T[] CheckedCopy<T>(ReadOnlySpan<T> values, string what)
    {
        if (!values.IsEmpty && values.Length != m_Vertices.Length)
        {
            throw new ArgumentException($"mesh '{Name}' has {m_Vertices.Length} vertices but {values.Length} {what}");
        }
        Version++;
        return values.ToArray();
    }
}
