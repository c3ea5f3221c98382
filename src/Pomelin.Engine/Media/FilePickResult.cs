using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>How a pick ended: the chosen file's full path when <see cref="Status"/> is <see cref="FilePickStatus.Picked"/>, else "".</summary>
public sealed record FilePickResult(FilePickStatus Status, string Path)
{
    public static FilePickResult Cancelled { get; } = new(FilePickStatus.Cancelled, "");

    public static FilePickResult PermissionRefused { get; } = new(FilePickStatus.PermissionRefused, "");

    /// <summary>The result for a file the user chose: picked when it opens for reading, refused otherwise.</summary>
    public static FilePickResult ForChosenFile(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || !System.IO.Path.IsPathFullyQualified(path))
        {
            Log.Warning("The file chooser answered with a path that is not a full path; nothing was picked.");
            return Cancelled;
        }
        var fullPath = System.IO.Path.GetFullPath(path);
        try
        {
            // Opened once here, so a file the program may not read is told of now rather than half-way through a copy.
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new FilePickResult(FilePickStatus.Picked, fullPath);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Log.Warning($"The chosen file \"{fullPath}\" cannot be read: {e.Message}");
            return PermissionRefused;
        }
    }
}
