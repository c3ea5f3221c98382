/*
 * Checks in which frame, and on which thread, code resumes after an engine wait. A HeadlessHost
 * with frames of 100 ms drives the engine: a test starts async work on it, then steps frames until
 * a recorded value changes. Work starts in frame 1, so a wait of n frames ends in frame n + 1.
 * Other tests cover failing conditions, cancellation through a destroyed owner, and what Forget
 * logs.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;

namespace Pomelin.Engine.Tests.Tasks;

public class WaitTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);

    public void Dispose() => m_Host.Dispose();

    /// <summary>Starts the wait in the first frame's drain and returns the frame its continuation ran in.</summary>
    private long FrameWhenDone(Func<Task> wait, int maxFrames = 1000)
    {
        // Minus one means "not resumed yet", which no frame number can be mistaken for. The loop
        // below stops once the continuation has replaced it, and maxFrames bounds the run if the
        // wait never ends.
        long doneAt = -1;
        m_Host.Start(async () =>
        {
            await wait();
            doneAt = Time.FrameCount;
        });
        m_Host.RunUntil(() => doneAt >= 0, maxFrames);
        return doneAt;
    }

    /// <summary>
    /// Frame n begins n - 1 frame lengths after the start. At 100 ms, a delay of 1001 ms needs 11
    /// further frames and ends in frame 12, while 1000 ms at 250 ms per frame needs 4 and ends in
    /// frame 5.
    /// </summary>
    [Theory]
    // frame length, delay: with the wait started in frame 1, it ends in the first frame whose clock reaches start + delay
    [InlineData(100, 999, 11)]
    [InlineData(100, 1000, 11)]
    [InlineData(100, 1001, 12)]
    [InlineData(1, 999, 1000)]
    [InlineData(1, 1000, 1001)]
    [InlineData(250, 1000, 5)]
    public void Delay_completes_in_the_first_frame_that_reaches_its_time(double frameMs, int delayMs, long expectedFrame)
    {
        m_Host.FrameLength = TimeSpan.FromMilliseconds(frameMs);
        // The limit is raised because the case of 1000 ms in 1 ms frames ends in frame 1001,
        // beyond the default of 1000.
        Assert.Equal(expectedFrame, FrameWhenDone(() => Clock.Delay(delayMs), maxFrames: 5000));
    }

    [Fact]
    public void Scaled_delay_follows_time_scale_and_unscaled_does_not()
    {
        Time.TimeScale = 0.5f;
        // At half speed a 100 ms frame adds 50 ms of scaled time, so 1000 ms take 20 frames after
        // frame 1.
        Assert.Equal(21, FrameWhenDone(() => Clock.Delay(1000)));
        // The first host ends before the second is built. The test class disposes it once more
        // afterwards, so a repeated Dispose must be harmless.
        m_Host.Dispose();

        using var host = new HeadlessHost(frameMilliseconds: 100);
        // At scale 0 scaled time stands still, so ending in frame 11 proves that the delay
        // followed the unscaled clock.
        Time.TimeScale = 0f;
        long doneAt = -1;
        host.Start(async () =>
        {
            await Clock.Delay(1000, ignoreTimeScale: true);
            doneAt = Time.FrameCount;
        });
        host.RunUntil(() => doneAt >= 0);
        Assert.Equal(11, doneAt);
    }

    /// <summary>
    /// A wait of zero frames finishes in the frame in which it starts.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    public void Frame_waits_count_frames(int frames, long expectedFrame)
    {
        Assert.Equal(expectedFrame, FrameWhenDone(() => Frames.Delay(frames)));
    }

    [Fact]
    public void Wait_until_completes_one_frame_after_the_first_true_test()
    {
        var tests = new List<long>();
        var flipAt = 5L;
        var doneAt = FrameWhenDone(() => Wait.Until(() =>
        {
            // Records the frame of each call, so the list shows when the condition was tested as
            // well as how often.
            tests.Add(Time.FrameCount);
            return Time.FrameCount >= flipAt;
        }));

        Assert.Equal(6, doneAt);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, tests); // tested at once, then once per frame, never after it held
    }

    [Fact]
    public void Wait_until_already_true_completes_in_the_next_frame()
    {
        Assert.Equal(2, FrameWhenDone(() => Wait.Until(() => true)));
    }

    [Fact]
    public void A_condition_that_throws_fails_the_wait()
    {
        var wait = m_Host.Start(() => Wait.Until(() => throw new InvalidOperationException("bad condition")));
        // Assert.Throws wants the exact type, so RunTask has to pass on the original exception and
        // not an AggregateException around it.
        Assert.Throws<InvalidOperationException>(() => m_Host.RunTask(wait));
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_pending_wait_and_the_continuation_never_runs()
    {
        var owner = new GameObject("owner").AddComponent<Core.Recorder>();
        var continued = false;
        var task = m_Host.Start(async () =>
        {
            await Clock.Delay(500, token: owner.DestroyCancellationToken);
            continued = true;
        });
        // Two frames are 200 ms of the 500 ms delay, so the wait is still pending when its owner
        // is destroyed.
        m_Host.Step(2);

        EngineObject.Destroy(owner.GameObject);
        // Another 20 frames are 2000 ms, well past the delay, so a wait that had survived would
        // have continued by now.
        m_Host.Step(20);

        Assert.False(continued);
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void Continuation_after_pool_work_resumes_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int poolThread = -1, afterTaskRun = -1, afterSwitchBack = -1;

        var work = m_Host.Start(async () =>
        {
            await Task.Run(() => poolThread = Environment.CurrentManagedThreadId);
            afterTaskRun = Environment.CurrentManagedThreadId;
            await Threads.SwitchToThreadPool();
            // A failed assertion in here ends up in the work task instead of stopping the test,
            // which is why the task's success is checked after the run.
            Assert.False(Threads.IsMainThread);
            await Threads.SwitchToMainThread();
            afterSwitchBack = Environment.CurrentManagedThreadId;
        });
        m_Host.RunUntilReal(() => work.IsCompleted);
        Assert.True(work.IsCompletedSuccessfully, work.Exception?.ToString());

        Assert.NotEqual(mainThread, poolThread);
        Assert.Equal(mainThread, afterTaskRun);
        Assert.Equal(mainThread, afterSwitchBack);
    }

    [Fact]
    public void Forget_logs_a_failure_but_not_a_cancellation()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        // This task has failed before Forget sees it, while the one named "later" fails
        // afterwards; both must reach the log.
        Task.FromException(new InvalidOperationException("lost upload")).Forget("upload");
        Task.FromCanceled(new CancellationToken(true)).Forget("cancelled");
        var later = new TaskCompletionSource();
        later.Task.Forget("later");
        // No frame is stepped before the assertions, so the late failure has to be logged by the
        // time SetException returns.
        later.SetException(new FormatException("late failure"));

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("upload") && e.Message.Contains("lost upload"));
        Assert.Contains(sink.Entries, e => e.Message.Contains("late failure"));
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("cancelled"));
    }

    [Fact]
    public void When_all_and_when_any_work_with_engine_waits()
    {
        long anyAt = -1, allAt = -1;
        m_Host.Start(async () =>
        {
            // Both waits start in frame 1, before the first await, and so run side by side: they
            // end in frames 3 and 6 instead of adding up.
            var shortWait = Frames.Delay(2);
            var longWait = Frames.Delay(5);
            await Task.WhenAny(shortWait, longWait);
            anyAt = Time.FrameCount;
            await Task.WhenAll(shortWait, longWait);
            allAt = Time.FrameCount;
        });
        m_Host.RunUntil(() => allAt >= 0);
        Assert.Equal(3, anyAt);
        Assert.Equal(6, allAt);
    }
}
