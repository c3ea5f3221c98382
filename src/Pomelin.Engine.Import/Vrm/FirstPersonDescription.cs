using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>First-person settings: which meshes to show in first and third person views.</summary>
public sealed class FirstPersonDescription
{
    /// <summary>0.x "firstPersonBone" node, or -1 (1.0 uses the head bone).</summary>
    public int FirstPersonBone { get; set; } = -1;

    /// <summary>0.x "firstPersonBoneOffset".</summary>
    public Vector3 FirstPersonBoneOffset { get; set; }

    public List<MeshAnnotation> MeshAnnotations { get; } = new();
}

/// <summary>0.x names a mesh (node -1), 1.0 a node (mesh -1). Type is "auto", "both", "thirdPersonOnly" or "firstPersonOnly".</summary>
public sealed record MeshAnnotation(int Mesh, int Node, string Type);
