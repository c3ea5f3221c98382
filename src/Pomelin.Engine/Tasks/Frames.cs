namespace Pomelin.Engine.Tasks;

/// <summary>Waits counted in frames.</summary>
public static class Frames
{
    /// <summary>Completes in the next frame's continuation phase.</summary>
    public static Task Next(CancellationToken token = default) => Delay(1, token);

    /// <summary>Completes <paramref name="frames"/> frames from now; zero or less completes at once.</summary>
    public static Task Delay(int frames, CancellationToken token = default) =>
        EngineRuntime.Require().Scheduler.WaitFrames(frames, token);
}
