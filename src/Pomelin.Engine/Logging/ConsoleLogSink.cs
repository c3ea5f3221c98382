/*
 * Drops lines below MinimumLevel, then picks stream and prefix from the level under a lock, so
 * lines sent through one sink are written one at a time.
 */
namespace Pomelin.Engine.Logging;

/// <summary>Writes debug and information lines to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object m_Lock = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        lock (m_Lock)
        {
            var writer = level <= LogLevel.Information ? Console.Out : Console.Error;
            // Information takes the default arm and is printed bare, without a prefix.
            writer.WriteLine(level switch
            {
                LogLevel.Debug => "[debug] " + message,
                LogLevel.Warning => "[warning] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            });
        }
    }
}
