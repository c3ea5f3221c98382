using System.Text.Json.Nodes;

namespace Pomelin.ContentBuilder.Spots;

/// <summary>
/// The two demo spots under "Spots/": each bundle with its spot-info file. The files name their marker picture and
/// bundle below <see cref="BaseUrl"/>; a host serving the folder puts its own address in its place.
/// </summary>
public static class DemoSpots
{
    public const string BaseUrl = "https://spots.pomelin.example/";
    public const string Folder = "Spots/";
    public const string Marker = "spot-marker.png";
    public const float MarkerWidth = 0.2f;
    public const float SceneHeight = 0.3f;
    public const float SceneMoveSpeed = 1.5f;

    public static IEnumerable<(string RelativePath, Func<byte[]> Make)> Files() => new (string, Func<byte[]>)[]
    {
        (Folder + GreetingSpot.BundleName + ".bundle", GreetingSpot.Build),
        (Folder + GreetingSpot.SceneName + ".json", () => Info(GreetingSpot.BundleName, GreetingSpot.SceneName)),
        (Folder + MiniGameSpot.BundleName + ".bundle", MiniGameSpot.Build),
        (Folder + MiniGameSpot.SceneName + ".json", () => Info(MiniGameSpot.BundleName, MiniGameSpot.SceneName)),
    };

    /// <summary>The spot-info file: the marker printed for the demo spots and version 1 of the bundle.</summary>
    private static byte[] Info(string bundle, string scene) => System.Text.Encoding.UTF8.GetBytes(new JsonObject
    {
        ["ARMarkerImageUrl"] = BaseUrl + Marker,
        ["ARMarkerImageWidth"] = MarkerWidth,
        ["SceneAssetBundleUrl_iOS"] = BaseUrl + bundle + ".bundle",
        ["SceneAssetBundleVersion_iOS"] = 1,
        ["SceneAssetBundleUrl_Android"] = BaseUrl + bundle + ".bundle",
        ["SceneAssetBundleVersion_Android"] = 1,
        ["SceneName"] = scene,
        ["SceneHeight"] = SceneHeight,
        ["SceneMoveSpeed"] = SceneMoveSpeed,
    }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
}
