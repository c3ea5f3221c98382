using System.Globalization;
using System.IO.Compression;
using System.Text;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Storage;
using Pomelin.Shell;

namespace Pomelin.Avatar.Files;

/// <summary>
/// The model files of user avatars: the extensions the app takes, downloads from links, copies of picked files in
/// the persistent-data folder under time-stamped names, and the VRM inside a ZIP archive.
/// </summary>
public static class AvatarFileHelper
{
    public const double DownloadTimeoutSeconds = 600;

    /// <summary>ZIP caps, the same as the importer's: an entry is at most 1 GiB and at most 200 times its packed size.</summary>
    public const long MaxZipEntryBytes = 1024L * 1024 * 1024;

    public const int MaxZipEntries = 10_000;

    public const double MaxZipCompressionRatio = 200;

    private const int CopyBlockBytes = 4096;

    private const int MaxUniquenessSuffix = 1000;

    private const string ExtractedVrmFolderPrefix = "vrm-";

    private static readonly Func<IReadOnlyDictionary<string, string>> s_NoHeaders = () => new Dictionary<string, string>();

    private static ModelFileSettings s_Settings = ModelFileSettings.Default;
    private static IHttpClient? s_HttpClient;
    private static Func<IReadOnlyDictionary<string, string>> s_CommonHeaders = s_NoHeaders;

    static AvatarFileHelper()
    {
        StaticState.Register(() =>
        {
            s_Settings = ModelFileSettings.Default;
            s_HttpClient = null;
            s_CommonHeaders = s_NoHeaders;
        });
    }

    /// <summary>The model-file extensions the app accepts, lower case without a dot.</summary>
    public static IReadOnlyList<string> AllowedFileExtensions { get; } = new[] { "fbx", "gltf", "glb", "zip", "vrm" };

