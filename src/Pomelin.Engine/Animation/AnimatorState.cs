namespace Pomelin.Engine.Animation;

/// <summary>A state of a layer: a clip, a 1D blend tree or nothing, its speed and its ways out.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> m_Transitions = new();
    private readonly List<Func<StateMachineBehaviour>> m_Behaviours = new();
    private float m_Speed = 1;

    internal AnimatorState(AnimatorControllerLayer layer, string name)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }

    /// <summary>The clip, as the controller names it (an override controller may replace it by this clip's name).</summary>
    public AnimationClip? Clip { get; set; }

    public BlendTree1D? BlendTree { get; set; }

    public float Speed
    {
        get => m_Speed;
        set => m_Speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "speed must be finite");
    }

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => m_Transitions;

    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => m_Behaviours;

    public AnimatorStateTransition AddTransition(AnimatorState destination, float duration = 0.25f, bool hasExitTime = false, float exitTime = 1)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, Layer))
        {
            throw new ArgumentException($"state '{destination.Name}' is on another layer than '{Name}'", nameof(destination));
        }
        var t = new AnimatorStateTransition(Layer.Controller, destination)
        {
            Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime,
        };
        m_Transitions.Add(t);
        return t;
    }

    /// <summary>Attaches a behaviour; each animator that plays the controller gets its own instance.</summary>
    public void AddBehaviour<T>() where T : StateMachineBehaviour, new() => m_Behaviours.Add(() => new T());

    public override string ToString() => $"AnimatorState '{Name}'";
}
