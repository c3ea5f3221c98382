using System.Numerics;

namespace Pomelin.Engine.Rendering;

/// <summary>A morph target: per-vertex offsets that are added in full at weight 1.</summary>
public sealed class BlendShape
{
    private readonly Vector3[] m_DeltaVertices;
    private readonly Vector3[]? m_DeltaNormals;

    internal BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        Name = name;
        m_DeltaVertices = deltaVertices;
        m_DeltaNormals = deltaNormals;
    }

    public string Name { get; }

    public ReadOnlySpan<Vector3> DeltaVertices => m_DeltaVertices;

    /// <summary>Empty when the shape leaves normals as they are.</summary>
    public ReadOnlySpan<Vector3> DeltaNormals => m_DeltaNormals;

    public bool HasNormals => m_DeltaNormals is not null;
}
