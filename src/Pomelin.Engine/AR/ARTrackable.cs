namespace Pomelin.Engine.AR;

/// <summary>Something the AR session tracks on an object of its own: a plane, a mesh chunk or a tracked image.</summary>
public abstract class ARTrackable : Component
{
    public TrackableId TrackableId { get; internal set; }

    public TrackingState TrackingState { get; internal set; }
}
