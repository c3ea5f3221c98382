namespace Pomelin.Sources.HubKit;

/// <summary>A video of an artwork.</summary>
public sealed class ArtworkYoutube
{
    public string youtube_video_id = "";

    public string embed_url = "";
}
