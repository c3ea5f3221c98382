namespace Pomelin.Sources.HubKit;

/// <summary>An artwork with its caption, media and contest.</summary>
public sealed class ArtworkDetail
{
    public Artwork? artwork;

    public string caption = "";

    public List<ArtworkMedium>? media;

    public List<DescriptionFragment>? caption_fragments;

    public Contest? contest;

    public CaptureApplication? capture_application;

    public int view_count;

    public int heart_count;
}
