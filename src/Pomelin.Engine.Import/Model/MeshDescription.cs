using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>
/// One mesh: a single vertex set shared by its sub-meshes (one per glTF primitive, each with its material),
/// with 32-bit indices. Optional attributes are null when no primitive has them.
/// </summary>
public sealed class MeshDescription
{
    public string Name { get; set; } = "";

    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();

    public Vector3[]? Normals { get; set; }

    public Vector4[]? Tangents { get; set; }

    /// <summary>Texture coordinates, glTF convention: origin top left.</summary>
    public Vector2[]? Uv0 { get; set; }

    public Vector2[]? Uv1 { get; set; }

    /// <summary>Linear RGBA vertex colours.</summary>
    public Vector4[]? Colors { get; set; }

    /// <summary>Four joint indices per vertex, into the skin's joint list.</summary>
    public JointIndices[]? Joints { get; set; }

    public Vector4[]? Weights { get; set; }

    public int[] Indices { get; set; } = Array.Empty<int>();

    public List<SubMeshDescription> SubMeshes { get; } = new();

    public List<MorphTargetDescription> MorphTargets { get; } = new();

    /// <summary>Default morph weights, one per morph target.</summary>
    public float[] MorphWeights { get; set; } = Array.Empty<float>();

    public int VertexCount => Positions.Length;
}
