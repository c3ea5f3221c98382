namespace Pomelin.Engine.Bundles;

/// <summary>The names of the asset kinds as the manifest writes them.</summary>
public static class BundleAssetKindNames
{
    private static readonly Dictionary<BundleAssetKind, string> s_Names = new()
    {
        [BundleAssetKind.HumanoidClip] = "humanoidClip",
        [BundleAssetKind.GenericClip] = "genericClip",
        [BundleAssetKind.Text] = "text",
        [BundleAssetKind.Model] = "model",
        [BundleAssetKind.Texture] = "texture",
        [BundleAssetKind.Audio] = "audio",
        [BundleAssetKind.SceneDescription] = "sceneDescription",
    };

    private static readonly Dictionary<string, BundleAssetKind> s_Kinds =
        s_Names.ToDictionary(pair => pair.Value, pair => pair.Key, StringComparer.Ordinal);

    public static string ToName(BundleAssetKind kind) =>
        s_Names.TryGetValue(kind, out var name) ? name : throw new ArgumentOutOfRangeException(nameof(kind), kind, null);

    /// <summary>The kind of an exact manifest name; anything else is no kind.</summary>
    public static bool TryParse(string? name, out BundleAssetKind kind)
    {
        kind = default;
        return name is not null && s_Kinds.TryGetValue(name, out kind);
    }
}
