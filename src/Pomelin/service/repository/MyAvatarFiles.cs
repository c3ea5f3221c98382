using Pomelin.Engine.Logging;
using Pomelin.Shell;

namespace Pomelin.Service.Repository;

/// <summary>The model and icon files of library avatars, which are only ever deleted inside the persistent-data folder.</summary>
internal static class MyAvatarFiles
{
    /// <summary>Deletes the file at a stored path ("/name") when it exists; a path leading outside the folder is left alone.</summary>
    public static void Delete(string storedPath)
    {
        string path;
        try
        {
            path = storedPath.WithPersistentDataPath();
        }
        catch (Exception e)
        {
            Log.Warning($"An avatar file outside the data folder is left alone: {storedPath} ({e.Message})");
            return;
        }
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }
}
