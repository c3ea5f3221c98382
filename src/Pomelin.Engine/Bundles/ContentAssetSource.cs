using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;

namespace Pomelin.Engine.Bundles;

/// <summary>
/// Built-in assets of the same kinds as bundles, as files under the content folder addressed by resource path without
/// extension ("Motions/Normal/human_jump"); the kind tells which extensions are looked for, the first found wins.
/// </summary>
public sealed class ContentAssetSource : IAssetSource
{
    private static readonly Dictionary<BundleAssetKind, string[]> s_Extensions = new()
    {
        [BundleAssetKind.HumanoidClip] = [".clip"],
        [BundleAssetKind.GenericClip] = [".clip"],
        [BundleAssetKind.Text] = [".txt", ".json", ".bytes", ".csv"],
        [BundleAssetKind.Model] = [".glb", ".gltf", ".vrm"],
        [BundleAssetKind.Texture] = [".png", ".jpg", ".jpeg"],
        [BundleAssetKind.Audio] = [".wav", ".ogg", ".mp3"],
        [BundleAssetKind.SceneDescription] = [".scene"],
    };

    private readonly string? m_Root;

    /// <summary>Reads under <paramref name="root"/>, or under <see cref="ResourceStore.ContentRoot"/> when none is given.</summary>
    public ContentAssetSource(string? root = null)
    {
        m_Root = root is null ? null : Path.GetFullPath(root);
    }

    public string Root => m_Root ?? ResourceStore.ContentRoot;

    /// <summary>The file extensions looked for for a kind, in order.</summary>
    public static IReadOnlyList<string> ExtensionsOf(BundleAssetKind kind) => s_Extensions[kind];

    /// <summary>
    /// The decoded asset at the resource path, or none when no file is there. A path that could leave the content
    /// folder is a <see cref="BundleException"/> (<see cref="BundleFailure.UnsafeEntryPath"/>): such paths may come from
    /// the web service.
    /// </summary>
    public object? LoadAsset(string name, BundleAssetKind kind)
    {
        BundleEntryPath.Check(name, "The content asset");
        var root = Root;
        if (!Directory.Exists(root))
        {
            return null;
        }
        foreach (var extension in s_Extensions[kind])
        {
            string file;
            try
            {
                file = SafePath.Resolve(root, name + extension);
            }
            catch (UnsafePathException e)
            {
                throw new BundleException(BundleFailure.UnsafeEntryPath, e.Message, e);
            }
            if (File.Exists(file))
            {
                var assetName = name[(name.LastIndexOf('/') + 1)..];
                return BundleAssetDecoders.Decode(new RawAsset(assetName, kind, File.ReadAllBytes(file)));
            }
        }
        return null;
    }
}
