using System.Numerics;

namespace Pomelin.Engine.Import.Model;

/// <summary>A material as the file defines it: glTF PBR metallic-roughness, unlit, or VRM MToon on top of them.</summary>
public sealed class MaterialDescription
{
    /// <summary>Name of the material that stands in when a texture the material needs could not be loaded.</summary>
    public const string LoadingMaterialName = "ImportLoadingMaterial";

    public string Name { get; set; } = "";

    public MaterialKind Kind { get; set; } = MaterialKind.Standard;

    /// <summary>Linear RGBA.</summary>
    public Vector4 BaseColorFactor { get; set; } = Vector4.One;

    public TextureSlot? BaseColorTexture { get; set; }

    public float MetallicFactor { get; set; } = 1;

    public float RoughnessFactor { get; set; } = 1;

    public TextureSlot? MetallicRoughnessTexture { get; set; }

    public TextureSlot? NormalTexture { get; set; }

    public float NormalScale { get; set; } = 1;

    public TextureSlot? OcclusionTexture { get; set; }

    public float OcclusionStrength { get; set; } = 1;

    /// <summary>Linear RGB, multiplied by <see cref="EmissiveTexture"/> and <see cref="EmissiveStrength"/>.</summary>
    public Vector3 EmissiveFactor { get; set; }

    public TextureSlot? EmissiveTexture { get; set; }

    /// <summary>KHR_materials_emissive_strength: lets the emission exceed 1.</summary>
    public float EmissiveStrength { get; set; } = 1;

    public AlphaMode AlphaMode { get; set; } = AlphaMode.Opaque;

    public float AlphaCutoff { get; set; } = 0.5f;

    public bool DoubleSided { get; set; }

    /// <summary>True when a mesh drawn with this material has vertex colours (glTF multiplies them into the base colour).</summary>
    public bool UsesVertexColors { get; set; }

    /// <summary>True when a texture this material names could not be loaded; the material then is the loading material.</summary>
    public bool IsLoadingMaterial { get; set; }

    /// <summary>VRM 1.0 MToon parameters (VRMC_materials_mtoon), when present.</summary>
    public MToonDescription? MToon { get; set; }

    /// <summary>VRM 0.x material properties (shader name and its float, vector, texture, keyword and tag values), when present.</summary>
    public Vrm0MaterialProperties? Vrm0Properties { get; set; }
}
