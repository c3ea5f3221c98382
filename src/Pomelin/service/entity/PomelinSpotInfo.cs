namespace Pomelin.Service.Entity;

/// <summary>What the app keeps of a spot-info file: the marker, the scene bundle and scene, the avatar's size and speed.</summary>
public sealed record PomelinSpotInfo(
    string ARMarkerImageUrl,
    float ARMarkerImageWidth,
    string SceneAssetBundleUrl,
    uint SceneAssetBundleVersion,
    string SceneName,
    float SceneHeight,
    float SceneMoveSpeed)
{
    /// <summary>The largest width, height factor and speed a spot may ask for.</summary>
    public const float MaxValue = 10;

    public static PomelinSpotInfo From(PomelinSpotInfoJson json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return new PomelinSpotInfo(json.ARMarkerImageUrl ?? "", json.ARMarkerImageWidth, json.SceneAssetBundleUrl_Android ?? "",
            json.SceneAssetBundleVersion_Android, json.SceneName ?? "", json.SceneHeight, json.SceneMoveSpeed);
    }

    /// <summary>
    /// What is wrong with the values before anything changes, or none: the addresses absolute http or https, the width,
    /// height and speed finite, above 0 and at most <see cref="MaxValue"/>, and a scene name. Whether the scene is one of
    /// the bundle's is checked once the bundle is there.
    /// </summary>
    public string? Problem()
    {
        if (!SpotAddress.IsAllowed(ARMarkerImageUrl))
        {
            return $"{nameof(ARMarkerImageUrl)} is not an absolute http or https address";
        }
        if (!SpotAddress.IsAllowed(SceneAssetBundleUrl))
        {
            return "SceneAssetBundleUrl_Android is not an absolute http or https address";
        }
        foreach (var (name, value) in new[] { (nameof(ARMarkerImageWidth), ARMarkerImageWidth), (nameof(SceneHeight), SceneHeight),
                     (nameof(SceneMoveSpeed), SceneMoveSpeed) })
        {
            if (!float.IsFinite(value) || value <= 0 || value > MaxValue)
            {
                return $"{name} is {value}, not above 0 and at most {MaxValue}";
            }
        }
        return string.IsNullOrEmpty(SceneName) ? $"{nameof(SceneName)} is empty" : null;
    }
}
