/*
 * Opens a ZIP archive and serves asset loads from it until it is unloaded. Open caps the file
 * size, then Check walks the entry table, parses the manifest, matches the two against each other
 * and hashes every asset before a bundle object exists. LoadAsset repeats the hash check through
 * ReadChecked under m_Lock and decodes outside it; Unload takes the same lock, so the archive is
 * not closed in the middle of a load. Decompressed bytes pass through CopyAtMost, which enforces a
 * limit on what is really read, whatever size the archive declares.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// An opened bundle: a ZIP archive whose every entry is listed in its manifest with a matching size and SHA-256.
/// Assets are read straight from the archive (nothing is extracted) and checked again on every load. A bundle is data:
/// nothing in it is ever run.
/// </summary>
public sealed class AssetBundle : IAssetSource, IDisposable
{
    private const int ReadBufferBytes = 64 * 1024;

    /// <summary>
    /// Guards m_Unloaded and every read after opening: the entries share the archive's one file
    /// stream, so two loads must not interleave.
    /// </summary>
    private readonly object m_Lock = new();
    private readonly ZipArchive m_Archive;
    /// <summary>
    /// Keyed by entry name, the manifest included and folders left out. Check has proved that each
    /// asset path of the manifest is a key, so LoadAsset indexes it directly.
    /// </summary>
    private readonly Dictionary<string, ZipArchiveEntry> m_Entries;
    private bool m_Unloaded;

    private AssetBundle(ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries, BundleManifest manifest)
    {
        m_Archive = archive;
        m_Entries = entries;
        Manifest = manifest;
    }

    public BundleManifest Manifest { get; }

    public string Name => Manifest.Name;

    public IReadOnlyList<BundleAssetEntry> Assets => Manifest.Assets;

    /// <summary>True until <see cref="Unload"/>; objects already loaded stay usable after it.</summary>
    public bool IsLoaded
    {
        get
        {
            lock (m_Lock)
            {
                return !m_Unloaded;
            }
        }
    }

    /// <summary>
    /// Opens and checks the bundle file at <paramref name="path"/>: the caps of <paramref name="settings"/>, safe entry
    /// names, the manifest, no entry outside it, every asset's size and SHA-256. Any fault is a <see cref="BundleException"/>.
    /// </summary>
    public static AssetBundle Open(string path, BundleSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        settings ??= BundleSettings.Default;
        // Others may read the file while the bundle is open, but FileShare.Read asks the system to
        // refuse writers, as loads keep reading from it.
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        ZipArchive archive;
        try
        {
            // Tested before ZipArchive looks at the content.
            if (file.Length > settings.MaxArchiveBytes)
            {
                throw new BundleException(BundleFailure.ArchiveTooLarge,
                    $"The bundle file has {file.Length} bytes; at most {settings.MaxArchiveBytes} are allowed.");
            }
            // The archive now owns the file, so from here on disposing the archive closes both.
            archive = new ZipArchive(file, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            file.Dispose();
            throw new BundleException(BundleFailure.NotAnArchive, "The bundle is not a readable ZIP archive: " + e.Message, e);
        }
        catch
        {
            // No archive exists yet to close the file, so it is closed here; the size refusal
            // above also leaves this way.
            file.Dispose();
            throw;
        }
        try
        {
            return Check(archive, settings);
        }
        catch
        {
            // A refused bundle must not keep its file open; on success the returned bundle owns
            // the archive instead.
            archive.Dispose();
            throw;
        }
    }

    /// <summary>The decoded asset of that name and kind, read and checked against the manifest again; none when not listed.</summary>
    public object? LoadAsset(string name, BundleAssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        var asset = Manifest.Find(name, kind);
        if (asset is null)
        {
            return null;
        }
        byte[] bytes;
        lock (m_Lock)
        {
            // Tested inside the lock so that Unload cannot come between the test and the read. A
            // name that is not listed has already returned null, even after unloading.
            ObjectDisposedException.ThrowIf(m_Unloaded, this);
            // Opening read exactly this many bytes for the asset, so the capacity fits without
            // growing.
            using var sink = new MemoryStream((int)asset.Size);
            ReadChecked(m_Entries[asset.Path], asset, sink);
            bytes = sink.ToArray();
        }
        // Decoding works on its own array and needs no lock, so a slow decode does not hold up
        // other loads or Unload.
        return BundleAssetDecoders.Decode(new RawAsset(asset.Name, asset.Kind, bytes));
    }

    /// <summary>Closes the archive. Unloading twice is harmless.</summary>
    public void Unload()
    {
        lock (m_Lock)
        {
            if (m_Unloaded)
            {
                return;
            }
            m_Unloaded = true;
            m_Archive.Dispose();
        }
    }

    public void Dispose() => Unload();

    private static AssetBundle Check(ZipArchive archive, BundleSettings settings)
    {
        // ZipArchive reads its entry table on first use of Entries, so damage there shows up here
        // and not when Open constructs it.
        IReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = archive.Entries;
        }
        catch (InvalidDataException e)
        {
            throw new BundleException(BundleFailure.NotAnArchive, "The bundle's table of entries is damaged: " + e.Message, e);
        }
        if (all.Count > settings.MaxEntries)
        {
            throw new BundleException(BundleFailure.TooManyEntries,
                $"The bundle has {all.Count} entries; at most {settings.MaxEntries} are allowed.");
        }

        // Ordinal comparison keeps "a.png" and "A.png" as two entries.
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in all)
        {
            // A folder is an empty entry whose name ends in a slash; "img/" is checked as "img".
            // One that ends in a slash but has content is treated as a file under its full name.
            var isFolder = entry.FullName.EndsWith('/') && entry.Length == 0;
            var name = isFolder ? entry.FullName[..^1] : entry.FullName;
            BundleEntryPath.Check(name, "The bundle's entry");
            if (isFolder)
            {
                // Folders need a valid name but add nothing to the total and need no manifest
                // listing.
                continue;
            }
            if (!entries.TryAdd(name, entry))
            {
                throw new BundleException(BundleFailure.DuplicateEntry,
                    $"The bundle has the entry \"{BundleEntryPath.Printable(name)}\" twice.");
            }
            // These are the sizes the entry table declares, so an excessive one is refused before
            // anything is decompressed.
            CheckDeclaredSize(entry, settings);
            // Each length is already capped and the sum is tested after every addition, so it
            // passes the limit by at most one entry.
            total += entry.Length;
            if (total > settings.MaxTotalBytes)
            {
                throw new BundleException(BundleFailure.TotalTooLarge,
                    $"The bundle's entries expand to more than {settings.MaxTotalBytes} bytes.");
            }
        }

        var manifest = ReadManifest(entries, settings);
        foreach (var name in entries.Keys)
        {
            // The manifest is the one entry allowed without a listing. With the loop below, which
            // looks the other way, files and listings must match in full.
            if (name != BundleManifest.EntryName && !manifest.Assets.Any(a => a.Path == name))
            {
                throw new BundleException(BundleFailure.EntryNotInManifest,
                    $"The bundle's entry \"{BundleEntryPath.Printable(name)}\" is not listed in its manifest.");
            }
        }
        foreach (var asset in manifest.Assets)
        {
            if (!entries.TryGetValue(asset.Path, out var entry))
            {
                throw new BundleException(BundleFailure.AssetMissing,
                    $"The bundle's manifest lists \"{BundleEntryPath.Printable(asset.Path)}\", which the archive does not hold.");
            }
            // Without a sink the bytes are only hashed and dropped, so opening reads every asset
            // once but keeps none in memory.
            ReadChecked(entry, asset, sink: null);
        }
        return new AssetBundle(archive, entries, manifest);
    }

    private static void CheckDeclaredSize(ZipArchiveEntry entry, BundleSettings settings)
    {
        var shown = BundleEntryPath.Printable(entry.FullName);
        if (entry.Length > settings.MaxEntryBytes)
        {
            throw new BundleException(BundleFailure.EntryTooLarge,
                $"The bundle's entry \"{shown}\" has {entry.Length} bytes; at most {settings.MaxEntryBytes} are allowed.");
        }
        // Entries below the minimum size are exempt. With a cap of 100, for example, 50 compressed
        // bytes may expand to 5000; a declared compressed size of 0 counts as 1, so the product
        // does not become 0.
        if (entry.Length >= settings.RatioCheckMinBytes &&
            entry.Length > settings.MaxCompressionRatio * Math.Max(entry.CompressedLength, 1))
        {
            throw new BundleException(BundleFailure.CompressionRatioTooHigh,
                $"The bundle's entry \"{shown}\" expands from {entry.CompressedLength} to {entry.Length} bytes, " +
                $"more than {settings.MaxCompressionRatio} times.");
        }
    }

    private static BundleManifest ReadManifest(Dictionary<string, ZipArchiveEntry> entries, BundleSettings settings)
    {
        if (!entries.TryGetValue(BundleManifest.EntryName, out var entry))
        {
            throw new BundleException(BundleFailure.ManifestMissing, $"The bundle has no \"{BundleManifest.EntryName}\".");
        }
        if (entry.Length > settings.MaxManifestBytes)
        {
            throw new BundleException(BundleFailure.ManifestInvalid,
                $"The bundle's manifest has {entry.Length} bytes; at most {settings.MaxManifestBytes} are allowed.");
        }
        using var sink = new MemoryStream();
        using (var stream = OpenEntry(entry))
        {
            // The copy is held to the cap as well, since the length tested above is only the
            // declared one.
            CopyAtMost(stream, settings.MaxManifestBytes, entry.FullName, (buffer, count) => sink.Write(buffer, 0, count));
        }
        string text;
        try
        {
            // The strict decoder throws on malformed bytes instead of replacing them. GetString
            // keeps a byte order mark, so it is trimmed before parsing; only the first Length
            // bytes of the buffer are content.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true)
                .GetString(sink.GetBuffer(), 0, (int)sink.Length).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new BundleException(BundleFailure.ManifestInvalid, "The bundle's manifest is not UTF-8 text.", e);
        }
        return BundleManifest.Parse(text, settings);
    }

    /// <summary>Reads an asset's entry through its SHA-256, never more than the manifest's size, into the sink if any.</summary>
    private static void ReadChecked(ZipArchiveEntry entry, BundleAssetEntry asset, Stream? sink)
    {
        // Hashing chunk by chunk lets an asset be checked without holding it whole.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long read;
        using (var stream = OpenEntry(entry))
        {
            read = CopyAtMost(stream, asset.Size, entry.FullName, (buffer, count) =>
            {
                hash.AppendData(buffer, 0, count);
                sink?.Write(buffer, 0, count);
            });
        }
        // An entry that is too long has already thrown in CopyAtMost, so this catches those that
        // end early.
        if (read != asset.Size)
        {
            throw new BundleException(BundleFailure.SizeMismatch,
                $"The bundle's asset \"{BundleEntryPath.Printable(asset.Name)}\" has {read} bytes, not the {asset.Size} of the manifest.");
        }
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        // The comparison is case-sensitive, so the manifest's hash must be in lower case here. The
        // sink is already filled by now; throwing keeps LoadAsset from decoding it.
        if (actual != asset.Sha256)
        {
            throw new BundleException(BundleFailure.HashMismatch,
                $"The bundle's asset \"{BundleEntryPath.Printable(asset.Name)}\" does not match the SHA-256 of the manifest.");
        }
    }

    private static Stream OpenEntry(ZipArchiveEntry entry)
    {
        try
        {
            return entry.Open();
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException)
        {
            // An unknown compression method or an encrypted entry: nothing we can read.
            throw Damaged(entry.FullName, e);
        }
    }

    /// <summary>Reads the stream to its end; one byte more than <paramref name="limit"/> is a size mismatch.</summary>
    private static long CopyAtMost(Stream source, long limit, string entryName, Action<byte[], int> consume)
    {
        var buffer = new byte[ReadBufferBytes];
        long total = 0;
        while (true)
        {
            int read;
            try
            {
                // Asks for one byte beyond what remains. With a limit of 10 and 10 bytes read it
                // requests 1 more: getting 0 means the end, getting 1 means the entry is too long.
                // The request is never 0, so a result of 0 can only mean the end.
                read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, limit - total + 1));
            }
            catch (InvalidDataException e)
            {
                // Data is decompressed as it is read, so damage inside an entry can surface here
                // after OpenEntry succeeded.
                throw Damaged(entryName, e);
            }
            if (read == 0)
            {
                return total;
            }
            total += read;
            // Tested before the chunk is handed on, so the consumer never receives bytes past the
            // limit.
            if (total > limit)
            {
                throw new BundleException(BundleFailure.SizeMismatch,
                    $"The bundle's entry \"{BundleEntryPath.Printable(entryName)}\" holds more than the {limit} bytes expected.");
            }
            // The buffer is reused on the next turn, so a consumer must finish with the bytes
            // before it returns.
            consume(buffer, read);
        }
    }

    private static BundleException Damaged(string entryName, Exception inner) =>
        new(BundleFailure.NotAnArchive, $"The bundle's entry \"{BundleEntryPath.Printable(entryName)}\" is damaged: {inner.Message}", inner);
}
