using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// A standing prop as tall as the chosen bone (the head by default) at the avatar's feet, or a prop held at a hand's
/// grab point or worn on a bone.
/// </summary>
public sealed class DefaultLoader : IMotionObjectLoader
{
    public GameObject Load(MotionObject motionObject, AssetBundle bundle, Animator animator, AvatarAdjuster? adjuster)
    {
        ArgumentNullException.ThrowIfNull(motionObject);
        ArgumentNullException.ThrowIfNull(animator);
        var bone = PropBones.GetBone(animator, motionObject.BonePosition);
        var prop = PropPlacement.Create(bundle, motionObject.PrefabName);
        if (motionObject.IsOutside)
        {
            var root = animator.Transform;
            prop.Transform.SetParent(null, worldPositionStays: true);
            prop.Transform.Position = root.Position;
            prop.Transform.Rotation = root.Rotation;
            prop.Transform.LocalScale = PropPlacement.CalculateAdjustedScaleTo(prop, bone, root, adjuster) * motionObject.ScaleAdjust;
            return prop;
        }
        var attachPoint = motionObject.BonePosition is HumanoidBone.LeftHand or HumanoidBone.RightHand
            ? PropBones.GetGrabPoint(animator, motionObject.BonePosition)
            : bone;
        PropPlacement.AttachTo(prop, bone, attachPoint.Position, attachPoint.Rotation, PropPlacement.Magnification(adjuster));
        return prop;
    }
}
