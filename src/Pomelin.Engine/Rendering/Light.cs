namespace Pomelin.Engine.Rendering;

/// <summary>A light shining along its object's forward (+Z). The first enabled directional light lights the scene and casts its shadows.</summary>
public sealed class Light : Behaviour
{
    private float m_ShadowStrength = 1f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are, 0 (none) to 1 (no light at all from this light).</summary>
    public float ShadowStrength
    {
        get => m_ShadowStrength;
        set => m_ShadowStrength = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The light that lights the scene now, or none.</summary>
    public static Light? Main
    {
        get
        {
            foreach (var light in RenderObjects.Lights)
            {
                if (light.Type == LightType.Directional)
                {
                    return light;
                }
            }
            return null;
        }
    }

    protected override void OnEnable() => RenderObjects.Lights.Add(this);

    protected override void OnDisable() => RenderObjects.Lights.Remove(this);
}