    /// <summary>The share-link hosts and the download cap; the app's start sets them from the configuration.</summary>
    public static ModelFileSettings Settings
    {
        get => s_Settings;
        set => s_Settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The client model downloads go through, the app's shared one unless set. It keeps no cookies, and model
    /// downloads never carry the web service's login cookie, since share links lead to other hosts.
    /// </summary>
    public static IHttpClient HttpClient
    {
        get => s_HttpClient ?? AppHttpClient.Shared;
        set => s_HttpClient = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The web service's common headers that model downloads carry; the app's start hands over the web client's own.</summary>
    public static Func<IReadOnlyDictionary<string, string>> CommonHeaders
    {
        get => s_CommonHeaders;
        set => s_CommonHeaders = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Downloads a model from a link (share links rewritten to direct downloads) into the persistent-data folder
    /// under a time-stamped name. Throws <see cref="UriFormatException"/> for a link that is not an absolute address,
    /// <see cref="WebRequestException"/> for a failed request, <see cref="InvalidDataException"/> for a download that
    /// is not a model file, and the file system's error when the file cannot be saved.
    /// </summary>
    public static async Task<FileInfo> DownloadModelFile(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var address = ShareLinkRewriter.Rewrite(new Uri(url, UriKind.Absolute), Settings);
        var request = HttpRequest.Get(address) with
        {
            TimeoutSeconds = DownloadTimeoutSeconds,
            MaxResponseBytes = Settings.MaxDownloadBytes,
            Headers = CommonHeaders(),
            // Share links lead on to their services' download hosts; those get none of the headers.
            Redirects = RedirectPolicy.AnyOrigin,
        };
        var folder = AppFolders.PersistentDataPath;
        // A hidden name of its own until the file's name is known; never one a saved model could have.
        var download = Path.Combine(folder, ".model-" + Guid.NewGuid().ToString("N") + ".download");
        try
        {
            HttpDownloadResult result;
            try
            {
                result = await HttpClient.DownloadFileAsync(request, download);
            }
            catch (WebRequestException e)
            {
                var message = $"{e.Result}: {e.Text ?? e.Error}";
                Log.Warning($"{message} ({Describe(address)})");
                throw new WebRequestException(e.Result, e.ResponseCode, message, headers: e.Headers, isTimeout: e.IsTimeout,
                    innerException: e);
            }
            var fileName = GetFileNameByResponseHeader(result.Headers) ?? NameFromUrl(address, download);
            var saved = MoveToUniqueName(download, folder, GetSaveFileName(Shortened(fileName)));
            Log.Info("Success to Save download file(" + saved + ").");
            return new FileInfo(saved);
        }
        finally
        {
            File.Delete(download);
        }
    }

    /// <summary>Copies a picked file into the persistent-data folder under the time-stamped form of its name.</summary>
    public static FileInfo SaveFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = AppFolders.PersistentDataPath;
        var copy = Path.Combine(folder, ".model-" + Guid.NewGuid().ToString("N") + ".copy");
        try
        {
            File.Copy(path, copy);
            return new FileInfo(MoveToUniqueName(copy, folder, GetSaveFileName(Shortened(Path.GetFileName(path)))));
        }
        finally
        {
            File.Delete(copy);
        }
    }

    /// <summary>
    /// Takes the first VRM file out of a ZIP archive (macOS resource-fork folders skipped) into a fresh private folder
    /// (mode 0700) under the temporary-cache folder, under its name inside the archive. False, with an empty path, for
    /// a path that is not a ZIP archive or an archive without a VRM. An unsafe entry name or size is an error, and
    /// nothing is written. Once the VRM is copied where it is kept, <see cref="DeleteExtractedVrm"/> removes it.
    /// </summary>
    public static bool TryGetVrmInZip(string path, out string vrmTempPath)
    {
        ArgumentNullException.ThrowIfNull(path);
        vrmTempPath = "";
        if (ExtensionOf(path) != "zip")
        {
            return false;
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var archive = new ZipArchive(file, ZipArchiveMode.Read);
        if (archive.Entries.Count > MaxZipEntries)
        {
            throw new InvalidDataException($"The ZIP archive has {archive.Entries.Count} entries, more than the limit of {MaxZipEntries}.");
        }
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/') || name.Contains("__MACOSX", StringComparison.Ordinal) || ExtensionOf(name) != "vrm")
            {
                continue;
            }
            // A folder of its own: two archives with the same entry name never meet, and nothing lands in the cache's other folders.
            var folder = Path.Combine(AppFolders.TemporaryCachePath, ExtractedVrmFolderPrefix + Guid.NewGuid().ToString("N"));
            var target = SafePath.Resolve(folder, name);
            if (entry.Length > MaxZipEntryBytes ||
                (entry.Length > 1024 * 1024 && entry.Length > entry.CompressedLength * MaxZipCompressionRatio))
            {
                throw new InvalidDataException($"The ZIP entry \"{name}\" unpacks to {entry.Length} bytes, more than the limits allow.");
            }
            AppFolders.CreatePrivateFolder(folder);
            try
            {
                using var input = entry.Open();
                Write(input, target, Math.Min(entry.Length, MaxZipEntryBytes));
            }
            catch
            {
                Directory.Delete(folder, recursive: true);
                throw;
            }
            vrmTempPath = target;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Deletes a VRM that <see cref="TryGetVrmInZip"/> took out, together with the private folder it was written into.
    /// A path outside such a folder is left alone.
    /// </summary>
    public static void DeleteExtractedVrm(string vrmTempPath)
    {
        ArgumentNullException.ThrowIfNull(vrmTempPath);
        if (vrmTempPath.Length == 0)
        {
            return;
        }
        var cache = Path.GetFullPath(AppFolders.TemporaryCachePath);
        var relative = Path.GetRelativePath(cache, Path.GetFullPath(vrmTempPath));
        var first = relative.Split(Path.DirectorySeparatorChar)[0];
        if (relative == first || first == ".." || !first.StartsWith(ExtractedVrmFolderPrefix, StringComparison.Ordinal))
        {
            return;
        }
        var folder = Path.Combine(cache, first);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The given name without its extension, "_", the local time as yyyyMMddHHmmss, and the extension.</summary>
    public static string GetSaveFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1:yyyyMMddHHmmss}{2}", stem, WallClock.Now, extension);
    }

    /// <summary>
    /// The file name a response's "content-disposition" header gives, when its extension is one the app accepts:
    /// the extended "filename*" first, then the plain "filename", reduced to a plain file name. None otherwise.
    /// </summary>
    public static string? GetFileNameByResponseHeader(ResponseHeaders headers)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var disposition = headers.Get("content-disposition");
        Log.Info("disposition = " + disposition);
        if (string.IsNullOrEmpty(disposition))
        {
            return null;
        }
        try
        {
            var parameters = ContentDispositionFileName.ReadParameters(disposition);
            if (parameters.TryGetValue("filename*", out var extended) &&
                AcceptedName(ContentDispositionFileName.DecodeExtendedValue(extended)) is { } fromExtended)
            {
                return fromExtended;
            }
            if (!parameters.TryGetValue("filename", out var plain))
            {
                throw new FormatException("The header has no usable file name.");
            }
            return AcceptedName(plain);
        }
        catch (FormatException e)
        {
            Log.Info("ダウンロードファイルのレスポンスヘッダー（content-disposition）が読み込めなかったため、URLからファイル名を生成します。" + e.Message);
            return null;
        }
    }

    /// <summary>The last "/"-separated piece of the address, cut at its query or fragment mark.</summary>
    public static string GetFileNameByUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var last = url[(url.LastIndexOf('/') + 1)..];
        var question = url.IndexOf('?');
        var hash = url.IndexOf('#');
        var mark = hash >= 0 && (question < 0 || hash < question) ? '#' : '?';
        var cut = last.IndexOf(mark);
        return cut < 0 ? last : last[..cut];
    }

    /// <summary>Copies the input into the output file in 4096-byte blocks, making its folder; the file is replaced only when complete.</summary>
    public static void Write(Stream input, string output, long maxBytes = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        AtomicFile.Write(output, stream =>
        {
            var buffer = new byte[CopyBlockBytes];
            long total = 0;
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += read;
                if (total > maxBytes)
                {
                    throw new InvalidDataException($"The data for {Path.GetFileName(output)} is longer than {maxBytes} bytes.");
                }
                stream.Write(buffer, 0, read);
            }
        });
    }

