namespace Pomelin.Engine.Media;

/// <summary>Lets the user choose one file to open, of the given types.</summary>
public interface IFilePicker
{
    Task<FilePickResult> PickAsync(FilePickRequest request, CancellationToken cancel);
}

/// <summary>The types the user may choose, as MIME types; "application/octet-stream" stands for any file.</summary>
public sealed record FilePickRequest(IReadOnlyList<string> MimeTypes);

public enum FilePickStatus
{
    Picked,
    Cancelled,
    PermissionRefused,
}

/// <summary>The chosen file's path when <see cref="Status"/> is <see cref="FilePickStatus.Picked"/>, else the empty text.</summary>
public sealed record FilePickResult
{
    public FilePickStatus Status { get; init; }

    public string Path { get; init; } = "";

    public static FilePickResult Cancelled { get; } = new() { Status = FilePickStatus.Cancelled };

    public static FilePickResult Picked(string path) => new() { Status = FilePickStatus.Picked, Path = path };
}
