namespace Pomelin.Engine.Bundles;

/// <summary>One asset as the manifest lists it: its name and kind, where it lies in the archive, its size and SHA-256.</summary>
/// <param name="Sha256">The SHA-256 of the uncompressed bytes, 64 lower-case hexadecimal digits.</param>
public sealed record BundleAssetEntry(string Name, BundleAssetKind Kind, string Path, long Size, string Sha256);
