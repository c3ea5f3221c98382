namespace Pomelin.Engine.Bundles;

/// <summary>
/// An asset's checked bytes under its name: what a decoder is given, and what a load gives for a kind that has no
/// decoder yet.
/// </summary>
public sealed class RawAsset
{
    public RawAsset(string name, BundleAssetKind kind, byte[] bytes)
    {
        Name = name;
        Kind = kind;
        Bytes = bytes;
    }

    public string Name { get; }

    public BundleAssetKind Kind { get; }

    public byte[] Bytes { get; }
}
