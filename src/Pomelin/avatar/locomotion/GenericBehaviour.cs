using Pomelin.Engine;
using Pomelin.Engine.Animation;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// Base of the avatar's locomotion behaviours: the controller on the same object runs the current one in each physics
/// step and after each frame.
/// </summary>
public abstract class GenericBehaviour : Behaviour
{
    protected int speedFloat;
    protected BasicBehaviour behaviourManager = null!;
    protected int behaviourCode;
    protected bool canSprint;

    protected override void Awake()
    {
        speedFloat = Animator.StringToHash("Speed");
        behaviourManager = GetComponent<BasicBehaviour>()
            ?? throw new InvalidOperationException($"{GetType().Name} needs a BasicBehaviour on '{GameObject.Name}'.");
        canSprint = true;
        behaviourCode = CodeOf(GetType());
    }

    public virtual void LocalFixedUpdate()
    {
    }

    public virtual void LocalLateUpdate()
    {
    }

    public virtual void OnOverride()
    {
    }

    public int GetBehaviourCode() => behaviourCode;

    public bool AllowSprint() => canSprint;

    // Stable per class and never 0, which the controller reads as "unlocked".
    private static int CodeOf(Type type)
    {
        var code = Animator.StringToHash(type.FullName ?? type.Name);
        return code == 0 ? 1 : code;
    }
}
