namespace Pomelin.Engine.AR;

/// <summary>
/// One chunk of the room's detected mesh: the detected pieces of surface inside one cube of the chunk grid, as flat
/// rectangles in world space, with their bounds. Its object stays at the origin and is on the layer "DepthMesh".
/// </summary>
public sealed class ARMesh : ARTrackable
{
    private WorldQuad[] m_Shape = [];

    /// <summary>World-space bounds of the chunk's detected surface.</summary>
    public AxisAlignedBounds Bounds { get; private set; }

    /// <summary>The chunk's surface pieces in world space, for its collider and for drawing.</summary>
    public IReadOnlyList<WorldQuad> Shape => m_Shape;

    internal (int X, int Y, int Z) Cell { get; set; }

    internal void SetShape(WorldQuad[] shape)
    {
        m_Shape = shape;
        Bounds = AxisAlignedBounds.Enclosing(shape.SelectMany(q => q.Corners()));
    }
}
