namespace Pomelin.Sources.HubKit;

/// <summary>What the kit posts to create an artwork.</summary>
public sealed class PostArtworksParams
{
    public string caption = "";

    public string capture_application_id = "";

    public string contest_slug = "";

    public EnumAgeLimit? age_limit;

    public List<string>? medium_ids;
}
