namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// Spring bones: swaying chains and the colliders they avoid. VRM 0.x bone groups become one spring each, whose
/// joints are every node under the group's root bones (depth first) with the group's parameters.
/// </summary>
public sealed class SpringBoneDescription
{
    public List<ColliderDescription> Colliders { get; } = new();

    public List<ColliderGroupDescription> ColliderGroups { get; } = new();

    public List<SpringDescription> Springs { get; } = new();
}
