using System.Numerics;
using Pomelin.Engine.Import.Model;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Import.Building;

/// <summary>
/// Turns a <see cref="MaterialDescription"/> into an engine <see cref="Material"/>: glTF PBR metallic-roughness on
/// "Standard" ("Custom/VertexColor" when its meshes carry vertex colours), unlit on "Custom/Unlit/CastShadow", and
/// VRM MToon (0.x properties or VRMC_materials_mtoon) on "VRM/MToon". Emission goes on every shader. Alpha modes
/// become the render queue and the "_ALPHATEST_ON" keyword, double-sided materials cull nothing.
/// </summary>
internal sealed class MaterialBuilder
{
    private readonly IReadOnlyList<Texture2D?> m_Textures;
    private readonly Texture2D m_White;

    public MaterialBuilder(IReadOnlyList<Texture2D?> textures, Texture2D white)
    {
        m_Textures = textures;
        m_White = white;
    }

    public Material Build(MaterialDescription source)
    {
        var material = source.Kind == MaterialKind.MToon
            ? new Material(Find(Shader.MToonName))
            : new Material(Find(source.Kind == MaterialKind.Unlit ? Shader.UnlitCastShadowName
                : source.UsesVertexColors ? Shader.VertexColorName : Shader.StandardName));
        // The loaders recognise a material whose texture could not be loaded by this name prefix, and give it one.
        material.Name = source.IsLoadingMaterial ? $"{MaterialDescription.LoadingMaterialName} {source.Name}" : source.Name;
        material.Color = GammaColor.FromLinear(source.BaseColorFactor);
        material.MainTexture = source.BaseColorTexture is { } slot ? Texture(slot.Texture) : m_White;
        material.SetFloat("_CullMode", source.DoubleSided ? 0 : 2);
        SetEmission(material, source);
        SetAlphaMode(material, source.AlphaMode, source.AlphaCutoff);
        if (source.Vrm0Properties is { } vrm0 && source.Kind == MaterialKind.MToon)
        {
            ApplyVrm0(material, vrm0);
        }
        else if (source.MToon is { } mtoon)
        {
            ApplyMToon(material, source, mtoon);
        }
        return material;
    }

    private static Shader Find(string name) =>
        Shader.Find(name) ?? throw new InvalidOperationException($"The engine has no shader \"{name}\".");

    private Texture2D? Texture(int index) => index >= 0 && index < m_Textures.Count ? m_Textures[index] : null;

    /// <summary>Every shader adds the emission map times the emission colour; the strength may lift it past 1.</summary>
    private void SetEmission(Material material, MaterialDescription source)
    {
        material.SetColor("_EmissionColor", GammaColor.FromLinear(source.EmissiveFactor * source.EmissiveStrength));
        if (source.EmissiveTexture is { } slot && Texture(slot.Texture) is { } texture)
        {
            material.SetTexture("_EmissionMap", texture);
        }
    }

    private static void SetAlphaMode(Material material, AlphaMode mode, float cutoff)
    {
        material.DisableKeyword("_ALPHATEST_ON");
        switch (mode)
        {
            case AlphaMode.Mask:
                material.EnableKeyword("_ALPHATEST_ON");
                material.SetFloat("_Cutoff", float.IsFinite(cutoff) ? cutoff : 0.5f);
                material.RenderQueue = RenderQueue.AlphaTest;
                break;
            case AlphaMode.Blend:
                material.RenderQueue = RenderQueue.Transparent;
                break;
            default:
                material.RenderQueue = RenderQueue.Geometry;
                break;
        }
    }

    /// <summary>VRM 0.x keeps the MToon property values as the shader names them; colours there are already as displayed.</summary>
    private void ApplyVrm0(Material material, Vrm0MaterialProperties properties)
    {
        foreach (var (name, value) in properties.Floats)
        {
            if (float.IsFinite(value))
            {
                material.SetFloat(name, value);
            }
        }
        foreach (var (name, value) in properties.Vectors)
        {
            if (material.Shader.TryGetProperty(name, out var declared) && declared.Type == ShaderPropertyType.Color)
            {
                material.SetColor(name, new Color(value.X, value.Y, value.Z, value.W));
            }
            else
            {
                material.SetVector(name, value);
            }
        }
        foreach (var (name, index) in properties.Textures)
        {
            if (Texture(index) is { } texture)
            {
                material.SetTexture(name, texture);
            }
        }
        foreach (var (keyword, enabled) in properties.Keywords)
        {
            if (enabled)
            {
                material.EnableKeyword(keyword);
            }
            else
            {
                material.DisableKeyword(keyword);
            }
        }
        if (properties.RenderQueue >= 0)
        {
            material.RenderQueue = properties.RenderQueue;
        }
    }

    /// <summary>
    /// VRMC_materials_mtoon on the engine's MToon. 1.0 shades with linearstep(-1 + toony, 1 - toony, N·L + shift),
    /// the engine's shader (like 0.x) with smoothstep(shift, shift + 1 - toony, N·L); the edges are matched.
    /// Outline widths are metres or a share of the screen height in 1.0, centimetres or percent for the shader.
    /// </summary>
    private void ApplyMToon(Material material, MaterialDescription source, MToonDescription mtoon)
    {
        material.SetColor("_ShadeColor", GammaColor.FromLinear(mtoon.ShadeColorFactor));
        if (mtoon.ShadeMultiplyTexture is { } shade && Texture(shade.Texture) is { } shadeTexture)
        {
            material.SetTexture("_ShadeTexture", shadeTexture);
        }
        var toony = Math.Clamp(mtoon.ShadingToonyFactor, 0, 1);
        material.SetFloat("_ShadeToony", Math.Clamp(2 * toony - 1, 0, 1));
        material.SetFloat("_ShadeShift", -1 + toony - mtoon.ShadingShiftFactor);
        var widthMode = mtoon.OutlineWidthMode switch
        {
            "worldCoordinates" => 1,
            "screenCoordinates" => 2,
            _ => 0,
        };
        material.SetFloat("_OutlineWidthMode", widthMode);
        material.SetFloat("_OutlineWidth", float.IsFinite(mtoon.OutlineWidthFactor) ? mtoon.OutlineWidthFactor * 100 : 0);
        material.SetColor("_OutlineColor", GammaColor.FromLinear(mtoon.OutlineColorFactor));
        material.SetFloat("_OutlineLightingMix", mtoon.OutlineLightingMixFactor);
        var mixed = mtoon.OutlineLightingMixFactor > 0;
        material.SetFloat("_OutlineColorMode", mixed ? 1 : 0);
        if (widthMode != 0)
        {
            material.EnableKeyword(widthMode == 1 ? "MTOON_OUTLINE_WIDTH_WORLD" : "MTOON_OUTLINE_WIDTH_SCREEN");
            material.EnableKeyword(mixed ? "MTOON_OUTLINE_COLOR_MIXED" : "MTOON_OUTLINE_COLOR_FIXED");
        }
        if (source.AlphaMode == AlphaMode.Blend)
        {
            material.RenderQueue = RenderQueue.Transparent + Math.Clamp(mtoon.RenderQueueOffsetNumber, -9, 9);
        }
    }
}
