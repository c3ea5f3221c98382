namespace Pomelin.ContentBuilder.Humanoid;

/// <summary>A chain of non-humanoid bones (hair, ears) that the VRM spring simulation swings.</summary>
public sealed record SpringChain(string Name, IReadOnlyList<int> Nodes, float Stiffness, float Gravity, float Drag);
