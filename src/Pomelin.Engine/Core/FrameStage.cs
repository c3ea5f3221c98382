namespace Pomelin.Engine;

/// <summary>Where engine services (input, physics, animation, rendering) plug into the frame.</summary>
public enum FrameStage
{
    /// <summary>First in the frame: input devices are read.</summary>
    Input,
    /// <summary>After each FixedUpdate step: physics.</summary>
    FixedStep,
    /// <summary>After the continuations: animation and tweens.</summary>
    Animation,
    /// <summary>After LateUpdate.</summary>
    Render,
    /// <summary>Last, after destroyed objects are torn down.</summary>
    EndOfFrame,
}
