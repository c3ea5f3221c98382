using System.Text.RegularExpressions;
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Bundles.Scenes;

/// <summary>
/// The scenes that downloaded bundles brought, loadable on top by their bare names. A bundle's scenes are all checked
/// before any is registered, so a bundle with one bad scene adds none; registered scenes stay for the run (a later
/// bundle may bring a newer version under the same name). None of them can take the name of one of the app's scenes.
/// </summary>
public static partial class BundleScenes
{
    private static readonly object s_Lock = new();
    private static readonly HashSet<string> s_Names = new(StringComparer.Ordinal);

    static BundleScenes()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Names.Clear();
            }
        });
    }

    /// <summary>Whether <paramref name="name"/> is a scene some loaded bundle brought.</summary>
    public static bool Contains(string? name)
    {
        lock (s_Lock)
        {
            return name is not null && s_Names.Contains(name);
        }
    }

    /// <summary>Checks and registers every scene description of the bundle; gives their names. Faults are <see cref="BundleException"/>s.</summary>
    public static IReadOnlyList<string> Register(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var scenes = new List<SceneDescription>();
        foreach (var asset in bundle.Assets.Where(a => a.Kind == BundleAssetKind.SceneDescription))
        {
            if (!SceneNamePattern().IsMatch(asset.Name))
            {
                throw SceneDescriptionReader.Invalid(asset.Name, "a scene name is 1 to 64 letters, digits, '_' or '-'");
            }
            if (SceneManager.IsRegistered(asset.Name) && !Contains(asset.Name))
            {
                throw SceneDescriptionReader.Invalid(asset.Name, "the name is one of the app's own scenes");
            }
            var scene = (SceneDescription)bundle.LoadAsset(asset.Name, BundleAssetKind.SceneDescription)!;
            foreach (var reference in scene.AssetReferences)
            {
                if (bundle.Manifest.Find(reference.Name, reference.Kind) is null)
                {
                    throw SceneDescriptionReader.Invalid(asset.Name,
                        $"it uses the {reference.Kind} asset \"{BundleEntryPath.Printable(reference.Name)}\", which the bundle does not hold");
                }
            }
            scenes.Add(scene);
        }
        lock (s_Lock)
        {
            foreach (var scene in scenes)
            {
                SceneManager.Register(scene.Name, _ => SceneInstantiator.Instantiate(scene, bundle));
                s_Names.Add(scene.Name);
            }
        }
        return scenes.Select(s => s.Name).ToArray();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SceneNamePattern();
}
