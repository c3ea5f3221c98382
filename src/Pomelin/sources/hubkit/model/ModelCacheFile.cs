using Pomelin.Engine.Storage;

namespace Pomelin.Sources.HubKit.Model;

/// <summary>
/// The downloaded model files, in persistent-data/"VRoidCharacter"/"production". A name comes from a stored record, so
/// every operation first checks that it is a plain file name of that folder; any other name is refused.
/// </summary>
public static class ModelCacheFile
{
    public const string FolderName = "VRoidCharacter";

    public static string Folder
    {
        get
        {
            var folder = Path.Combine(PathUtil.PersistentDataPath, FolderName, EnvironmentConfig.SymbolPrefix);
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>Whether <paramref name="name"/> names a file inside the cache folder (no folder part, no "..").</summary>
    public static bool IsCacheFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name == Path.GetFileName(name) && name is not ("." or "..") &&
        name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && name.IndexOf('\\') < 0;

    /// <summary>The file's full path; an <see cref="ArgumentException"/> for a name outside the folder.</summary>
    public static string PathOf(string name)
    {
        if (!IsCacheFileName(name))
        {
            throw new ArgumentException("A cached model's name must be a plain file name of the cache folder.", nameof(name));
        }
        return Path.Combine(Folder, name);
    }

    public static byte[] ReadBytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>Replaces the file whole in one step: a run stopped part-way leaves the old file or none, never half of one.</summary>
    public static void WriteBytes(string name, byte[] bytes) => AtomicFile.WriteAllBytes(PathOf(name), bytes);

    /// <summary>Whether the file exists; false for a name outside the folder.</summary>
    public static bool ExistsFile(string? name) => IsCacheFileName(name) && File.Exists(PathOf(name!));

    /// <summary>Deletes the file when it exists; a name outside the folder deletes nothing.</summary>
    public static void DeleteFile(string? name)
    {
        if (IsCacheFileName(name))
        {
            File.Delete(PathOf(name!));
        }
    }
}
