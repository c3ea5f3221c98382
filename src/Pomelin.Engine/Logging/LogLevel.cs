namespace Pomelin.Engine.Logging;

public enum LogLevel
{
    /// <summary>Details for whoever hunts a fault (mapping steps, stack traces); the console shows them only when asked.</summary>
    Debug = 0,
    Information = 1,
    Warning = 2,
    Error = 3,
}
