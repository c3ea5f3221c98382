namespace Pomelin.Engine.Logging;

/// <summary>
/// The engine's one diagnostic log. Lines go to every attached sink; the console is attached by default and shows
/// <see cref="ConsoleLevel"/> and above.
/// </summary>
public static class Log
{
    private static readonly object s_Lock = new();
    private static readonly HashSet<string> s_WarnedCauses = new(StringComparer.Ordinal);
    // Before the sinks: the default console sink reads it.
    private static LogLevel s_ConsoleLevel = LogLevel.Information;
    private static ILogSink[] s_Sinks = DefaultSinks();

    static Log()
    {
        StaticState.Register(() =>
        {
            lock (s_Lock)
            {
                s_Sinks = DefaultSinks();
                s_WarnedCauses.Clear();
            }
        });
    }

    /// <summary>
    /// The lowest level the default console sink writes. The program sets it from its command line (--verbose);
    /// like the process's environment it outlives <see cref="StaticState.ResetAll"/>, which every host runs.
    /// </summary>
    public static LogLevel ConsoleLevel
    {
        get => s_ConsoleLevel;
        set
        {
            lock (s_Lock)
            {
                s_ConsoleLevel = value;
                foreach (var console in s_Sinks.OfType<ConsoleLogSink>())
                {
                    console.MinimumLevel = value;
                }
            }
        }
    }

    private static ILogSink[] DefaultSinks() => new ILogSink[] { new ConsoleLogSink { MinimumLevel = s_ConsoleLevel } };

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

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes the warning the first time its cause is met, and never again until the next reset: for faults met on
    /// every frame, every call or every synchronisation, where one line says all there is to say.
    /// </summary>
    public static void WarningOnce(string cause, string message)
    {
        ArgumentNullException.ThrowIfNull(cause);
        bool first;
        lock (s_Lock)
        {
            first = s_WarnedCauses.Add(cause);
        }
        if (first)
        {
            Write(LogLevel.Warning, message);
        }
    }

    /// <summary>One error line naming the failure (its type and message, and those of its causes); the stack trace at debug level.</summary>
    public static void Exception(Exception exception, string? context = null) =>
        Failure(LogLevel.Error, context is null ? "" : context + ":", exception);

    /// <summary>The message and an expected failure in one information line; the stack trace at debug level.</summary>
    public static void Info(string message, Exception exception) => Failure(LogLevel.Information, message, exception);

    /// <summary>The message and the failure in one error line; the stack trace at debug level.</summary>
    public static void Error(string message, Exception exception) => Failure(LogLevel.Error, message, exception);

    /// <summary>The message and the failure in one warning line; the stack trace at debug level.</summary>
    public static void Warning(string message, Exception exception) => Failure(LogLevel.Warning, message, exception);

    private static void Failure(LogLevel level, string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var prefix = message.Length == 0 ? "" : message.TrimEnd() + " ";
        Write(level, prefix + ExceptionSummary.Of(exception));
        Write(LogLevel.Debug, prefix + exception);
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
