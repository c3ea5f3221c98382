using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>A skin: joint nodes and their inverse bind matrices (row-vector convention of System.Numerics).</summary>
public sealed class SkinDescription
{
    public string Name { get; set; } = "";

    public int[] Joints { get; set; } = Array.Empty<int>();

    public Matrix4x4[] InverseBindMatrices { get; set; } = Array.Empty<Matrix4x4>();

    /// <summary>The skeleton root node the file names, or -1.</summary>
    public int Skeleton { get; set; } = -1;
}
