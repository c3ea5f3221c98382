using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Import;

/// <summary>
/// A fresh folder of one import, readable by the user alone (mode 0700), for what the import unpacks or converts
/// (ZIP contents, FBX conversions). Disposing it deletes it with everything inside, whether the import succeeded,
/// failed or was cancelled. While it is in use it holds the lock <see cref="LeftoverFiles.InUseLockName"/>, so the
/// start-up sweep of a later run (or of another instance) removes only the folders of imports killed part-way.
/// </summary>
internal sealed class ImportWorkFolder : IDisposable
{
    public const string NamePrefix = "import-";

    private readonly LockFile m_InUse;

    private ImportWorkFolder(string path)
    {
        Path = path;
        m_InUse = LockFile.Acquire(System.IO.Path.Combine(path, LeftoverFiles.InUseLockName), TimeSpan.Zero,
            UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public string Path { get; }

    /// <summary>Makes the folder under <paramref name="parent"/>, or under the app's temporary-cache folder when none is given.</summary>
    public static ImportWorkFolder Create(string? parent)
    {
        var root = System.IO.Path.GetFullPath(parent ?? AppFolders.TemporaryCachePath);
        var path = System.IO.Path.Combine(root, $"{NamePrefix}{Guid.NewGuid():N}");
        return new ImportWorkFolder(AppFolders.CreatePrivateFolder(path));
    }

    public void Dispose()
    {
        m_InUse.Dispose();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // Already gone: nothing is left behind.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The import's working folder {Path} could not be deleted: {e.Message}");
        }
    }
}
