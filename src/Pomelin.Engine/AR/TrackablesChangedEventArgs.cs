namespace Pomelin.Engine.AR;

/// <summary>
/// One change event of a trackable manager: what was added, updated and removed in one detection pass. Removed
/// trackables' objects are destroyed at the end of the frame, so handlers can still read them.
/// </summary>
public sealed class TrackablesChangedEventArgs<T>(IReadOnlyList<T> added, IReadOnlyList<T> updated, IReadOnlyList<T> removed)
    where T : ARTrackable
{
    public IReadOnlyList<T> Added { get; } = added;
    public IReadOnlyList<T> Updated { get; } = updated;
    public IReadOnlyList<T> Removed { get; } = removed;
}
