/*
 * Binds properties of a transform to the general tweens in Tween, which validate the arguments and
 * start them. Each method passes the transform as the target as well as capturing it in the getter
 * and setter, so its destruction ends the tween. Tweens of the same property don't replace each
 * other: both write every frame, and the one started later writes last.
 */
using System.Numerics;

namespace Pomelin.Engine.Tweening;

/// <summary>Tweens of a transform; destroying its game object cancels them. See <see cref="Tween"/>.</summary>
public static class TransformTweens
{
    public static Task TweenPosition(this Transform transform, Vector3 to, float duration, TweenOptions? options = null,
        CancellationToken token = default)
    {
        // Tween accepts a null target as "no target", so without this check the error would
        // surface only in the task.
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.VectorTo(transform, () => transform.Position, v => transform.Position = v, to, duration, options, token);
    }

    public static Task TweenLocalPosition(this Transform transform, Vector3 to, float duration, TweenOptions? options = null,
        CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.VectorTo(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, to, duration,
            options, token);
    }

    /// <summary>Tweens the local scale.</summary>
    public static Task TweenScale(this Transform transform, Vector3 to, float duration, TweenOptions? options = null,
        CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // With default options, scaling from 1 to 3 stands at 2.5 halfway, since OutQuad gives
        // 0.75.
        return Tween.VectorTo(transform, () => transform.LocalScale, v => transform.LocalScale = v, to, duration, options,
            token);
    }

    /// <summary>Tweens the world rotation.</summary>
    public static Task TweenRotation(this Transform transform, Quaternion to, float duration, TweenOptions? options = null,
        CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // A target 270 degrees away is reached by turning 90 degrees the other way.
        return Tween.QuaternionTo(transform, () => transform.Rotation, q => transform.Rotation = q, to, duration, options,
            token);
    }
}
