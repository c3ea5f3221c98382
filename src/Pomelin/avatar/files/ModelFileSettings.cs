namespace Pomelin.Avatar.Files;

/// <summary>
/// Settings of the model-file downloads: the two share-link hosts whose links are rewritten to direct downloads
/// (none rewritten while empty) and the largest download taken in.
/// </summary>
public sealed record ModelFileSettings
{
    /// <summary>
    /// The largest model file the web service stores. Stands in for the shell's shared constant until that is
    /// available here; the download cap must stay above it so the file-size rules of the avatar library can act.
    /// </summary>
    public const long MaxAvatarFileSize = 209715200;

    public const long DefaultMaxDownloadBytes = 1024L * 1024 * 1024;

    private readonly long m_MaxDownloadBytes = DefaultMaxDownloadBytes;

    /// <summary>The host of the cloud-drive service whose "/file/d/{id}/..." share links are rewritten.</summary>
    public string CloudDriveHost { get; init; } = "";

    /// <summary>The host of the file-sharing service whose "...?dl=0" share links are rewritten to "dl=1".</summary>
    public string FileSharingHost { get; init; } = "";

    /// <summary>The most bytes one model download may bring; above <see cref="MaxAvatarFileSize"/>.</summary>
    public long MaxDownloadBytes
    {
        get => m_MaxDownloadBytes;
        init => m_MaxDownloadBytes = value > MaxAvatarFileSize
            ? value
            : throw new ArgumentOutOfRangeException(nameof(MaxDownloadBytes), value,
                $"The model download cap must be above the largest stored avatar file ({MaxAvatarFileSize} bytes).");
    }

    public static ModelFileSettings Default { get; } = new();
}
