/*
 * Holds the toon-shading values that MaterialDescription.MToon adds to the glTF material.
 * Properties left unset keep the defaults given here, and a null texture slot means no texture is
 * used.
 */
using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>VRMC_materials_mtoon 1.0 parameters, as the extension names them (defaults from the extension's schema).</summary>
public sealed class MToonDescription
{
    public bool TransparentWithZWrite { get; set; }

    public int RenderQueueOffsetNumber { get; set; }

    public Vector3 ShadeColorFactor { get; set; } = Vector3.Zero;

    public TextureSlot? ShadeMultiplyTexture { get; set; }

    public float ShadingShiftFactor { get; set; }

    /// <summary>
    /// Its red channel times ShadingShiftTextureScale is added to ShadingShiftFactor.
    /// </summary>
    public TextureSlot? ShadingShiftTexture { get; set; }

    public float ShadingShiftTextureScale { get; set; } = 1;

    /// <summary>
    /// The ramp from shade to lit runs from toony - 1 to 1 - toony, so 0.9 gives -0.1 to 0.1.
    /// </summary>
    public float ShadingToonyFactor { get; set; } = 0.9f;

    public float GiEqualizationFactor { get; set; } = 0.9f;

    public Vector3 MatcapFactor { get; set; } = Vector3.One;

    public TextureSlot? MatcapTexture { get; set; }

    public Vector3 ParametricRimColorFactor { get; set; } = Vector3.Zero;

    public TextureSlot? RimMultiplyTexture { get; set; }

    public float RimLightingMixFactor { get; set; } = 1;

    public float ParametricRimFresnelPowerFactor { get; set; } = 5;

    public float ParametricRimLiftFactor { get; set; }

    /// <summary>"none", "worldCoordinates" or "screenCoordinates".</summary>
    public string OutlineWidthMode { get; set; } = "none";

    /// <summary>
    /// Metres under "worldCoordinates", a fraction of the screen height under "screenCoordinates".
    /// </summary>
    public float OutlineWidthFactor { get; set; }

    public TextureSlot? OutlineWidthMultiplyTexture { get; set; }

    public Vector3 OutlineColorFactor { get; set; } = Vector3.Zero;

    public float OutlineLightingMixFactor { get; set; } = 1;

    public TextureSlot? UvAnimationMaskTexture { get; set; }

    public float UvAnimationScrollXSpeedFactor { get; set; }

    public float UvAnimationScrollYSpeedFactor { get; set; }

    /// <summary>
    /// Radians per second, while the two scroll speeds are UV units per second.
    /// </summary>
    public float UvAnimationRotationSpeedFactor { get; set; }
}
