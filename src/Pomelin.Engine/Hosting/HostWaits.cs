namespace Pomelin.Engine.Hosting;

/// <summary>The waits of <see cref="IEngineHost"/>, written once over a host's own frame step.</summary>
public static class HostWaits
{
    public const int DefaultMaxFrames = 10_000;

    /// <summary>
    /// Long enough for a loaded or slow machine: the limit only decides how long a wait that never ends takes
    /// to fail, so it costs nothing when the condition comes true.
    /// </summary>
    public static readonly TimeSpan DefaultRealTimeout = TimeSpan.FromSeconds(120);

    // Between frames of a real-time wait: long enough not to spin, short enough not to slow the frames down.
    private static readonly TimeSpan s_PostWait = TimeSpan.FromMilliseconds(5);

    public static void RunUntil(IEngineHost host, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            host.Step();
        }
        if (!condition())
        {
            throw new TimeoutException($"condition not met within {maxFrames} frames");
        }
    }

    public static void RunUntilReal(IEngineHost host, Func<bool> condition, TimeSpan? timeout)
    {
        var limit = timeout ?? DefaultRealTimeout;
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                throw new TimeoutException($"condition not met within {limit.TotalSeconds:0.#} s");
            }
            host.Step();
            if (!condition())
            {
                host.Runtime.Context.WaitForPost(s_PostWait);
            }
        }
    }
}
