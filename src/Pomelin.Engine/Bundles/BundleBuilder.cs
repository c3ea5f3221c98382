using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// Writes bundles: the assets added, each under its own path, and a manifest with their sizes and SHA-256, checked by
/// the same rules the reader applies. The output depends only on what was added (fixed entry times, fixed order).
/// </summary>
public sealed class BundleBuilder
{
    // The earliest time a ZIP entry can carry; fixed so that the same input gives the same bytes.
    private static readonly DateTimeOffset s_EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string m_Name;
    private readonly List<(BundleAssetEntry Entry, byte[] Bytes)> m_Assets = new();

    public BundleBuilder(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        m_Name = name;
    }

    /// <summary>Adds an asset; the manifest's rules are checked when the bundle is built.</summary>
    public BundleBuilder Add(string name, BundleAssetKind kind, string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        m_Assets.Add((new BundleAssetEntry(name, kind, path, bytes.LongLength, hash), bytes));
        return this;
    }

    public BundleBuilder AddText(string name, string path, string text) =>
        Add(name, BundleAssetKind.Text, path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// A builder for the assets that a description file lists, read from <paramref name="sourceFolder"/>; a path that
    /// leaves the folder is refused.
    /// </summary>
    public static BundleBuilder FromDescription(string sourceFolder, string descriptionFile)
    {
        ArgumentNullException.ThrowIfNull(sourceFolder);
        var description = BundleDescription.Parse(File.ReadAllText(descriptionFile));
        var builder = new BundleBuilder(description.Name ?? "");
        foreach (var asset in description.Assets!)
        {
            if (asset is null)
            {
                throw BundleDescription.Invalid("an asset is null");
            }
            if (!BundleAssetKindNames.TryParse(asset.Kind, out var kind))
            {
                throw BundleDescription.Invalid(
                    $"the asset \"{BundleEntryPath.Printable(asset.Name ?? "")}\" has the unknown kind \"{BundleEntryPath.Printable(asset.Kind ?? "")}\"");
            }
            var path = asset.Path ?? "";
            BundleEntryPath.Check(path, $"The bundle description's asset \"{BundleEntryPath.Printable(asset.Name ?? "")}\"");
            string file;
            try
            {
                file = SafePath.Resolve(sourceFolder, path);
            }
            catch (UnsafePathException e)
            {
                throw new BundleException(BundleFailure.UnsafeEntryPath, e.Message, e);
            }
            builder.Add(asset.Name ?? "", kind, path, File.ReadAllBytes(file));
        }
        return builder;
    }

    /// <summary>The manifest of what was added; a <see cref="BundleException"/> when it breaks the rules.</summary>
    public BundleManifest BuildManifest() => BundleManifest.Create(m_Name, m_Assets.Select(a => a.Entry));

    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        WriteTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>Writes the bundle file atomically: a failure leaves any earlier file at the path as it was.</summary>
    public void WriteTo(string path)
    {
        var manifest = BuildManifest();
        AtomicFile.Write(path, stream => Write(stream, manifest));
    }

    public void WriteTo(Stream stream) => Write(stream, BuildManifest());

    private void Write(Stream stream, BundleManifest manifest)
    {
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(archive, BundleManifest.EntryName, new UTF8Encoding(false).GetBytes(manifest.ToJson()));
        foreach (var (entry, bytes) in m_Assets)
        {
            AddEntry(archive, entry.Path, bytes);
        }
    }

    private static void AddEntry(ZipArchive archive, string path, byte[] bytes)
    {
        var entry = archive.CreateEntry(path, CompressionLevel.Optimal);
        entry.LastWriteTime = s_EntryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
