namespace Pomelin.Engine.Import.Model;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public sealed record SubMeshDescription(int IndexStart, int IndexCount, int Material, MeshTopology Topology);
