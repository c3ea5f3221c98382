namespace Pomelin.Engine.Rendering;

/// <summary>One sub-mesh of one renderer with its material, as a camera draws it.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material);
