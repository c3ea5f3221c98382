using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;

namespace Pomelin.TestSupport;

/// <summary>
/// A test class that owns a headless host on the manual clock and captures the log in place of the console.
/// The host is made first: making it resets the engine's statics, the log's sinks among them.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(double frameMilliseconds = 1000.0 / 60.0)
    {
        Host = new HeadlessHost(frameMilliseconds);
        Log.SetSinks(LogSink);
    }

    protected HeadlessHost Host { get; }

    protected CapturingLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        // Disposing the host also resets the engine's statics for the next test.
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
