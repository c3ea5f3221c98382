namespace Pomelin.Engine.UI.Layout;

/// <summary>How canvas units map to screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution fits the screen: the smaller of the two axis ratios wins.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a canvas from a reference resolution (1080 x 1920 portrait by default) to the window. Matching by the
/// smaller ratio keeps the whole reference area visible in portrait and landscape windows alike; the other axis
/// gets more units than the reference.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public float ReferenceWidth { get; set; } = 1080;

    public float ReferenceHeight { get; set; } = 1920;

    /// <summary>The factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    /// <summary>Same enabled flag as behaviours have, without the lifecycle.</summary>
    public bool Enabled { get; set; } = true;

    public float ComputeScaleFactor()
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1;
        }
        var ratio = Math.Min(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight);
        return ratio > 0 ? ratio : 1;
    }
}
