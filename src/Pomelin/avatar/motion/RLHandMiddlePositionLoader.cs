using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;

namespace Pomelin.Avatar.Motion;

/// <summary>A prop held with both hands: between the two grab points, turned as its bone, and carried by that bone.</summary>
public class RLHandMiddlePositionLoader : IMotionObjectLoader
{
    public GameObject Load(MotionObject motionObject, AssetBundle bundle, Animator animator, AvatarAdjuster? adjuster)
    {
        ArgumentNullException.ThrowIfNull(motionObject);
        ArgumentNullException.ThrowIfNull(animator);
        var bone = PropBones.GetBone(animator, motionObject.BonePosition);
        var right = PropBones.GetGrabPoint(animator, HumanoidBone.RightHand);
        var left = PropBones.GetGrabPoint(animator, HumanoidBone.LeftHand);
        var prop = PropPlacement.Create(bundle, motionObject.PrefabName);
        try
        {
            Shape(prop);
            var middle = Vector3.Lerp(right.Position, left.Position, 0.5f);
            PropPlacement.AttachTo(prop, bone, middle, bone.Rotation, PropPlacement.Magnification(adjuster) * ScaleFactor);
        }
        catch
        {
            EngineObject.Destroy(prop);
            throw;
        }
        return prop;
    }

    /// <summary>The share of the avatar's size factor the prop gets.</summary>
    protected virtual float ScaleFactor => 1f;

    /// <summary>Changes to the prop's own parts before it is placed; throws when a part is missing.</summary>
    protected virtual void Shape(GameObject prop)
    {
    }
}
