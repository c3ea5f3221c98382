using Pomelin.Engine.AR;

namespace Pomelin.Engine.Tests.AR;

/// <summary>Records a manager's change events with the time each came.</summary>
internal sealed class TrackableRecorder<T> where T : ARTrackable, new()
{
    public TrackableRecorder(ARTrackableManager<T> manager) => manager.TrackablesChanged += e => Events.Add((Time.Elapsed, e));

    public List<(double Time, TrackablesChangedEventArgs<T> Change)> Events { get; } = new();

    public IEnumerable<T> Added => Events.SelectMany(e => e.Change.Added);
    public IEnumerable<T> Updated => Events.SelectMany(e => e.Change.Updated);
    public IEnumerable<T> Removed => Events.SelectMany(e => e.Change.Removed);

    public int UpdatesAfter(double time) => Events.Where(e => e.Time > time).Sum(e => e.Change.Updated.Count);

    public void Clear() => Events.Clear();
}

/// <summary>Stands in for the physics layer: records the shapes it is asked to build.</summary>
internal sealed class RecordingColliderBuilder : IDepthColliderBuilder
{
    public List<(GameObject Trackable, WorldQuad[] Shape)> Builds { get; } = new();

    public void Build(GameObject trackable, IReadOnlyList<WorldQuad> shape) => Builds.Add((trackable, shape.ToArray()));
}
