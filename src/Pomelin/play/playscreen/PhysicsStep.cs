using Pomelin.Engine;

namespace Pomelin.Play.Playscreen;

/// <summary>Awaiting the engine's next physics step, as a load does before it builds rigid bodies.</summary>
public static class PhysicsStep
{
    /// <summary>Completes after the next fixed step has run; cancelled with the token.</summary>
    public static Task Next(CancellationToken token = default)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }
        // Continuations run from the main thread's queue, not inside the step.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        IDisposable? hook = null;
        CancellationTokenRegistration registration = default;
        hook = EngineRuntime.Require().AddHook(FrameStage.FixedStep, () =>
        {
            hook?.Dispose();
            registration.Dispose();
            done.TrySetResult();
        });
        registration = token.Register(() =>
        {
            hook.Dispose();
            done.TrySetCanceled(token);
        });
        return done.Task;
    }
}
