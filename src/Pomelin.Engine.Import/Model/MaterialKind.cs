namespace Pomelin.Engine.Import.Model;

/// <summary>Which shading a material asks for.</summary>
public enum MaterialKind
{
    /// <summary>glTF PBR metallic-roughness: the "Standard" shader.</summary>
    Standard,
    /// <summary>KHR_materials_unlit or a VRM 0.x unlit shader.</summary>
    Unlit,
    /// <summary>VRM MToon toon shading.</summary>
    MToon,
}
