using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Storage;

/// <summary>
/// The app's own temporary files that a process killed part-way leaves in a folder: downloads not yet renamed into
/// place (".ID.download", ".ID.part"), copies of picked files (".ID.copy") and atomic rewrites (".tmp-ID"). Each is a
/// hidden name that no saved file has. One that another process still holds open for writing is left alone.
/// </summary>
public static class LeftoverFiles
{
    private static readonly string[] s_TemporaryEndings = { ".download", ".part", ".copy" };

    /// <summary>The lock a working folder holds inside itself while it is in use (see <see cref="RemoveWorkFolders"/>).</summary>
    public const string InUseLockName = ".in-use";

    /// <summary>Whether <paramref name="name"/> is one of the temporary names above.</summary>
    public static bool IsLeftoverName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.StartsWith(AtomicFile.TemporaryPrefix, StringComparison.Ordinal))
        {
            return AtomicFile.IsTemporaryName(name);
        }
        return name.Length > 1 && name[0] == '.' &&
               s_TemporaryEndings.Any(e => name.Length > e.Length + 1 && name.EndsWith(e, StringComparison.Ordinal));
    }

    /// <summary>Deletes the leftovers directly in <paramref name="folder"/> (not below it); returns how many went.</summary>
    public static int RemoveFrom(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        string[] paths;
        try
        {
            paths = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The folder {folder} could not be searched for leftovers: {e.Message}");
            return 0;
        }
        return paths.Count(path => IsLeftoverName(Path.GetFileName(path)) && TryRemove(path));
    }

    private static bool TryRemove(string path)
    {
        try
        {
            // The downloads and AtomicFile hold their file this way while they write it, so this open is refused
            // while another process is still writing.
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None))
            {
                File.Delete(path);
            }
            return true;
        }
        catch (IOException e) when (LockFile.IsHeldElsewhere(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The leftover {path} could not be removed: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Deletes the folders directly in <paramref name="folder"/> whose names begin with <paramref name="prefix"/> and
    /// whose <see cref="InUseLockName"/> lock nobody holds: working folders of a process killed part-way. Returns how
    /// many went.
    /// </summary>
    public static int RemoveWorkFolders(string folder, string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        string[] paths;
        try
        {
            paths = Directory.GetDirectories(folder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The folder {folder} could not be searched for leftovers: {e.Message}");
            return 0;
        }
        return paths.Count(TryRemoveWorkFolder);
    }

    private static bool TryRemoveWorkFolder(string path)
    {
        try
        {
            var lockPath = Path.Combine(path, InUseLockName);
            if (File.Exists(lockPath))
            {
                // Held by a running import: that one deletes the folder itself when it ends.
                using (new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None))
                {
                }
            }
            Directory.Delete(path, recursive: true);
            return true;
        }
        catch (IOException e) when (LockFile.IsHeldElsewhere(e))
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The leftover folder {path} could not be removed: {e.Message}");
            return false;
        }
    }
}
