namespace Pomelin.Engine.AR;

public enum TrackingState
{
    /// <summary>Not tracked at all.</summary>
    None,

    /// <summary>Known but not seen now: the pose is the last one seen.</summary>
    Limited,

    /// <summary>Seen now; the pose is fresh.</summary>
    Tracking,
}
