namespace Pomelin.Engine.Rendering;

/// <summary>The scene's lighting settings that are not a light: the ambient light every lit shader adds.</summary>
public static class RenderSettings
{
    private static readonly Color s_DefaultAmbientLight = new(0.3f, 0.3f, 0.33f);

    static RenderSettings()
    {
        StaticState.Register(() => AmbientLight = s_DefaultAmbientLight);
    }

    /// <summary>The light that falls from every side alike, as a colour (its brightness included).</summary>
    public static Color AmbientLight { get; set; } = s_DefaultAmbientLight;
}
