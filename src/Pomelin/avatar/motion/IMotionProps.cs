using Pomelin.Engine.Animation;
using Pomelin.Engine.Bundles;

namespace Pomelin.Avatar.Motion;

/// <summary>
/// The props a motion brings, as the motion player drives them; a component on the avatar offers it. Without one the
/// motions play without props.
/// </summary>
public interface IMotionProps
{
    /// <summary>Places the bundle's props on the avatar and starts the animated ones.</summary>
    void LoadMotionObjects(AssetBundle? bundle, Animator avatarAnimator);

    /// <summary>Sets "AnimationSpeed" on the animator of every animated prop.</summary>
    void SetAnimationSpeed(float speed);

    /// <summary>Destroys every placed prop.</summary>
    void Clear();

    /// <summary>Turns the props placed outside the avatar about the vertical axis.</summary>
    void MoveOutsideObjects(float yDegrees);

    /// <summary>Scales the props placed outside the avatar.</summary>
    void ResizeOutsideObjects(float magnification);
}
