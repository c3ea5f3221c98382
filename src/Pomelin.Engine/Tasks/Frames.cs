namespace Pomelin.Engine.Tasks;

/// <summary>Waits counted in frames.</summary>
public static class Frames
{
    /// <summary>Completes in the next frame's continuation phase.</summary>
    public static Task Next(CancellationToken token = default) => Delay(1, token);

    /// <summary>Completes <paramref name="frames"/> frames from now; zero or less completes at once.</summary>
    public static Task Delay(int frames, CancellationToken token = default) =>
        EngineRuntime.Require().Scheduler.WaitFrames(frames, token);

    /// <summary>
    /// Completes at the end of the frame being run (or of the next one, when called between frames), after it was
    /// drawn and before it is shown: what is on the screen then is that frame's picture.
    /// </summary>
    public static Task EndOfFrame(CancellationToken token = default)
    {
        var done = new TaskCompletionSource();
        IDisposable? hook = null;
        var registration = token.Register(() =>
        {
            hook?.Dispose();
            done.TrySetCanceled(token);
        });
        hook = EngineRuntime.Require().AddHook(FrameStage.EndOfFrame, () =>
        {
            hook!.Dispose();
            registration.Dispose();
            done.TrySetResult();
        });
        return done.Task;
    }
}
