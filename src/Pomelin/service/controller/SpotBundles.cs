using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Bundles.Scenes;

namespace Pomelin.Service.Controller;

/// <summary>
/// Spot scene bundles: fetched through the versioned bundle cache, opened once per address and version and kept for
/// the run, their scenes registered as spot scenes. A bundle whose scenes do not all pass the checks registers none.
/// </summary>
public static class SpotBundles
{
    private static readonly Dictionary<(string Url, uint Version), IReadOnlyList<string>> s_Loaded = new();
    private static readonly List<AssetBundle> s_Kept = new();
    private static AssetBundleCache? s_Cache;

    static SpotBundles()
    {
        StaticState.Register(() =>
        {
            s_Loaded.Clear();
            foreach (var bundle in s_Kept)
            {
                bundle.Unload();
            }
            s_Kept.Clear();
            s_Cache = null;
        });
    }

    /// <summary>The cache spot bundles come through; set when the app starts.</summary>
    public static AssetBundleCache Cache
    {
        get => s_Cache ?? throw new InvalidOperationException("The spot bundle cache is set when the app starts.");
        set => s_Cache = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The names of the bundle's scenes, loading and registering it unless this run already has.</summary>
    public static async Task<IReadOnlyList<string>> Load(string url, uint version)
    {
        if (s_Loaded.TryGetValue((url, version), out var scenes))
        {
            return scenes;
        }
        var bundle = await Cache.LoadAsync(url, version);
        try
        {
            scenes = BundleScenes.Register(bundle);
        }
        catch
        {
            bundle.Unload();
            throw;
        }
        s_Kept.Add(bundle);
        s_Loaded[(url, version)] = scenes;
        return scenes;
    }
}
