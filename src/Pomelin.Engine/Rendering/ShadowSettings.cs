namespace Pomelin.Engine.Rendering;

/// <summary>The renderer's global shadow settings: how far from the camera shadows reach and the shadow map's size.</summary>
public static class ShadowSettings
{
    private const float DefaultDistance = 20f;
    private static float s_Distance = DefaultDistance;

    static ShadowSettings()
    {
        StaticState.Register(() =>
        {
            s_Distance = DefaultDistance;
            Resolution = ShadowResolution.High;
        });
    }

    /// <summary>Metres from the camera within which shadows are drawn.</summary>
    public static float Distance
    {
        get => s_Distance;
        set => s_Distance = value > 0 && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the shadow distance must be positive");
    }

    public static ShadowResolution Resolution { get; set; } = ShadowResolution.High;

    /// <summary>The shadow map's side in pixels.</summary>
    public static int MapSize => Resolution switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };
}
