using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>Eye gaze settings: bone rotation or expressions, the eye position relative to the head, range maps.</summary>
public sealed class LookAtDescription
{
    public LookAtType Type { get; set; } = LookAtType.Bone;

    /// <summary>1.0 "offsetFromHeadBone"; 0.x takes the first-person bone offset.</summary>
    public Vector3 OffsetFromHeadBone { get; set; }

    public LookAtRangeMap HorizontalInner { get; set; } = new(90, 10);

    public LookAtRangeMap HorizontalOuter { get; set; } = new(90, 10);

    public LookAtRangeMap VerticalDown { get; set; } = new(90, 10);

    public LookAtRangeMap VerticalUp { get; set; } = new(90, 10);
}

public enum LookAtType
{
    Bone,
    /// <summary>1.0 "expression", 0.x "BlendShape".</summary>
    Expression,
}

/// <summary>Input angle up to <see cref="InputMaxValue"/> degrees maps linearly to 0..<see cref="OutputScale"/> (0.x xRange and yRange).</summary>
public sealed record LookAtRangeMap(float InputMaxValue, float OutputScale);
