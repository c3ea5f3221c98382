using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;

namespace Pomelin.Avatar.Motion;

/// <summary>Places one prop of a motion on or beside the avatar. Implementations keep no state.</summary>
public interface IMotionObjectLoader
{
    /// <summary>The placed object; throws when the bundle lacks the object or the object lacks a part it needs.</summary>
    GameObject Load(MotionObject motionObject, AssetBundle bundle, Animator animator, AvatarAdjuster? adjuster);
}
