namespace Pomelin.Engine.Animation;

/// <summary>What a node animation channel drives.</summary>
public enum NodeChannelTarget
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>How a node animation channel interpolates between keys (the glTF sampler modes).</summary>
public enum NodeChannelInterpolation
{
    Linear,
    Step,
    CubicSpline,
}

/// <summary>
/// One imported animation channel: key times and flat values (3 floats per key for translation and scale,
/// 4 for a rotation as x, y, z, w; cubic splines hold in-tangent, value and out-tangent per key).
/// </summary>
public sealed record NodeAnimationChannel(
    int Node,
    NodeChannelTarget Target,
    NodeChannelInterpolation Interpolation,
    float[] Times,
    float[] Values);
