/*
 * Carries what the service's reply says of one model. SketchfabJson fills members by name, and a
 * missing or null one keeps the default set here.
 */
namespace Pomelin.Sources.Sketchfab;

/// <summary>One model of a search page.</summary>
public sealed class Model
{
    public int viewCount { get; set; }

    public string uid { get; set; } = "";

    public string name { get; set; } = "";

    public int animationCount { get; set; }

    public string viewerUrl { get; set; } = "";

    public bool isPublished { get; set; }

    public bool isDownloadable { get; set; }

    public Archives archives { get; set; } = new();

    public Thumbnails thumbnails { get; set; } = new();

    public User user { get; set; } = new();

    /// <summary>
    /// ModelsApiResult joins these texts; user starts as an empty User, so a reply without one
    /// prints an empty name.
    /// </summary>
    public override string ToString() => "(name=" + name + ", user=" + user.displayName + ", url=" + viewerUrl + ")";
}
