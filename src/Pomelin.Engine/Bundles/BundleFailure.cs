namespace Pomelin.Engine.Bundles;

/// <summary>Why a bundle was refused or an asset could not be given.</summary>
public enum BundleFailure
{
    /// <summary>The address is not https (nor loopback http where the settings allow it).</summary>
    UnsafeUrl,
    /// <summary>The download failed; the inner exception is the HTTP layer's.</summary>
    DownloadFailed,
    /// <summary>The file is not a readable ZIP archive (for example cut short).</summary>
    NotAnArchive,
    ArchiveTooLarge,
    TooManyEntries,
    /// <summary>An entry name or asset path that could reach outside the bundle (absolute, "..", backslash, ...).</summary>
    UnsafeEntryPath,
    DuplicateEntry,
    EntryTooLarge,
    TotalTooLarge,
    /// <summary>An entry expands far more than real assets do: a decompression bomb.</summary>
    CompressionRatioTooHigh,
    ManifestMissing,
    ManifestInvalid,
    UnsupportedFormatVersion,
    EntryNotInManifest,
    /// <summary>The manifest lists an asset whose path is not in the archive.</summary>
    AssetMissing,
    SizeMismatch,
    HashMismatch,
    /// <summary>The asset's decoder could not make an object of it, or made one of another type.</summary>
    DecodeFailed,
    /// <summary>A scene description breaks the format: a type, field, method or reference outside the tables, a cap, a number.</summary>
    SceneInvalid,
}