    /// <summary>".zip" for a ZIP content type, else the lower-case extension with its dot of the address before its query.</summary>
    public static string GetFileExtensionByContentType(string url, string contentType)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(contentType);
        if (contentType.Contains("application/zip", StringComparison.Ordinal) ||
            contentType.Contains("application/x-zip-compressed", StringComparison.Ordinal) ||
            contentType.Contains("multipart/x-zip", StringComparison.Ordinal))
        {
            return ".zip";
        }
        var question = url.IndexOf('?');
        return Path.GetExtension(question < 0 ? url : url[..question]).ToLowerInvariant();
    }

    /// <summary>
    /// The name for a download whose header named no file: the address's name when its extension is accepted, else
    /// that name with the extension the content shows. Content that is no model file is refused.
    /// </summary>
    private static string NameFromUrl(string address, string download)
    {
        string name;
        try
        {
            name = SafePath.ToFileName(GetFileNameByUrl(address));
        }
        catch (UnsafePathException)
        {
            name = "";
        }
        if (AllowedFileExtensions.Contains(ExtensionOf(name)))
        {
            return name;
        }
        var sniffed = ModelFileSniffer.SniffExtension(download)
            ?? throw new InvalidDataException($"The download from {Describe(address)} is not a model file the app reads.");
        var stem = Path.GetFileNameWithoutExtension(name);
        return (stem.Length == 0 ? "model" : stem) + "." + sniffed;
    }

    private static string? AcceptedName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        try
        {
            // Only the last segment names the file; it is already decoded, so its "%" stays as it is.
            var last = name[(name.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
            var plain = SafePath.ToFileName(last.Replace("%", "%25", StringComparison.Ordinal));
            return AllowedFileExtensions.Contains(ExtensionOf(plain)) ? plain : null;
        }
        catch (UnsafePathException)
        {
            return null;
        }
    }

    /// <summary>Moves the file to the name in the folder, with "_1", "_2", ... before the extension when it is taken.</summary>
    private static string MoveToUniqueName(string source, string folder, string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        for (var n = 0; n <= MaxUniquenessSuffix; n++)
        {
            var target = SafePath.Resolve(folder, n == 0 ? stem + extension : $"{stem}_{n}{extension}");
            if (File.Exists(target))
            {
                continue;
            }
            try
            {
                File.Move(source, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken meanwhile: try the next suffix.
            }
        }
        throw new IOException($"No free name for {fileName} in {folder}.");
    }

    // A long name is cut so the time stamp "_yyyyMMddHHmmss", a suffix up to "_1000" and the extension still fit.
    private static string Shortened(string fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        var room = SafePath.MaxFileNameBytes - Encoding.UTF8.GetByteCount(extension) - 15 - 5;
        while (stem.Length > 0 && Encoding.UTF8.GetByteCount(stem) > room)
        {
            stem = stem[..^(char.IsLowSurrogate(stem[^1]) && stem.Length > 1 ? 2 : 1)];
        }
        return stem + extension;
    }

    private static string ExtensionOf(string name)
    {
        var dot = name.LastIndexOf('.');
        return dot < 0 ? "" : name[(dot + 1)..].ToLowerInvariant();
    }

    // Host and file only: a signed link's query must not reach the log.
    private static string Describe(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) ? $"{uri.Host}/{GetFileNameByUrl(uri.GetLeftPart(UriPartial.Path))}" : "?";
}
