namespace Pomelin.Engine.AR;

public enum ARSessionState
{
    /// <summary>Never started.</summary>
    None,

    /// <summary>Started, not yet tracking.</summary>
    Initializing,

    /// <summary>Tracking: the camera runs and detection may run.</summary>
    Running,

    /// <summary>Stopped after it had started (disabled, or the application paused); trackables are kept.</summary>
    Paused,
}
