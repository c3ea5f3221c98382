namespace Pomelin.Engine.AR;

/// <summary>What the session asks of each trackable manager.</summary>
internal interface ISessionManager
{
    bool IsActiveAndEnabled { get; }

    /// <summary>Whether the manager grows its trackables from detected surfaces.</summary>
    bool UsesSurfaces { get; }

    void Process(SessionPass pass);

    /// <summary>Removes every trackable, with a change event, as a session reset does.</summary>
    void RemoveAll();
}
