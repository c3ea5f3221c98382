using System.IO.Compression;
using Pomelin.Engine.Import.Paths;

namespace Pomelin.Engine.Import.Zip;

/// <summary>
/// Takes a model out of a ZIP archive: checks every entry name and size first, extracts the archive into a folder the
/// caller owns, and returns the path of the model file inside it (the first fbx, gltf, glb or vrm entry in archive
/// order, macOS resource-fork junk skipped).
/// </summary>
public static class ZipModelExtractor
{
    public static readonly IReadOnlyList<string> ModelExtensions = new[] { "fbx", "gltf", "glb", "vrm" };

    // Small files may pack better than the ratio allows (a short text of spaces): this much is always allowed.
    private const long RatioAllowanceBytes = 1024 * 1024;

    /// <summary>Extracts the archive into <paramref name="folder"/>, an empty folder of this import alone.</summary>
    public static string Extract(string zipPath, string folder, ImportLimits limits, CancellationToken cancel = default)
    {
        ZipArchive archive;
        long archiveBytes;
        try
        {
            archiveBytes = new FileInfo(zipPath).Length;
            if (archiveBytes > limits.MaxZipTotalBytes)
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
            var files = CheckEntries(entries, folder, archiveBytes, limits);
            var model = files.FirstOrDefault(f => ModelExtensions.Contains(Extension(f.Entry.FullName)));
            if (model.Entry is null)
            {
                throw new ModelImportException(ImportFailureReason.NoModelInArchive, ModelImportException.NoModelInArchiveMessage);
            }

            long total = 0;
            foreach (var (entry, target) in files)
            {
                cancel.ThrowIfCancellationRequested();
                total += Copy(entry, target, limits, total);
            }
            return model.Target;
        }
    }

    /// <summary>
    /// The file entries to extract, in archive order, with where each goes; refuses the archive on any unsafe name or
    /// size. Every extracted entry counts towards the total, which may be at most the ratio times the archive's own
    /// size: entries can share their packed data, so their packed sizes prove nothing.
    /// </summary>
    private static List<(ZipArchiveEntry Entry, string Target)> CheckEntries(IReadOnlyList<ZipArchiveEntry> entries,
        string folder, long archiveBytes, ImportLimits limits)
    {
        if (entries.Count > limits.MaxZipEntries)
        {
            throw TooManyEntries(entries.Count, limits);
        }
        var files = new List<(ZipArchiveEntry, string)>();
        var ratioCap = archiveBytes * limits.MaxZipCompressionRatio + RatioAllowanceBytes;
        long declaredTotal = 0;
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            var isFolder = name.EndsWith('/');
            if (!ModelPathConfinement.IsSafeRelativePath(isFolder ? name.TrimEnd('/') : name) || name.StartsWith("//", StringComparison.Ordinal))
            {
                throw InvalidArchive($"The ZIP archive holds the unsafe entry name \"{Printable(name)}\".");
            }
            if (isFolder || IsJunk(name))
            {
                continue;
            }
            if (name.Split('/')[^1] == ".")
            {
                // ".", "./." or "a/.": the name of a folder, not of a file to write.
                throw InvalidArchive($"The ZIP archive holds the entry \"{Printable(name)}\", which names no file.");
            }
            var target = ModelPathConfinement.ResolveInside(folder, name)
                ?? throw InvalidArchive($"The ZIP archive holds the unsafe entry name \"{Printable(name)}\".");
            if (entry.Length > limits.MaxZipEntryBytes)
            {
                throw InvalidArchive(
                    $"The ZIP entry \"{Printable(name)}\" unpacks to {entry.Length} bytes, more than the limit of {limits.MaxZipEntryBytes}.");
            }
            if (entry.Length > RatioAllowanceBytes && entry.Length > entry.CompressedLength * limits.MaxZipCompressionRatio)
            {
                throw InvalidArchive($"The ZIP entry \"{Printable(name)}\" is compressed more than {limits.MaxZipCompressionRatio}:1, like a ZIP bomb.");
            }
            declaredTotal += entry.Length;
            if (declaredTotal > limits.MaxZipTotalBytes)
            {
                throw InvalidArchive($"The ZIP archive unpacks to more than {limits.MaxZipTotalBytes} bytes.");
            }
            if (declaredTotal > ratioCap)
            {
                throw InvalidArchive(
                    $"The ZIP archive of {archiveBytes} bytes unpacks to more than {limits.MaxZipCompressionRatio} times its size, like a ZIP bomb.");
            }
            files.Add((entry, target));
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
                    throw InvalidArchive($"The ZIP entry \"{Printable(entry.FullName)}\" unpacks to more than it declares or the limits allow.");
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

    private static ModelImportException InvalidArchive(string message) => new(ImportFailureReason.InvalidArchive, message);

    private static ModelImportException TooManyEntries(long count, ImportLimits limits) =>
        InvalidArchive($"The ZIP archive has {count} entries, more than the limit of {limits.MaxZipEntries}.");

    private static bool IsJunk(string name) =>
        name.StartsWith("__MACOSX/", StringComparison.Ordinal) || name.Contains("/__MACOSX/", StringComparison.Ordinal) ||
        Path.GetFileName(name).StartsWith("._", StringComparison.Ordinal);

    private static string Extension(string name) => Path.GetExtension(name).TrimStart('.').ToLowerInvariant();

    private static string Printable(string name) =>
        new(name.Select(c => char.IsControl(c) ? '?' : c).Take(120).ToArray());
}
