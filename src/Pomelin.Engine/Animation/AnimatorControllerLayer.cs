/*
 * Holds one layer's states, its start state and the transitions that can fire from any of its
 * states. States are created only through the layer, which keeps their names unique and hands
 * itself to each as owner. That owner reference is what later checks compare, so a state must be
 * added before a transition can lead to it or it can become the default.
 */
namespace Pomelin.Engine.Animation;

/// <summary>A layer of a controller: its states, its default state and its weight over the layers below (override blending).</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> m_States = new();
    private readonly List<AnimatorStateTransition> m_AnyState = new();
    private AnimatorState? m_Default;
    private float m_DefaultWeight;

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>
    /// Finite values are clamped, so 1.5 is stored as 1 and -0.2 as 0; NaN and infinities throw.
    /// </summary>
    public float DefaultWeight
    {
        get => m_DefaultWeight;
        set => m_DefaultWeight = float.IsFinite(value) ? Math.Clamp(value, 0, 1)
            : throw new ArgumentOutOfRangeException(nameof(value), value, "weight must be finite");
    }

    public IReadOnlyList<AnimatorState> States => m_States;

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => m_AnyState;

    /// <summary>The state the layer starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        get => m_Default;
        set
        {
            // Null is accepted and clears the default; the next state added then becomes the
            // default.
            if (value is not null && !m_States.Contains(value))
            {
                throw new ArgumentException($"state '{value.Name}' is not on layer '{Name}'");
            }
            m_Default = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"layer '{Name}' already has a state '{name}'", nameof(name));
        }
        var state = new AnimatorState(this, name) { Clip = clip };
        m_States.Add(state);
        m_Default ??= state;
        return state;
    }

    /// <summary>
    /// The clip stays null here, and the name checks are those of the other overload.
    /// </summary>
    public AnimatorState AddState(string name, BlendTree1D tree)
    {
        var state = AddState(name);
        state.BlendTree = tree;
        return state;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!ReferenceEquals(destination.Layer, this))
        {
            throw new ArgumentException($"state '{destination.Name}' is not on layer '{Name}'", nameof(destination));
        }
        // The controller is passed so that conditions can look up their parameters by name. A
        // negative or non-finite duration throws here, before the list changes.
        var t = new AnimatorStateTransition(Controller, destination) { Duration = duration };
        m_AnyState.Add(t);
        return t;
    }

    /// <summary>
    /// Case-sensitive; gives null when no state matches.
    /// </summary>
    public AnimatorState? FindState(string name) => m_States.Find(s => s.Name == name);

    internal AnimatorState? FindState(int hash) => m_States.Find(s => s.NameHash == hash);
}
