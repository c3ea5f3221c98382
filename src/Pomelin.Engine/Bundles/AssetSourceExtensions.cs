namespace Pomelin.Engine.Bundles;

public static class AssetSourceExtensions
{
    /// <summary>
    /// The asset as a <typeparamref name="T"/>, or none when the source holds no such asset. An asset whose decoder gives
    /// another type is a <see cref="BundleException"/>, so a wrong registration does not pass for a missing asset.
    /// </summary>
    public static T? LoadAsset<T>(this IAssetSource source, string name, BundleAssetKind kind) where T : class
    {
        ArgumentNullException.ThrowIfNull(source);
        var asset = source.LoadAsset(name, kind);
        return asset switch
        {
            null => null,
            T typed => typed,
            _ => throw new BundleException(BundleFailure.DecodeFailed,
                $"The {kind} asset \"{BundleEntryPath.Printable(name)}\" is a {asset.GetType().Name}, not a {typeof(T).Name}."),
        };
    }
}
