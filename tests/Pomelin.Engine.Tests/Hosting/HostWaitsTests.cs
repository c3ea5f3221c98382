/*
 * Covers the two ways the headless host waits for a condition, by a number of frames and by real
 * time, and the synchronization context a frame runs under. Each test gets its own host, since
 * xUnit makes a new instance per test, so frame counts start fresh.
 */
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Hosting;

public class HostWaitsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_wait_by_frames_gives_up_after_exactly_its_frames()
    {
        // The condition is never true, so only the limit can end the wait: 7 frames run, no more
        // and no fewer.
        var failure = Assert.Throws<TimeoutException>(() => m_Host.RunUntil(() => false, maxFrames: 7));

        Assert.Equal(7, m_Host.FrameCount);
        Assert.Contains("7 frames", failure.Message);
    }

    [Fact]
    public void A_real_time_wait_gives_up_after_its_time_however_many_frames_that_took()
    {
        var failure = Assert.Throws<TimeoutException>(() => m_Host.RunUntilReal(() => false, TimeSpan.FromMilliseconds(300)));

        // How many frames fit into 300 ms depends on the machine, so the test asks only for more
        // than none.
        Assert.True(m_Host.FrameCount > 0);
        Assert.Contains("0.3 s", failure.Message);
    }

    [Fact]
    public void A_real_time_wait_outlasts_any_number_of_frames_for_work_on_another_thread()
    {
        // The pool thread goes on only once far more frames have run than a frame-bounded wait would allow.
        using var release = new ManualResetEventSlim();
        // The 60 second bound lets the pool thread finish even if the event is never set.
        var work = m_Host.Start(async () => await Task.Run(() => release.Wait(TimeSpan.FromSeconds(60))));
        // The limit is one above the target, so the wait ends by its condition and does not time
        // out.
        m_Host.RunUntil(() => m_Host.FrameCount >= HostWaits.DefaultMaxFrames, maxFrames: HostWaits.DefaultMaxFrames + 1);
        release.Set();

        m_Host.RunUntilReal(() => work.IsCompleted);

        Assert.True(work.IsCompletedSuccessfully, work.Exception?.ToString());
    }

    [Fact]
    public void A_frame_runs_under_the_main_thread_context_whatever_the_thread_has_meanwhile()
    {
        // A test framework puts its own context on the thread after the host was made.
        var framework = new SynchronizationContext();
        SynchronizationContext.SetSynchronizationContext(framework);
        SynchronizationContext? inFrame = null;
        using var hook = m_Host.Runtime.AddHook(FrameStage.Animation, () => inFrame = SynchronizationContext.Current);

        m_Host.Step();

        // The hook must see the host's context, and Step must put the caller's own context back
        // afterwards.
        Assert.Same(m_Host.Runtime.Context, inFrame);
        Assert.Same(framework, SynchronizationContext.Current);
    }
}
