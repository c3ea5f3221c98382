namespace Pomelin.Sources.HubKit;

/// <summary>What the kit posts to add a picture to an artwork.</summary>
public sealed class PostArtworkMediaImagesParams
{
    /// <summary>The picture's bytes.</summary>
    public byte[]? file;

    public List<string>? character_model_ids;
}
