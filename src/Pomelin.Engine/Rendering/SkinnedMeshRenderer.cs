using System.Numerics;
using Pomelin.Engine.Animation;

namespace Pomelin.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by blend shapes (weights by index or name; weight 1 adds a shape in full) and by bones
/// (the mesh's bone weights index <see cref="Bones"/>; its bind poses give each bone's space at bind time).
/// The deformation runs on the CPU each frame it is drawn (<see cref="BakeVertices"/>).
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer, IBlendShapeTarget
{
    private Transform?[] m_Bones = Array.Empty<Transform?>();
    private float[] m_Weights = Array.Empty<float>();
    private Mesh? m_Mesh;

    /// <summary>The mesh deformed and drawn; shared, never copied. Changing it keeps weights of shapes that still exist by index.</summary>
    public Mesh? SharedMesh
    {
        get => m_Mesh;
        set => m_Mesh = value;
    }

    /// <summary>The bones, in the order the mesh's bone weights and bind poses use.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])m_Bones.Clone();
        set => m_Bones = (Transform?[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The bone the skeleton hangs from, for the tools that need one (the deformation does not).</summary>
    public Transform? RootBone { get; set; }

    public int BlendShapeCount => m_Mesh?.BlendShapeCount ?? 0;

    public string GetBlendShapeName(int index)
    {
        CheckShapeIndex(index);
        return m_Mesh!.GetBlendShapeName(index);
    }

    public float GetBlendShapeWeight(int index)
    {
        CheckShapeIndex(index);
        return index < m_Weights.Length ? m_Weights[index] : 0f;
    }

    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckShapeIndex(index);
        if (!float.IsFinite(weight))
        {
            throw new ArgumentOutOfRangeException(nameof(weight), weight, "blend shape weights must be finite");
        }
        if (m_Weights.Length < m_Mesh!.BlendShapeCount)
        {
            Array.Resize(ref m_Weights, m_Mesh.BlendShapeCount);
        }
        m_Weights[index] = weight;
    }

    /// <summary>Sets the weight of the shape with this name; false (and nothing changes) when the mesh has none.</summary>
    public bool SetBlendShapeWeight(string name, float weight)
    {
        var index = m_Mesh?.GetBlendShapeIndex(name) ?? -1;
        if (index < 0)
        {
            return false;
        }
        SetBlendShapeWeight(index, weight);
        return true;
    }

    /// <summary>The weight of the shape with this name, or 0 when the mesh has none.</summary>
    public float GetBlendShapeWeight(string name)
    {
        var index = m_Mesh?.GetBlendShapeIndex(name) ?? -1;
        return index < 0 ? 0f : GetBlendShapeWeight(index);
    }

    /// <summary>
    /// Writes the deformed vertices in world space (shapes added, then skinned; without bones, placed by this
    /// object's transform). Both spans need the mesh's vertex count; normals are skipped when empty.
    /// </summary>
    public void BakeVertices(Span<Vector3> positions, Span<Vector3> normals)
    {
        var mesh = m_Mesh ?? throw new InvalidOperationException($"'{Name}' has no mesh to deform");
        MeshDeformer.Deform(mesh, m_Weights, m_Bones, Transform.LocalToWorldMatrix, positions, normals);
    }

    public override Bounds Bounds
    {
        get
        {
            if (m_Mesh is not { VertexCount: > 0 } mesh)
            {
                return new Bounds(Transform.Position, default);
            }
            var positions = new Vector3[mesh.VertexCount];
            BakeVertices(positions, Span<Vector3>.Empty);
            return Bounds.Enclosing(positions);
        }
    }

    internal override Mesh? DrawnMesh => m_Mesh;

    private protected override void ResetLifecycleForClone()
    {
        base.ResetLifecycleForClone();
        m_Weights = (float[])m_Weights.Clone();
    }

    private void CheckShapeIndex(int index)
    {
        if (index < 0 || index >= BlendShapeCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {BlendShapeCount} blend shapes");
        }
    }
}
