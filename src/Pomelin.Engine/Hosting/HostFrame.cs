namespace Pomelin.Engine.Hosting;

/// <summary>One frame as a host runs it, with the main thread's context current for the frame.</summary>
public static class HostFrame
{
    /// <summary>
    /// A test framework may have put its own context on the host's thread since the host was made. Inside the frame
    /// the main thread's context is current again, so what the frame awaits continues on the frame loop and is not
    /// taken for the test's own pending work, which the framework would wait for after the test, forever.
    /// </summary>
    public static void Run(EngineRuntime runtime, TimeSpan delta)
    {
        var outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.Context);
        try
        {
            runtime.RunFrame(delta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }
}
