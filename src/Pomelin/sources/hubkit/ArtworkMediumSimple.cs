namespace Pomelin.Sources.HubKit;

/// <summary>An artwork's main picture or video.</summary>
public sealed class ArtworkMediumSimple
{
    public EnumArtworkMediumType type;

    public ArtworkImage? image;

    public ArtworkYoutube? youtube;
}
