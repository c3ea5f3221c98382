namespace Pomelin.Engine.Logging;

/// <summary>Receives every line of the diagnostic log. Must be safe to call from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
