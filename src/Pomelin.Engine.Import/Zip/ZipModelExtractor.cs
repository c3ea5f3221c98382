using System.IO.Compression;
using Pomelin.Engine.Import.Paths;

namespace Pomelin.Engine.Import.Zip;

/// <summary>
/// Takes a model out of a ZIP archive: checks every entry name and size first, extracts the archive into a fresh
/// folder of its own under the temporary folder, and returns the path of the model file inside it (the first
/// fbx, gltf, glb or vrm entry in archive order, macOS resource-fork junk skipped).
/// </summary>
public static class ZipModelExtractor
{
    public static readonly IReadOnlyList<string> ModelExtensions = new[] { "fbx", "gltf", "glb", "vrm" };

    public static string Extract(string zipPath, string temporaryFolder, ImportLimits limits, CancellationToken cancel = default)
    {
        ZipArchive archive;
        try
        {
            if (new FileInfo(zipPath).Length > limits.MaxZipTotalBytes)
            {
                throw new ModelImportException(ImportFailureReason.LimitExceeded,
                    $"The ZIP archive is larger than the limit of {limits.MaxZipTotalBytes} bytes.");
            }
            if (ZipDirectoryProbe.DeclaredEntryCount(zipPath) is { } declared && declared > limits.MaxZipEntries)
            {
                throw TooManyEntries(declared, limits);
            }
            archive = ZipFile.OpenRead(zipPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ModelImportException(ImportFailureReason.InvalidArchive, $"The ZIP archive cannot be opened: {e.Message}", e);
        }
        using (archive)
        {
            IReadOnlyList<ZipArchiveEntry> entries;
            try
            {
                entries = archive.Entries;
            }
            catch (InvalidDataException e)
            {
                throw new ModelImportException(ImportFailureReason.InvalidArchive, $"The ZIP archive is broken: {e.Message}", e);
            }
            var files = CheckEntries(entries, limits);
            var model = files.FirstOrDefault(e => ModelExtensions.Contains(Extension(e.FullName)));
            if (model is null)
            {
                throw new ModelImportException(ImportFailureReason.NoModelInArchive, ModelImportException.NoModelInArchiveMessage);
            }

            var folder = CreateFreshFolder(temporaryFolder, zipPath);
            long total = 0;
            foreach (var entry in files)
            {
                cancel.ThrowIfCancellationRequested();
                total += Copy(entry, ModelPathConfinement.ResolveInside(folder, entry.FullName)!, limits, total);
            }
            return ModelPathConfinement.ResolveInside(folder, model.FullName)!;
        }
    }

    /// <summary>The file entries to extract, in archive order; refuses the archive on any unsafe name or size.</summary>
    private static List<ZipArchiveEntry> CheckEntries(IReadOnlyList<ZipArchiveEntry> entries, ImportLimits limits)
    {
        if (entries.Count > limits.MaxZipEntries)
        {
            throw TooManyEntries(entries.Count, limits);
        }
        var files = new List<ZipArchiveEntry>();
        long declaredTotal = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            var isFolder = name.EndsWith('/');
            if (!ModelPathConfinement.IsSafeRelativePath(isFolder ? name.TrimEnd('/') : name) || name.StartsWith("//", StringComparison.Ordinal))
            {
                throw new ModelImportException(ImportFailureReason.InvalidArchive,
                    $"The ZIP archive holds the unsafe entry name \"{Printable(name)}\".");
            }
            if (isFolder || IsJunk(name))
            {
                continue;
            }
            if (entry.Length > limits.MaxZipEntryBytes)
            {
                throw new ModelImportException(ImportFailureReason.InvalidArchive,
                    $"The ZIP entry \"{Printable(name)}\" unpacks to {entry.Length} bytes, more than the limit of {limits.MaxZipEntryBytes}.");
            }
            if (entry.Length > 1024 * 1024 && entry.Length > entry.CompressedLength * limits.MaxZipCompressionRatio)
            {
                throw new ModelImportException(ImportFailureReason.InvalidArchive,
                    $"The ZIP entry \"{Printable(name)}\" is compressed more than {limits.MaxZipCompressionRatio}:1, like a ZIP bomb.");
            }
            declaredTotal += entry.Length;
            if (declaredTotal > limits.MaxZipTotalBytes)
            {
                throw new ModelImportException(ImportFailureReason.InvalidArchive,
                    $"The ZIP archive unpacks to more than {limits.MaxZipTotalBytes} bytes.");
            }
            files.Add(entry);
        }
        return files;
    }

    // The declared sizes are not trusted: the copy stops at the caps whatever the header said.
    private static long Copy(ZipArchiveEntry entry, string target, ImportLimits limits, long totalSoFar)
    {
        var entryCap = Math.Min(limits.MaxZipEntryBytes, Math.Max(0, entry.Length));
        long written = 0;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            var buffer = new byte[81920];
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (written > entryCap || totalSoFar + written > limits.MaxZipTotalBytes)
                {
                    throw new ModelImportException(ImportFailureReason.InvalidArchive,
                        $"The ZIP entry \"{Printable(entry.FullName)}\" unpacks to more than it declares or the limits allow.");
                }
                output.Write(buffer, 0, read);
            }
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            // Broken data, encryption or a compression method the reader lacks.
            throw new ModelImportException(ImportFailureReason.InvalidArchive, $"The ZIP entry \"{Printable(entry.FullName)}\" cannot be unpacked: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new ModelImportException(ImportFailureReason.InvalidArchive, $"The ZIP entry \"{Printable(entry.FullName)}\" cannot be extracted: {e.Message}", e);
        }
        return written;
    }

    private static string CreateFreshFolder(string temporaryFolder, string zipPath)
    {
        var stem = new string(Path.GetFileNameWithoutExtension(zipPath)
            .Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_').Take(64).ToArray());
        var folder = Path.Combine(Path.GetFullPath(temporaryFolder), $"{stem}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static ModelImportException TooManyEntries(long count, ImportLimits limits) =>
        new(ImportFailureReason.InvalidArchive, $"The ZIP archive has {count} entries, more than the limit of {limits.MaxZipEntries}.");

    private static bool IsJunk(string name) =>
        name.StartsWith("__MACOSX/", StringComparison.Ordinal) || name.Contains("/__MACOSX/", StringComparison.Ordinal) ||
        Path.GetFileName(name).StartsWith("._", StringComparison.Ordinal);

    private static string Extension(string name) => Path.GetExtension(name).TrimStart('.').ToLowerInvariant();

    private static string Printable(string name) =>
        new(name.Select(c => char.IsControl(c) ? '?' : c).Take(120).ToArray());
}
