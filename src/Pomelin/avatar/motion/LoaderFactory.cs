namespace Pomelin.Avatar.Motion;

/// <summary>
/// Picks a prop loader by the class name a bundle gives. The names come from downloaded text, so they are looked up
/// in a fixed table and never turned into types.
/// </summary>
public static class LoaderFactory
{
    private static readonly IReadOnlyDictionary<string, Func<IMotionObjectLoader>> s_Loaders =
        new Dictionary<string, Func<IMotionObjectLoader>>(StringComparer.Ordinal)
        {
            [nameof(DefaultLoader)] = () => new DefaultLoader(),
            [nameof(BassGuitarLoader)] = () => new BassGuitarLoader(),
            [nameof(RLHandMiddlePositionLoader)] = () => new RLHandMiddlePositionLoader(),
            [nameof(IconAvatarObjectLoader)] = () => new IconAvatarObjectLoader(),
        };

    /// <summary>A new loader; empty or missing names give the default loader.</summary>
    public static IMotionObjectLoader Create(string? className)
    {
        if (string.IsNullOrEmpty(className))
        {
            return new DefaultLoader();
        }
        if (!s_Loaders.TryGetValue(className, out var create))
        {
            throw new ArgumentException(className + "が該当するクラスがありません。", nameof(className));
        }
        return create();
    }
}
