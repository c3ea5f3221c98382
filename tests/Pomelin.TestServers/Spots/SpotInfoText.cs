using System.Text.Json.Nodes;

namespace Pomelin.TestServers.Spots;

/// <summary>Spot-info files as a spot's QR code leads to them; a test removes or changes keys to make broken ones.</summary>
public static class SpotInfoText
{
    public static JsonObject Of(string markerUrl, float markerWidth, string bundleUrl, uint bundleVersion, string sceneName,
        float sceneHeight, float sceneMoveSpeed) => new()
    {
        ["ARMarkerImageUrl"] = markerUrl,
        ["ARMarkerImageWidth"] = markerWidth,
        ["SceneAssetBundleUrl_iOS"] = bundleUrl + "?platform=ios",
        ["SceneAssetBundleVersion_iOS"] = bundleVersion,
        ["SceneAssetBundleUrl_Android"] = bundleUrl,
        ["SceneAssetBundleVersion_Android"] = bundleVersion,
        ["SceneName"] = sceneName,
        ["SceneHeight"] = sceneHeight,
        ["SceneMoveSpeed"] = sceneMoveSpeed,
    };

    public static byte[] Bytes(JsonObject info) => System.Text.Encoding.UTF8.GetBytes(info.ToJsonString());

}
