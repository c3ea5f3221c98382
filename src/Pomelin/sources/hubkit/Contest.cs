namespace Pomelin.Sources.HubKit;

/// <summary>A contest artworks take part in.</summary>
public sealed class Contest
{
    public string slug = "";

    public string name = "";

    public string start_at = "";

    public string end_at = "";

    public EnumContestStatusType status;

    public ContestOgpImage? ogp_image;
}
