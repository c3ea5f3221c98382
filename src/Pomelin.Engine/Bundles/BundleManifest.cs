/*
 * Holds a bundle's manifest in checked form and converts it from and to JSON. Create takes entries
 * made by code; Parse takes text, which it deserializes into a ManifestDocument and turns into
 * entries. Both then call Check, and only after it passes do they reach the private constructor.
 * ToJson goes the other way, through the same document class and JSON profile. Find relies on the
 * uniqueness that Check enforces.
 */
using Newtonsoft.Json;
using Pomelin.Engine.Json;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// The checked contents of a bundle's "manifest.json": format version, bundle name and the assets. Every asset has a
/// name unique within its kind, a plain relative path used by no other asset, a size within the limits and a SHA-256.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormatVersion = 1;

    /// <summary>
    /// Private so that Create and Parse, which run Check first, stay the ways to get an instance; a
    /// new factory must do the same.
    /// </summary>
    private BundleManifest(string name, IReadOnlyList<BundleAssetEntry> assets)
    {
        Name = name;
        Assets = assets;
    }

    public int FormatVersion => CurrentFormatVersion;

    public string Name { get; }

    public IReadOnlyList<BundleAssetEntry> Assets { get; }

    /// <summary>Checks a manifest made by code (the builder) by the same rules as one read from a bundle.</summary>
    public static BundleManifest Create(string name, IEnumerable<BundleAssetEntry> assets, BundleSettings? settings = null)
    {
        // Copied once, so the list that was checked is the list that is kept, even if the caller
        // later changes its own collection.
        var list = assets.ToList();
        Check(name, list, settings ?? BundleSettings.Default);
        return new BundleManifest(name, list);
    }

    /// <summary>Reads and checks manifest text; any fault is a <see cref="BundleException"/>.</summary>
    public static BundleManifest Parse(string json, BundleSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ManifestDocument? document;
        try
        {
            document = JsonProfile.StoredDocument.Deserialize<ManifestDocument>(json);
        }
        catch (JsonException e)
        {
            throw Invalid("it is not JSON of the manifest's form: " + e.Message, e);
        }
        if (document is null)
        {
            throw Invalid("it is empty");
        }
        // Tested before the content, so a manifest of another version without an "assets" list is
        // reported as unsupported rather than invalid. A missing version stays 0 and is refused
        // here too.
        if (document.FormatVersion != CurrentFormatVersion)
        {
            throw new BundleException(BundleFailure.UnsupportedFormatVersion,
                $"The bundle manifest has format version {document.FormatVersion}; this program reads version {CurrentFormatVersion}.");
        }
        if (document.Assets is null)
        {
            throw Invalid("it has no \"assets\" list");
        }

        var assets = new List<BundleAssetEntry>(document.Assets.Count);
        foreach (var asset in document.Assets)
        {
            if (asset is null)
            {
                throw Invalid("an asset is null");
            }
            // The kind must be resolved here because entries carry the enum, so Check never sees
            // the text.
            if (!BundleAssetKindNames.TryParse(asset.Kind, out var kind))
            {
                throw Invalid($"the asset \"{Shown(asset.Name)}\" has the unknown kind \"{Shown(asset.Kind)}\"");
            }
            // Missing strings become empty and are left for Check to refuse: an empty name by its
            // first test, an empty hash by the length of 64. A missing size stays 0, which Check
            // accepts.
            assets.Add(new BundleAssetEntry(asset.Name ?? "", kind, asset.Path ?? "", asset.Size, asset.Sha256 ?? ""));
        }
        var name = document.Name ?? "";
        Check(name, assets, settings ?? BundleSettings.Default);
        return new BundleManifest(name, assets);
    }

    /// <summary>The manifest as the builder writes it into a bundle.</summary>
    public string ToJson()
    {
        var document = new ManifestDocument
        {
            FormatVersion = CurrentFormatVersion,
            Name = Name,
            Assets = Assets.Select(a => (ManifestDocument.Asset?)new ManifestDocument.Asset
            {
                Name = a.Name,
                Kind = BundleAssetKindNames.ToName(a.Kind),
                Path = a.Path,
                Size = a.Size,
                Sha256 = a.Sha256,
            }).ToList(),
        };
        return JsonConvert.SerializeObject(document, Formatting.Indented, JsonProfile.StoredDocument.CreateSettings());
    }

    /// <summary>The asset of that name and kind, or none.</summary>
    public BundleAssetEntry? Find(string name, BundleAssetKind kind) =>
        Assets.FirstOrDefault(a => a.Kind == kind && string.Equals(a.Name, name, StringComparison.Ordinal));

    /// <summary>
    /// Throws at the first fault found, in list order, so a manifest with several faults reports
    /// one.
    /// </summary>
    private static void Check(string name, IReadOnlyList<BundleAssetEntry> assets, BundleSettings settings)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw Invalid("it has no bundle name");
        }
        // The limit counts the manifest as an entry too, hence >=: with the default of 4096, 4095
        // assets pass and 4096 are refused.
        if (assets.Count >= settings.MaxEntries)
        {
            throw new BundleException(BundleFailure.TooManyEntries,
                $"The bundle manifest lists {assets.Count} assets; at most {settings.MaxEntries - 1} are allowed.");
        }
        // Keyed by kind and name together, so a clip and a texture may share a name.
        var names = new HashSet<(BundleAssetKind, string)>();
        // Starts with the manifest's own path, so an asset claiming "manifest.json" fails as a
        // duplicate. The comparison is ordinal: paths differing only in case count as different.
        var paths = new HashSet<string>(StringComparer.Ordinal) { EntryName };
        long total = 0;
        foreach (var asset in assets)
        {
            if (string.IsNullOrEmpty(asset.Name))
            {
                throw Invalid("an asset has no name");
            }
            if (!names.Add((asset.Kind, asset.Name)))
            {
                throw Invalid($"the asset name \"{Shown(asset.Name)}\" is used twice for the kind {asset.Kind}");
            }
            BundleEntryPath.Check(asset.Path, $"The bundle manifest's asset \"{Shown(asset.Name)}\"");
            if (!paths.Add(asset.Path))
            {
                throw Invalid($"the path \"{Shown(asset.Path)}\" is used twice or is the manifest's own");
            }
            // Both size tests come before the addition to the total; a negative size would
            // otherwise lower the sum and hide other assets' bytes.
            if (asset.Size < 0)
            {
                throw Invalid($"the asset \"{Shown(asset.Name)}\" has a negative size");
            }
            if (asset.Size > settings.MaxEntryBytes)
            {
                throw new BundleException(BundleFailure.EntryTooLarge,
                    $"The bundle asset \"{Shown(asset.Name)}\" has {asset.Size} bytes; at most {settings.MaxEntryBytes} are allowed.");
            }
            total += asset.Size;
            if (!IsSha256Text(asset.Sha256))
            {
                throw Invalid($"the asset \"{Shown(asset.Name)}\" has no SHA-256 of 64 lower-case hexadecimal digits");
            }
        }
        // A sum exactly at the limit passes.
        if (total > settings.MaxTotalBytes)
        {
            throw new BundleException(BundleFailure.TotalTooLarge,
                $"The bundle's assets have {total} bytes together; at most {settings.MaxTotalBytes} are allowed.");
        }
    }

    /// <summary>
    /// Upper-case digits are refused, so each hash has a single spelling.
    /// </summary>
    private static bool IsSha256Text(string text) =>
        text.Length == 64 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>
    /// Accepts null because Parse reports on fields not yet checked.
    /// </summary>
    private static string Shown(string? text) => BundleEntryPath.Printable(text ?? "");

    private static BundleException Invalid(string problem, Exception? inner = null) =>
        new(BundleFailure.ManifestInvalid, "The bundle manifest is refused: " + problem + ".", inner);
}
