namespace Pomelin.Engine.Hosting;

/// <summary>
/// A host that drives the engine one fixed step at a time, with or without a window, and the waits tests and
/// tools build on it. Game-time logic is waited by frames (<see cref="RunUntil"/>); work that finishes on other
/// threads, sockets or processes by real time (<see cref="RunUntilReal"/>).
/// </summary>
public interface IEngineHost : IDisposable
{
    EngineRuntime Runtime { get; }

    /// <summary>How much the clock moves per frame of <see cref="Step"/>.</summary>
    TimeSpan FrameLength { get; set; }

    /// <summary>Runs this many frames on the fixed clock.</summary>
    void Step(int frames = 1);

    /// <summary>Runs frames until at least this much time has passed on the clock.</summary>
    void Advance(double milliseconds)
    {
        var target = Runtime.Time.UnscaledTicks + TimeSpan.FromMilliseconds(milliseconds).Ticks;
        while (Runtime.Time.UnscaledTicks < target)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds after a frame; throws when it does not within maxFrames.</summary>
    void RunUntil(Func<bool> condition, int maxFrames = HostWaits.DefaultMaxFrames);

    /// <summary>
    /// Runs frames until the condition holds, waiting a little between frames for callbacks from other threads;
    /// throws when it does not within the timeout (<see cref="HostWaits.DefaultRealTimeout"/> when none is given).
    /// </summary>
    void RunUntilReal(Func<bool> condition, TimeSpan? timeout = null);
}
