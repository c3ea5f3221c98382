using Pomelin.Engine.Injection;

namespace Pomelin.Engine.Tests.Injection;

#pragma warning disable CS0649 // [Inject] fields are filled by the container, through reflection

// A small cast shaped like a play scene: a joystick, a touch handler, a per-avatar operation manager
// and the avatar's behaviours that get wired to it.

public interface IOperable
{
}

public interface IPointerHandler
{
}

public class Joystick : Behaviour
{
}

public sealed class TouchJoystick : Joystick
{
    [Inject] private Adjuster? m_Adjuster;

    public Adjuster? Adjuster => m_Adjuster;
}

public sealed class Touches : Behaviour, IPointerHandler
{
}

public sealed class Adjuster : Behaviour
{
}

public sealed class OperationManager : Behaviour, IOperable, IPointerHandler
{
    [Inject] internal Touches? touches;
    [Inject] public Joystick? joystick;

    public bool AwokeBeforeInjection { get; private set; }

    protected override void Awake() => AwokeBeforeInjection = touches is null;
}

/// <summary>A base with private, protected and public injection points and a virtual injection method.</summary>
public abstract class AvatarBehaviourBase : Behaviour
{
    public static List<string> Calls { get; } = new();

    [Inject] private Adjuster? m_BaseAdjuster;
    [Inject] protected Touches? baseTouches;

    public Adjuster? BaseAdjuster => m_BaseAdjuster;
    public Touches? BaseTouches => baseTouches;

    [Inject]
    protected virtual void Configure(IOperable operable) => Calls.Add($"{Name}.base.Configure");
}

public sealed class Locomotion : AvatarBehaviourBase
{
    [Inject] private IOperable? m_Operable;
    public IOperable? Operable => m_Operable;
    public Adjuster? AdjusterSeenByConfigure { get; private set; }

    protected override void Configure(IOperable operable)
    {
        AdjusterSeenByConfigure = BaseAdjuster;
        Calls.Add($"{Name}.Configure({operable.GetType().Name})");
    }
}

public sealed class Motion : Behaviour
{
    public IOperable? Operable { get; private set; }

    [Inject]
    private void Configure(IOperable operable, Adjuster adjuster)
    {
        Operable = operable;
        AvatarBehaviourBase.Calls.Add($"{Name}.Configure({operable.GetType().Name}, {adjuster.GetType().Name})");
    }
}

/// <summary>Receives the touch handler by its interface only.</summary>
public sealed class PointerUser : Behaviour
{
    [Inject] public IPointerHandler? handler;
}

/// <summary>Asks for a camera-like type that a build may not offer.</summary>
public sealed class NeedsCamera : Behaviour
{
    [Inject] public Joystick? joystick;
    [Inject] public Adjuster? camera;
}
