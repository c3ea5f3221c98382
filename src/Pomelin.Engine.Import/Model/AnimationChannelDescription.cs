namespace Pomelin.Engine.Import.Model;

/// <summary>
/// One animated property of one node. <see cref="Values"/> is flat: per keyframe 3 floats (translation, scale),
/// 4 (rotation quaternion x, y, z, w) or one per morph target (weights); cubic spline keys hold in-tangent,
/// value and out-tangent in that order, as glTF stores them.
/// </summary>
public sealed class AnimationChannelDescription
{
    public int Node { get; set; }

    public AnimationPath Path { get; set; }

    public AnimationInterpolation Interpolation { get; set; }

    public float[] Times { get; set; } = Array.Empty<float>();

    public float[] Values { get; set; } = Array.Empty<float>();
}
