using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Service.Repository;

/// <summary>
/// Where motion bundles and motion pictures come from: the versioned bundle cache and a file download into the
/// persistent-data folder that skips files already there. Tests replace either.
/// </summary>
public static class MotionDownloads
{
    private static AssetBundleCache? s_BundleCache;
    private static Func<string, string, Task<string>>? s_DownloadFileIfNotExists;

    static MotionDownloads()
    {
        StaticState.Register(() =>
        {
            s_BundleCache = null;
            s_DownloadFileIfNotExists = null;
        });
    }

    /// <summary>The cache motion bundles are fetched through; https addresses only unless its settings say otherwise.</summary>
    public static AssetBundleCache BundleCache
    {
        get => s_BundleCache ?? throw new InvalidOperationException("The motion bundle cache is set when the app starts.");
        set => s_BundleCache = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Downloads <c>url</c> to the file name in the persistent-data folder unless that file exists, and gives its full
    /// path; a failed download throws.
    /// </summary>
    public static Func<string, string, Task<string>> DownloadFileIfNotExists
    {
        get => s_DownloadFileIfNotExists ?? ((url, fileName) => Factory.DownloadHelper.DownloadFileIfNotExists(url, fileName));
        set => s_DownloadFileIfNotExists = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Downloads a picture and gives its full path, or none when the download failed: one broken picture is logged and
    /// skipped, never a reason to fail the refresh it belongs to.
    /// </summary>
    public static async Task<string?> TryDownloadPicture(string url, string fileName)
    {
        try
        {
            return await DownloadFileIfNotExists(url, fileName);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning($"Failed to download the picture {fileName}. {e.Message}");
            return null;
        }
    }
}
