namespace Pomelin.Sources.HubKit;

/// <summary>A model shown in an artwork's picture.</summary>
public sealed class ArtworkMediumCharacterModel
{
    public string id = "";

    public string character_id = "";

    public string character_name = "";

    public bool is_private;

    public PortraitImage portrait_image = new();
}
