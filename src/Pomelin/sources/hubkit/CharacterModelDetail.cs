namespace Pomelin.Sources.HubKit;

/// <summary>The reply about one model: the model with its descriptions and character.</summary>
public sealed class CharacterModelDetail
{
    public CharacterModel character_model = new();

    public string description = "";

    public List<DescriptionFragment>? description_fragments;

    public CharacterDetail character_detail = new();

    public Personality? personality;
}
