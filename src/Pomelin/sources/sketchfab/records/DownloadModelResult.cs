namespace Pomelin.Sources.Sketchfab;

/// <summary>Where a model's archives can be fetched for a while.</summary>
public sealed class DownloadModelResult
{
    public DownloadInfo gltf { get; set; } = new();

    public DownloadInfo usdz { get; set; } = new();
}
