/*
 * Collects log lines in a list guarded by one lock, so threads can write while a test reads;
 * Contains searches the snapshot that Entries returns.
 */
namespace Pomelin.Engine.Logging;

/// <summary>Keeps every line in memory so tests can assert on what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly object m_Lock = new();
    private readonly List<LogEntry> m_Entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Lock)
            {
                // A copy made under the lock, so the caller can enumerate it while other threads
                // go on writing.
                return m_Entries.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_Lock)
        {
            m_Entries.Add(new LogEntry(level, message));
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Entries.Clear();
        }
    }
}

public readonly record struct LogEntry(LogLevel Level, string Message);
