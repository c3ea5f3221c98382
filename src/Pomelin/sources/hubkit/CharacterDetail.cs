namespace Pomelin.Sources.HubKit;

/// <summary>A character with its description and web sites.</summary>
public sealed class CharacterDetail
{
    public Character character = new();

    public string description = "";

    public List<DescriptionFragment>? description_fragments;

    public List<WebSite>? websites;
}
