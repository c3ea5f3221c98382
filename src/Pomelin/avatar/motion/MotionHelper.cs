using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Shell;
using Pomelin.Shell.Development;

namespace Pomelin.Avatar.Motion;

/// <summary>Helpers for motion bundles and motion colours, shared by the player, the props and the button icons.</summary>
public static class MotionHelper
{
    public const string MotionObjectAsset = "MotionObject";

    /// <summary>
    /// With the development setting on, a bundle of this name reads its assets from the development folder instead;
    /// without it, the bundle is read like any other, so a served bundle cannot reach the app's resources by its name.
    /// </summary>
    public const string TestBundleName = "test";

    [OptionalWiring("filled by hand on a development machine; the app ships nothing there")]
    public const string DevelopmentFolder = "Development/Motions";

    /// <summary>The text of the bundle's "MotionObject" asset, or "" when it has none.</summary>
    public static string LoadJsonOfMotionObjects(AssetBundle? bundle) =>
        bundle is null ? "" : Load<TextAsset>(bundle, MotionObjectAsset)?.Text ?? "";

    /// <summary>The bundle's asset of that name and type, or none.</summary>
    public static T? Load<T>(AssetBundle bundle, string fileName) where T : class
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(fileName);
        if (bundle.Name == TestBundleName && DevelopmentOverlays.IsEnabled)
        {
            Log.Warning($"[development] the bundle '{TestBundleName}' loads '{fileName}' from {DevelopmentFolder}.");
            return ResourceStore.Load<T>(DevelopmentFolder + "/" + fileName);
        }
        foreach (var kind in KindsOf(typeof(T)))
        {
            if (bundle.LoadAsset(fileName, kind) is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The main colour material of a motion kind's colour.</summary>
    public static Material? GetIconAvatarColor(string kind) => MaterialManager.GetMainColorMaterial(ColorOf(kind));

    /// <summary>The dark colour material of a motion kind's colour.</summary>
    public static Material? GetIconMotionObjectColor(string kind) => MaterialManager.GetDarkColorMaterial(ColorOf(kind));

    /// <summary>The colour of a motion kind: walks, runs, jumps and short motions green, long ones pink, the rest yellow.</summary>
    public static BasicColor.Kind ColorOf(string? kind) => (kind ?? "").ToLowerInvariant() switch
    {
        "walk" or "run" or "jump" or "short" => BasicColor.Kind.EmeraldGreen,
        "long" => BasicColor.Kind.Pink,
        _ => BasicColor.Kind.Yellow,
    };

    /// <summary>Every renderer below the object (not the object itself) shows only that material, in all its slots.</summary>
    public static void SetMaterialOnRenderers(GameObject gameObject, Material material)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        ArgumentNullException.ThrowIfNull(material);
        var skinned = gameObject.GetComponentsInChildren<SkinnedMeshRenderer>().Where(r => r.GameObject != gameObject);
        var plain = gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.GameObject != gameObject);
        foreach (var renderer in skinned.Cast<Renderer>().Concat(plain))
        {
            renderer.SharedMaterials = Enumerable.Repeat(material, renderer.SharedMaterials.Length).ToArray();
        }
    }

    private static BundleAssetKind[] KindsOf(Type type) => type switch
    {
        _ when type == typeof(TextAsset) => [BundleAssetKind.Text],
        _ when type == typeof(AnimationClip) => [BundleAssetKind.HumanoidClip, BundleAssetKind.GenericClip],
        _ when type == typeof(Texture2D) => [BundleAssetKind.Texture],
        _ when type == typeof(AudioClip) => [BundleAssetKind.Audio],
        _ => [BundleAssetKind.Model, BundleAssetKind.SceneDescription],
    };
}
