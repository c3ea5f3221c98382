using Newtonsoft.Json;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Service.Repository;
using Pomelin.WebApp.Model;

namespace Pomelin.Service.Entity;

/// <summary>
/// One motion and, once loaded, its clip. The clip comes from the app's content when <see cref="Asset"/> is a
/// resource path ("Motions/Normal/human_jump"), or from the asset bundle at <see cref="Asset"/> when it is an address.
/// </summary>
public class MotionAnimationClip : IDisposable
{
    public string MotionId = "";

    public MotionCategory Category;

    /// <summary>"walk", "run" or "jump" for locomotion clips; "short", "long" or "pose" for normal motions.</summary>
    public string Kind = "";

    /// <summary>The clip's name inside the bundle; a resource clip is found by its path instead.</summary>
    public string AnimationClipName = "";

    public string Name = "";

    /// <summary>A resource path or an address.</summary>
    public string Icon = "";

    /// <summary>The local icon: a stored path ("/id-motion.png") when downloaded, empty for a bundle locomotion clip, else <see cref="Icon"/>.</summary>
    public string IconFile = "";

    /// <summary>A resource path, or an asset-bundle address (begins "http").</summary>
    public string Asset = "";

    public uint AssetVersion;

    [JsonIgnore]
    public AnimationClip? AnimationClip { get; private set; }

    public bool IsLoop;

    /// <summary>The bundle the clip came from; none for a resource clip. The motion's props are read from it.</summary>
    [JsonIgnore]
    public AssetBundle? AssetBundle { get; private set; }

    public MotionAnimationClip()
    {
    }

    public MotionAnimationClip(Motion motion, string iconFile)
    {
        ArgumentNullException.ThrowIfNull(motion);
        MotionId = motion.Id ?? "";
        Category = (MotionCategory)motion.Category;
        Kind = motion.Kind ?? "";
        AnimationClipName = motion.AnimationClipName ?? "";
        Name = motion.Name ?? "";
        Icon = motion.Icon ?? "";
        IconFile = iconFile ?? "";
        Asset = motion.Asset ?? "";
        AssetVersion = motion.AssetVersion;
        IsLoop = motion.IsLoop;
    }

    /// <summary>Whether a text names an address rather than a resource path.</summary>
    public static bool IsUrl(string? text) => text is not null && text.ToLowerInvariant().StartsWith("http", StringComparison.Ordinal);

    /// <summary>
    /// Loads the clip; a missing resource or clip name leaves it none. A failed bundle fetch throws the cache's
    /// <see cref="BundleException"/>.
    /// </summary>
    public async Task LoadAnimationClip()
    {
        if (!IsUrl(Asset))
        {
            AssetBundle = null;
            AnimationClip = LoadClip(new ContentAssetSource(), Asset);
            return;
        }
        var bundle = await GetAssetBundle(Asset);
        AssetBundle = bundle;
        AnimationClip = LoadClip(bundle, AnimationClipName);
    }

    /// <summary>Closes the clip's bundle; the clip already loaded stays playable.</summary>
    public virtual void Dispose()
    {
        UnloadAnimationClip();
        GC.SuppressFinalize(this);
    }

    private Task<AssetBundle> GetAssetBundle(string uri) => MotionDownloads.BundleCache.LoadAsync(uri, AssetVersion);

    private void UnloadAnimationClip()
    {
        if (AssetBundle is { IsLoaded: true } bundle)
        {
            bundle.Unload();
        }
    }

    private static AnimationClip? LoadClip(IAssetSource source, string name) =>
        source.LoadAsset<AnimationClip>(name, BundleAssetKind.HumanoidClip)
        ?? source.LoadAsset<AnimationClip>(name, BundleAssetKind.GenericClip);
}
