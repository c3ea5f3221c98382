namespace Pomelin.Sources.Sketchfab;

public sealed class DownloadInfo
{
    /// <summary>The archive's temporary address; it grants the download, so it is never logged.</summary>
    public string url { get; set; } = "";

    public int expires { get; set; }
}
