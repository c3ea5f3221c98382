using System.Security.Cryptography;
using System.Text;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// Fetches bundles by address and version into a cache folder. One version is kept per address: the same address and
/// version is served from the folder without a request; a new version is downloaded, checked in full, then moved into
/// place and the older file removed. A download or bundle that fails leaves the folder as it was.
/// </summary>
public sealed class AssetBundleCache
{
    public const string DefaultFolderName = "AssetBundles";

    private const string BundleExtension = ".bundle";
    private const string IncomingPrefix = ".incoming-";
    private const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly IHttpClient m_Http;
    private readonly BundleSettings m_Settings;

    public AssetBundleCache(IHttpClient http, BundleSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        m_Http = http;
        m_Settings = settings ?? BundleSettings.Default;
    }

    /// <summary>The cache folder, made when first asked for.</summary>
    public string Folder
    {
        get
        {
            var folder = m_Settings.CacheFolder ?? Path.Combine(AppFolders.TemporaryCachePath, DefaultFolderName);
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, PrivateFolderMode);
            }
            return folder;
        }
    }

    /// <summary>
    /// The opened bundle of <paramref name="url"/> at <paramref name="version"/>, from the cache or downloaded.
    /// <paramref name="progress"/> hears the downloaded fraction (on any thread, as the HTTP client reports it), and 1
    /// at once for a cached bundle. Every failure is
    /// a <see cref="BundleException"/>; a failed transfer carries the HTTP layer's exception as its inner exception.
    /// </summary>
    public async Task<AssetBundle> LoadAsync(string url, uint version, IProgress<double>? progress = null,
        CancellationToken cancellationToken = default)
    {
        BundleUrl.Check(url, m_Settings);
        var folder = Folder;
        var key = CacheKey(url);
        var cached = Path.Combine(folder, FileName(key, version));

        if (File.Exists(cached))
        {
            var bundle = await Task.Run(() => TryOpenCached(cached), cancellationToken);
            if (bundle is not null)
            {
                progress?.Report(1);
                return bundle;
            }
        }

        var incoming = Path.Combine(folder, IncomingPrefix + Guid.NewGuid().ToString("N") + BundleExtension);
        try
        {
            await Download(url, incoming, progress, cancellationToken);
            var bundle = await Task.Run(() => AssetBundle.Open(incoming, m_Settings), cancellationToken);
            try
            {
                // The open archive's handle follows the file through the rename.
                File.Move(incoming, cached, overwrite: true);
            }
            catch
            {
                bundle.Dispose();
                throw;
            }
            RemoveOtherVersions(folder, key, version);
            Log.Info($"Bundle \"{bundle.Name}\" version {version} downloaded to the cache.");
            return bundle;
        }
        finally
        {
            DeleteQuietly(incoming);
        }
    }

    /// <summary>The name under which an address is cached: no part of the address itself reaches the file system.</summary>
    public static string CacheKey(string url) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

    private static string FileName(string key, uint version) => $"{key}.v{version}{BundleExtension}";

    private async Task Download(string url, string path, IProgress<double>? progress, CancellationToken cancellationToken)
    {
        var request = HttpRequest.Get(url) with
        {
            TimeoutSeconds = m_Settings.DownloadTimeoutSeconds,
            MaxResponseBytes = m_Settings.MaxArchiveBytes,
            DownloadProgress = progress,
            // A bundle request carries nothing of ours, so a bundle host may hand it on to another.
            Redirects = RedirectPolicy.AnyOrigin,
        };
        try
        {
            await m_Http.DownloadFileAsync(request, path, cancellationToken);
        }
        catch (WebRequestException e)
        {
            throw new BundleException(BundleFailure.DownloadFailed,
                $"The bundle \"{BundleEntryPath.Printable(url)}\" could not be downloaded: {e.Error}", e);
        }
    }

    /// <summary>A cached file that no longer opens is thrown away so that it is fetched again.</summary>
    private AssetBundle? TryOpenCached(string path)
    {
        try
        {
            return AssetBundle.Open(path, m_Settings);
        }
        catch (BundleException e)
        {
            Log.Warning($"The cached bundle {Path.GetFileName(path)} is damaged and is fetched again: {e.Message}");
            DeleteQuietly(path);
            return null;
        }
    }

    private static void RemoveOtherVersions(string folder, string key, uint version)
    {
        var kept = FileName(key, version);
        foreach (var file in Directory.EnumerateFiles(folder, key + ".v*" + BundleExtension))
        {
            if (Path.GetFileName(file) != kept)
            {
                DeleteQuietly(file);
            }
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }
}
