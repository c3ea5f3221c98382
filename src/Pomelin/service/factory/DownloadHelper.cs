using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.WebApp.Client;

namespace Pomelin.Service.Factory;

/// <summary>
/// Fetches files and images by URL through a fresh web-service client, places files in the persistent-data folder
/// and turns a failed transfer into an error.
/// </summary>
public static class DownloadHelper
{
    /// <summary>Downloads <paramref name="url"/> into the data folder as <paramref name="fileName"/>, replacing it.</summary>
    public static async Task<string> DownloadFile(string url, string? fileName)
    {
        var path = PathOf(fileName);
        await DownloadFileInternal(url, path);
        return path;
    }

    /// <summary>
    /// Like <see cref="DownloadFile"/>, but a file of that name already present is reused without any request. The
    /// client renames a download into place only once it is complete, so a present file is a whole one.
    /// </summary>
    public static async Task<string> DownloadFileIfNotExists(string url, string? fileName)
    {
        var path = PathOf(fileName);
        if (File.Exists(path))
        {
            return path;
        }
        await DownloadFileInternal(url, path);
        return path;
    }

    /// <summary>The image at <paramref name="url"/>; the caller owns the texture.</summary>
    public static async Task<Texture2D> GetTexture(string url)
    {
        var texture = await WebAppClientFactory.Create().GetTexture(url);
        return texture ?? throw new Exception("テクスチャの取得に失敗しました。url: " + url);
    }

    private static async Task DownloadFileInternal(string url, string path)
    {
        if (!await WebAppClientFactory.Create().DownloadFile(url, path))
        {
            throw new Exception("ファイルのダウンロードに失敗しました。url: " + url + ", path: " + path);
        }
        Log.Info("Save file at " + path);
    }

    /// <summary>
    /// The app names its downloads itself: one plain file name directly in the data folder. Anything else (empty,
    /// ".", "..", a separator) is refused, so no download lands outside the folder or replaces the folder itself.
    /// </summary>
    private static string PathOf(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.Contains('/') || fileName.Contains('\\'))
        {
            throw new UnsafePathException($"A download needs a plain file name, not '{fileName}'.");
        }
        return SafePath.Resolve(AppFolders.PersistentDataPath, fileName);
    }
}
