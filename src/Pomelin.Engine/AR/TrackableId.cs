namespace Pomelin.Engine.AR;

/// <summary>Names one plane, mesh or tracked image for as long as it exists; never reused within a run.</summary>
public readonly record struct TrackableId(ulong Value)
{
    public override string ToString() => $"trackable-{Value}";
}
