using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Rendering;

namespace Pomelin.Avatar.Motion;

/// <summary>The steps the prop loaders share: making the bundle's object, its size on the avatar, and attaching it to a bone.</summary>
public static class PropPlacement
{
    // Bounds lower than this count as flat: the prop then takes the avatar's size factor.
    private const float FlatHeight = 1e-6f;

    /// <summary>A new object from the bundle's model of that name; throws when the bundle has none.</summary>
    public static GameObject Create(AssetBundle bundle, string prefabName) =>
        TryCreate(bundle, prefabName)
        ?? throw new InvalidOperationException($"The bundle '{bundle.Name}' has no object '{prefabName}'.");

    /// <summary>
    /// A new object from the bundle's model of that name, or none. A model decoder the host registered gives the
    /// object itself; otherwise the model's bytes are built here.
    /// </summary>
    public static GameObject? TryCreate(AssetBundle bundle, string prefabName) =>
        MotionHelper.Load<object>(bundle, prefabName) switch
        {
            GameObject built => built,
            RawAsset { Kind: BundleAssetKind.Model } raw => PropModelBuilder.Build(raw),
            _ => null,
        };

    /// <summary>The avatar's size over its initial size; 1 when there is no adjuster.</summary>
    public static float Magnification(AvatarAdjuster? adjuster) => adjuster.IsAlive() ? adjuster!.MagnificationForInitSize : 1f;

    /// <summary>
    /// The local scale that makes the object as tall as the bone stands above the avatar's root. An object with flat
    /// bounds keeps its scale times the avatar's size factor instead.
    /// </summary>
    public static Vector3 CalculateAdjustedScaleTo(GameObject prop, Transform bone, Transform avatarRoot, AvatarAdjuster? adjuster)
    {
        var boneHeight = bone.Position.Y - avatarRoot.Position.Y;
        var height = WorldHeight(prop);
        if (height < FlatHeight)
        {
            return prop.Transform.LocalScale * Magnification(adjuster);
        }
        return prop.Transform.LocalScale * (boneHeight / height);
    }

    /// <summary>Places the object at the pose and scale given, then makes it a child of the bone keeping its world pose.</summary>
    public static void AttachTo(GameObject prop, Transform bone, Vector3 position, Quaternion rotation, float scale)
    {
        prop.Transform.SetParent(null, worldPositionStays: true);
        prop.Transform.Position = position;
        prop.Transform.Rotation = rotation;
        prop.Transform.LocalScale = new Vector3(scale);
        prop.Transform.SetParent(bone, worldPositionStays: true);
    }

    private static float WorldHeight(GameObject prop)
    {
        Bounds? all = null;
        foreach (var renderer in prop.GetComponentsInChildren<Renderer>())
        {
            all = all is { } b ? b.Encapsulate(renderer.Bounds) : renderer.Bounds;
        }
        return all?.Size.Y ?? 0f;
    }
}
