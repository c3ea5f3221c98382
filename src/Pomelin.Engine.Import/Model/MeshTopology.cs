namespace Pomelin.Engine.Import.Model;

/// <summary>How a sub-mesh's indices form primitives; strips and fans are unrolled into triangle lists.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
}
