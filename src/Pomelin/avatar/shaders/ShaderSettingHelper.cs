/*
 * Sets the toon shader's outline and shading by writing float properties and switching keywords
 * directly on the materials passed in, with no copy made. SetMToonShader sends each material
 * through SetOutlineMode, which writes the two mode numbers and then brings the four outline
 * keywords into line through SetKeyword. SetMToonShaderPre touches only the shade shift, so the
 * two passes do not depend on each other's order. The class keeps no state between calls.
 */
using Pomelin.Engine.Rendering;

namespace Pomelin.Avatar.Shaders;

/// <summary>Outline and shading settings of materials on the toon shader "VRM/MToon".</summary>
public static class ShaderSettingHelper
{
    public const string OutlineWidthModeProperty = "_OutlineWidthMode";
    public const string OutlineColorModeProperty = "_OutlineColorMode";
    public const string ShadeShiftProperty = "_ShadeShift";
    public const string OutlineWidthProperty = "_OutlineWidth";

    public const string OutlineWidthWorldKeyword = "MTOON_OUTLINE_WIDTH_WORLD";
    public const string OutlineWidthScreenKeyword = "MTOON_OUTLINE_WIDTH_SCREEN";
    public const string OutlineColorFixedKeyword = "MTOON_OUTLINE_COLOR_FIXED";
    public const string OutlineColorMixedKeyword = "MTOON_OUTLINE_COLOR_MIXED";

    /// <summary>
    /// The numbers are written to the material as floats, so renumbering a member changes the value
    /// the shader receives.
    /// </summary>
    public enum OutlineWidthMode
    {
        None = 0,
        WorldCoordinates = 1,
        ScreenCoordinates = 2,
    }

    public enum OutlineColorMode
    {
        FixedColor = 0,
        MixedLighting = 1,
    }

    /// <summary>The outline every VRM avatar gets: screen-space width with a fixed colour, 0.2 wide.</summary>
    public static void SetMToonShader(IEnumerable<Material> materials)
    {
        foreach (var material in materials)
        {
            SetOutlineMode(material, OutlineWidthMode.ScreenCoordinates, OutlineColorMode.FixedColor);
            material.SetFloat(OutlineWidthProperty, 0.2f);
        }
    }

    /// <summary>The shading shift of a model-file avatar switched to the toon shader.</summary>
    public static void SetMToonShaderPre(IEnumerable<Material> materials)
    {
        foreach (var material in materials)
        {
            material.SetFloat(ShadeShiftProperty, -1f);
        }
    }

    /// <summary>
    /// Keeps the mode floats and the keywords in step. ScreenCoordinates with FixedColor, for
    /// example, writes 2 and 0, turns the screen and fixed-colour keywords on and turns the world
    /// and mixed ones off.
    /// </summary>
    public static void SetOutlineMode(Material material, OutlineWidthMode widthMode, OutlineColorMode colorMode)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat(OutlineWidthModeProperty, (float)widthMode);
        material.SetFloat(OutlineColorModeProperty, (float)colorMode);
        switch (widthMode)
        {
            case OutlineWidthMode.ScreenCoordinates:
                SetKeyword(material, OutlineWidthWorldKeyword, false);
                SetKeyword(material, OutlineWidthScreenKeyword, true);
                break;
            case OutlineWidthMode.WorldCoordinates:
                SetKeyword(material, OutlineWidthWorldKeyword, true);
                SetKeyword(material, OutlineWidthScreenKeyword, false);
                break;
            // Without an outline the colour keywords go off too, and the early return keeps the
            // lines after the switch from turning one on again.
            case OutlineWidthMode.None:
                SetKeyword(material, OutlineWidthWorldKeyword, false);
                SetKeyword(material, OutlineWidthScreenKeyword, false);
                SetKeyword(material, OutlineColorFixedKeyword, false);
                SetKeyword(material, OutlineColorMixedKeyword, false);
                return;
            // An undefined width mode leaves all four keywords as they were, though both floats
            // are already written.
            default:
                return;
        }
        // Comparing for each keyword turns the unused one off, so a colour mode set earlier does
        // not linger.
        SetKeyword(material, OutlineColorFixedKeyword, colorMode == OutlineColorMode.FixedColor);
        SetKeyword(material, OutlineColorMixedKeyword, colorMode == OutlineColorMode.MixedLighting);
    }

    public static void SetKeyword(Material material, string keyword, bool required)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (required)
        {
            material.EnableKeyword(keyword);
        }
        else
        {
            material.DisableKeyword(keyword);
        }
    }

    public static void SetValue(Material material, string property, float value)
    {
        ArgumentNullException.ThrowIfNull(material);
        material.SetFloat(property, value);
    }
}
