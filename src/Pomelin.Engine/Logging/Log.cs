namespace Pomelin.Engine.Logging;

/// <summary>
/// The engine's one diagnostic log. Lines go to every attached sink; the console is attached by default.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static ILogSink[] s_Sinks = DefaultSinks();

    static Log()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Sinks = DefaultSinks();
            }
        });
    }

    private static ILogSink[] DefaultSinks() => new ILogSink[] { new ConsoleLogSink() };

    /// <summary>Adds a sink; returns a handle that removes it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_Lock)
        {
            s_Sinks = s_Sinks.Append(sink).ToArray();
        }
        return new SinkHandle(sink);
    }

    /// <summary>Replaces every sink (for example, to silence the console in tests).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_Lock)
        {
            s_Sinks = sinks.ToArray();
        }
    }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    public static void Write(LogLevel level, string message)
    {
        var sinks = s_Sinks;
        foreach (var sink in sinks)
        {
            sink.Write(level, message);
        }
    }

    private sealed class SinkHandle(ILogSink sink) : IDisposable
    {
        public void Dispose()
        {
            lock (s_Lock)
            {
                s_Sinks = s_Sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            }
        }
    }
}
