namespace Pomelin.Engine.Animation;

/// <summary>What an animator plays: a controller, or an override controller that swaps some of its clips.</summary>
public abstract class RuntimeAnimatorController
{
    public abstract string Name { get; }

    /// <summary>The controller whose layers, states and parameters are played.</summary>
    public abstract AnimatorController Controller { get; }

    /// <summary>The clip to play where the controller names <paramref name="original"/>.</summary>
    public abstract AnimationClip ResolveClip(AnimationClip original);
}
