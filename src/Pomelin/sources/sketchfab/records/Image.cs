namespace Pomelin.Sources.Sketchfab;

/// <summary>One size of a model's thumbnail.</summary>
public sealed class Image
{
    public string url { get; set; } = "";

    public int width { get; set; }

    public int height { get; set; }
}
