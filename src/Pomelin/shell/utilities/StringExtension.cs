using Pomelin.Engine.Storage;

namespace Pomelin.Shell;

/// <summary>
/// Stored file paths are relative to the persistent-data folder ("/icon.png"); these turn them into absolute paths at
/// the point of use and back.
/// </summary>
public static class StringExtension
{
    /// <summary>The absolute path of a stored path; refused (<see cref="UnsafePathException"/>) when it leads outside the folder.</summary>
    public static string WithPersistentDataPath(this string basePath)
    {
        ArgumentNullException.ThrowIfNull(basePath);
        var folder = Folder();
        // "" and "/" stand for the folder itself.
        return basePath is "" or "/" ? folder : SafePath.ResolveStored(folder, basePath);
    }

    /// <summary>The stored form, with its leading "/", of a path inside the folder.</summary>
    public static string WithoutPersistentDataPath(this string basePath)
    {
        var folder = FolderPrefixOf(basePath);
        return basePath[folder.Length..];
    }

    /// <summary>The path relative to the folder, without a leading separator.</summary>
    public static string WithoutPersistentDataPathForTemplate(this string basePath)
    {
        var folder = FolderPrefixOf(basePath);
        return basePath[(folder.Length + 1)..];
    }

    private static string FolderPrefixOf(string basePath)
    {
        ArgumentNullException.ThrowIfNull(basePath);
        var folder = Folder();
        // Only a leading folder followed by a separator: "/data2/x" does not begin with the folder "/data".
        if (!basePath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("パスが " + folder + " から始まっていません。", nameof(basePath));
        }
        return folder;
    }

    private static string Folder() => Path.TrimEndingDirectorySeparator(AppFolders.PersistentDataPath);
}
