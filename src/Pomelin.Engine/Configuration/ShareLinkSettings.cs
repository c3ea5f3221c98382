namespace Pomelin.Engine.Configuration;

/// <summary>The hosts whose share links a model download turns into direct downloads; none rewritten while empty.</summary>
public sealed record ShareLinkSettings
{
    /// <summary>Key "ShareLinks:CloudDriveHost": the cloud-drive service's host, whose "/file/d/{id}/..." links are rewritten.</summary>
    public string CloudDriveHost { get; init; } = "";

    /// <summary>Key "ShareLinks:FileSharingHost": the file-sharing service's host, whose links ending in "dl=0" are rewritten.</summary>
    public string FileSharingHost { get; init; } = "";
}
