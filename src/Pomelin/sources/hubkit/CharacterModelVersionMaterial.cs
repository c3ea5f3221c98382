namespace Pomelin.Sources.HubKit;

/// <summary>The materials of one model version.</summary>
public sealed class CharacterModelVersionMaterial
{
    public List<GltfMaterial>? materials;

    public List<ExtensionsVrmMaterialProperty>? extensions_vrm_materialproperties;
}
