namespace Pomelin.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another: taken when all its conditions hold and, with an exit
/// time, once the source state's normalised time reaches it (every loop when the exit time is below 1).
/// The two states cross-fade over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> m_Conditions = new();
    private readonly AnimatorController m_Controller;
    private float m_Duration;
    private float m_ExitTime = 1;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination)
    {
        m_Controller = controller;
        Destination = destination;
    }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => m_Conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = its end).</summary>
    public float ExitTime
    {
        get => m_ExitTime;
        set => m_ExitTime = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "exit time must be 0 or more");
    }

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => m_Duration;
        set => m_Duration = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "duration must be 0 s or more");
    }

    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        var p = m_Controller.FindParameter(parameter)
            ?? throw new ArgumentException($"controller '{m_Controller.Name}' has no parameter '{parameter}'", nameof(parameter));
        var fits = mode switch
        {
            AnimatorConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.IfNot => p.Type is AnimatorParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => p.Type is AnimatorParameterType.Int,
            _ => false,
        };
        if (!fits)
        {
            throw new ArgumentException($"condition {mode} does not apply to {p.Type} parameter '{parameter}'", nameof(mode));
        }
        m_Conditions.Add(new AnimatorCondition(mode, threshold, p));
        return this;
    }
}
