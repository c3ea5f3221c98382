namespace Pomelin.Engine.AR;

/// <summary>How a detected plane lies.</summary>
public enum PlaneAlignment
{
    /// <summary>Horizontal, facing up (floors, table tops).</summary>
    HorizontalUp,

    /// <summary>Upright (walls).</summary>
    Vertical,
}
