using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>One blend shape: per-vertex offsets over the whole mesh (zero where a sub-mesh has no such target).</summary>
public sealed class MorphTargetDescription
{
    public string Name { get; set; } = "";

    public Vector3[] DeltaPositions { get; set; } = Array.Empty<Vector3>();

    public Vector3[]? DeltaNormals { get; set; }

    public Vector3[]? DeltaTangents { get; set; }
}
