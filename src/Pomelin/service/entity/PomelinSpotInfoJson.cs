namespace Pomelin.Service.Entity;

/// <summary>
/// The spot-info file "pomelin_spot_info.json" as it stands: one member per key; unknown keys are ignored and missing
/// ones keep the type's default (which the checks of <see cref="PomelinSpotInfo"/> then refuse).
/// </summary>
public class PomelinSpotInfoJson
{
    public string? ARMarkerImageUrl;
    public float ARMarkerImageWidth;
    /// <summary>The other mobile platform's bundle; read and not used.</summary>
    public string? SceneAssetBundleUrl_iOS;
    public uint SceneAssetBundleVersion_iOS;
    public string? SceneAssetBundleUrl_Android;
    public uint SceneAssetBundleVersion_Android;
    public string? SceneName;
    public float SceneHeight;
    public float SceneMoveSpeed;
}
