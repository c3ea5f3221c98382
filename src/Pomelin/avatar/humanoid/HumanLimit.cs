using System.Numerics;

namespace Pomelin.Avatar.Humanoid;

/// <summary>The joint limits of one humanoid bone, in degrees; the rig's defaults unless told otherwise.</summary>
public sealed record HumanLimit
{
    public bool UseDefaultValues { get; init; } = true;

    public Vector3 Min { get; init; }

    public Vector3 Max { get; init; }

    public Vector3 Center { get; init; }

    public static HumanLimit Default { get; } = new();
}
