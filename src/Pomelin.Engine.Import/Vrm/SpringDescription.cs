using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>One spring (a VRM 1.0 spring or a VRM 0.x bone group).</summary>
public sealed class SpringDescription
{
    /// <summary>1.0 "name", 0.x "comment".</summary>
    public string Name { get; set; } = "";

    /// <summary>0.x root bones of the group; empty for 1.0.</summary>
    public List<int> RootBones { get; } = new();

    public List<SpringJointDescription> Joints { get; } = new();

    /// <summary>Indices into <see cref="SpringBoneDescription.ColliderGroups"/>.</summary>
    public List<int> ColliderGroups { get; } = new();

    /// <summary>Node whose space the simulation runs in, or -1.</summary>
    public int Center { get; set; } = -1;
}

/// <summary>One joint of a spring (VRM 0.x "stiffiness" is <see cref="Stiffness"/>).</summary>
public sealed record SpringJointDescription(
    int Node, float HitRadius, float Stiffness, float GravityPower, Vector3 GravityDir, float DragForce);
