namespace Pomelin.Engine.Rendering;

/// <summary>
/// A shader by name, with the properties it declares. The engine knows five, which every backend draws:
/// "Standard" (lit, shadowed), "Custom/Unlit/CastShadow" (unlit, casts shadows), "VRM/MToon" (toon shading with a
/// shade colour and an outline), "Custom/VertexColor" (lit vertex colours) and "Custom/ShadowCatcher" (nothing but
/// the shadows that fall on it, for a surface laid over a camera image).
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";
    public const string UnlitCastShadowName = "Custom/Unlit/CastShadow";
    public const string MToonName = "VRM/MToon";
    public const string VertexColorName = "Custom/VertexColor";
    public const string ShadowCatcherName = "Custom/ShadowCatcher";

    private static readonly Dictionary<string, Shader> s_BuiltIn = CreateBuiltIn();

    private readonly Dictionary<string, ShaderProperty> m_Properties;

    private Shader(string name, params ShaderProperty[] properties)
    {
        Name = name;
        m_Properties = properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IEnumerable<ShaderProperty> Properties => m_Properties.Values;

    public static Shader Standard => s_BuiltIn[StandardName];

    /// <summary>The shader with this name, or none.</summary>
    public static Shader? Find(string name) => s_BuiltIn.GetValueOrDefault(name);

    public bool TryGetProperty(string name, out ShaderProperty property) => m_Properties.TryGetValue(name, out property!);

    public override string ToString() => Name;

    private static Dictionary<string, Shader> CreateBuiltIn()
    {
        // Shared by all four: tint, main texture, emission (the map times the colour, added to the lit colour),
        // alpha test threshold (with the "_ALPHATEST_ON" keyword) and the culled side (0 none, 1 front, 2 back).
        ShaderProperty[] common =
        [
            ShaderProperty.Color("_Color", Color.White),
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_EmissionColor", Color.Black),
            ShaderProperty.Texture("_EmissionMap"),
            ShaderProperty.Float("_Cutoff", 0.5f),
            ShaderProperty.Float("_CullMode", 2),
        ];
        var shaders = new[]
        {
            new Shader(StandardName, common),
            new Shader(UnlitCastShadowName, common),
            new Shader(VertexColorName, common),
            new Shader(MToonName, [
                .. common,
                ShaderProperty.Color("_ShadeColor", new Color(0.97f, 0.81f, 0.86f)),
                ShaderProperty.Texture("_ShadeTexture"),
                ShaderProperty.Float("_ShadeShift", 0),
                ShaderProperty.Float("_ShadeToony", 0.9f),
                ShaderProperty.Float("_ReceiveShadowRate", 1),
                ShaderProperty.Float("_IndirectLightIntensity", 0.1f),
                ShaderProperty.Float("_LightColorAttenuation", 0),
                ShaderProperty.Float("_OutlineWidthMode", 0),
                ShaderProperty.Float("_OutlineWidth", 0.5f),
                ShaderProperty.Color("_OutlineColor", Color.Black),
                ShaderProperty.Float("_OutlineColorMode", 0),
                ShaderProperty.Float("_OutlineLightingMix", 1),
            ]),
            // "_Color" is the shadow's colour, its alpha how dark a full shadow is.
            new Shader(ShadowCatcherName, [
                ShaderProperty.Color("_Color", new Color(0, 0, 0, 0.5f)),
                .. common.Where(p => p.Name != "_Color"),
            ]),
        };
        return shaders.ToDictionary(s => s.Name, StringComparer.Ordinal);
    }
}
