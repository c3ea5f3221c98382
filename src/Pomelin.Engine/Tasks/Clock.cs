namespace Pomelin.Engine.Tasks;

/// <summary>Waits measured on the engine clock (scaled game time, or unscaled), never on the wall clock.</summary>
public static class Clock
{
    /// <summary>Completes in the first frame whose time has reached now + <paramref name="milliseconds"/>.</summary>
    public static Task Delay(int milliseconds, bool ignoreTimeScale = false, CancellationToken token = default) =>
        Delay(TimeSpan.FromMilliseconds(milliseconds), ignoreTimeScale, token);

    public static Task Delay(TimeSpan delay, bool ignoreTimeScale = false, CancellationToken token = default) =>
        EngineRuntime.Require().Scheduler.Delay(delay, ignoreTimeScale, token);
}
