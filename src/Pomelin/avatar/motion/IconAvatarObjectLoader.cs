using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Logging;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// Props of the small icon avatars on the animation buttons: the bundle's "AB" variant, beside the icon avatar or on
/// its bone, never scaled by a measure of its own: it keeps its model's scale in its new parent, so it grows and shrinks
/// with the small button it stands in. A missing variant becomes an empty object with an animator, so the button
/// still works.
/// </summary>
public sealed class IconAvatarObjectLoader : IMotionObjectLoader
{
    public const string IconSuffix = "AB";

    public GameObject Load(MotionObject motionObject, AssetBundle bundle, Animator animator, AvatarAdjuster? adjuster)
    {
        ArgumentNullException.ThrowIfNull(motionObject);
        ArgumentNullException.ThrowIfNull(animator);
        var prop = PropPlacement.TryCreate(bundle, motionObject.PrefabName + IconSuffix);
        if (prop is null)
        {
            Log.Warning("[DEBUG] AnimationButton用の" + motionObject.PrefabName + "ABがありませんでした。後で追加してください。");
            return new GameObject(motionObject.PrefabName + IconSuffix, typeof(Animator));
        }
        if (motionObject.IsOutside)
        {
            var iconAvatar = animator.Transform;
            prop.Transform.SetParent(iconAvatar.Parent, worldPositionStays: false);
            prop.Transform.Position = iconAvatar.Position;
            prop.Transform.Rotation = iconAvatar.Rotation;
            return prop;
        }
        var bone = PropBones.GetBone(animator, motionObject.BonePosition);
        prop.Transform.SetParent(bone, worldPositionStays: false);
        prop.Transform.Position = bone.Position;
        prop.Transform.Rotation = bone.Rotation;
        return prop;
    }
}
