namespace Pomelin.Engine.Tasks;

/// <summary>Waits for conditions tested once per frame on the main thread.</summary>
public static class Wait
{
    /// <summary>Completes in the frame after the condition is first found true (it is tested at once, then each frame).</summary>
    public static Task Until(Func<bool> condition, CancellationToken token = default) =>
        EngineRuntime.Require().Scheduler.Until(condition, token);

    public static Task While(Func<bool> condition, CancellationToken token = default) =>
        Until(() => !condition(), token);
}
