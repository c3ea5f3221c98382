namespace Pomelin.Sources.HubKit;

/// <summary>One picture or video of an artwork.</summary>
public sealed class ArtworkMedium
{
    public string id = "";

    public EnumArtworkMediumType type;

    public List<ArtworkMediumCharacterModel>? character_models;

    public ArtworkImage? image;

    public ArtworkYoutube? youtube;
}
