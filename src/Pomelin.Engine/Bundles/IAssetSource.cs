namespace Pomelin.Engine.Bundles;

/// <summary>
/// Answers "give me asset X of kind K": a downloaded <see cref="AssetBundle"/> by asset name, or the built-in content
/// (<see cref="ContentAssetSource"/>) by resource path.
/// </summary>
public interface IAssetSource
{
    /// <summary>The decoded asset (see <see cref="BundleAssetDecoders"/>), or none when the source holds no such asset.</summary>
    object? LoadAsset(string name, BundleAssetKind kind);
}
