using System.Numerics;
using Pomelin.Engine.Rendering;

namespace Pomelin.Engine.Tweening;

/// <summary>
/// Awaitable tweens of a value reached through a getter and a setter, driven by the engine clock in the
/// animation stage of each frame (scaled time unless <see cref="TweenOptions.IgnoreTimeScale"/>).
/// The returned task completes in the frame whose clock reaches start + delay + duration, with the value set to
/// <c>to</c> exactly. A tween is cancelled by its token or by the destruction of its target (when one is given):
/// the value then stays where the last step left it and the task is cancelled, both in the next animation step.
/// Main thread only.
/// </summary>
public static class Tween
{
    public static Task FloatTo(EngineObject? target, Func<float> getter, Action<float> setter, float to, float duration,
        TweenOptions? options = null, CancellationToken token = default) =>
        Start(target, getter, setter, static (a, b, t) => a + (b - a) * t, to, duration, options, token);

    public static Task VectorTo(EngineObject? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration,
        TweenOptions? options = null, CancellationToken token = default) =>
        Start(target, getter, setter, static (a, b, t) => a + (b - a) * t, to, duration, options, token);

    /// <summary>Turns along the shorter arc.</summary>
    public static Task QuaternionTo(EngineObject? target, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to,
        float duration, TweenOptions? options = null, CancellationToken token = default) =>
        Start(target, getter, setter, static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)), to, duration,
            options, token);

    public static Task ColorTo(EngineObject? target, Func<Color> getter, Action<Color> setter, Color to, float duration,
        TweenOptions? options = null, CancellationToken token = default) =>
        // Unclamped, unlike Color.Lerp, so an overshooting ease overshoots here too.
        Start(target, getter, setter, static (a, b, t) => new Color(
            a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t),
            to, duration, options, token);

    private static Task Start<T>(EngineObject? target, Func<T> getter, Action<T> setter, Func<T, T, float, T> interpolate,
        T to, float duration, TweenOptions? options, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        options ??= TweenOptions.Default;
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration is 0 or more seconds");
        }
        if (!float.IsFinite(options.Delay) || options.Delay < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Delay, "a tween's delay is 0 or more seconds");
        }
        if (!float.IsFinite(options.Overshoot))
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Overshoot, "the overshoot must be a finite number");
        }
        EngineRuntime.AssertMainThread();
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }
        if (target is not null && (target.IsGone || target.IsDestroyed))
        {
            return Task.FromCanceled(new CancellationToken(canceled: true));
        }
        var runner = TweenRunner.Current;
        var tween = new ActiveTween<T>(target, getter, setter, interpolate, to, runner.Now(options.IgnoreTimeScale),
            TimeSpan.FromSeconds(duration).Ticks, options, token);
        runner.Add(tween);
        return tween.Completion;
    }
}
