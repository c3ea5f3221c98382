namespace Pomelin.Engine.Configuration;

/// <summary>
/// How the desktop stands in for a phone's surroundings: the room the simulated camera sees, the seed of the
/// characters' random draws, and whether bundles may come from plain-http servers on this machine.
/// </summary>
public sealed record SimulationSettings
{
    /// <summary>Key "Simulation:RoomFile": the room file the AR session shows; "" is the app's default room.</summary>
    public string RoomFile { get; init; } = "";

    /// <summary>Key "Simulation:RandomSeed": seeds every spot character's draws, so a run repeats; unset draws freshly.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Key "Simulation:AllowLoopbackHttpBundles": bundles over plain http from this machine (a local test server).</summary>
    public bool AllowLoopbackHttpBundles { get; init; }
}
