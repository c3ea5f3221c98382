/*
 * Checks that R3 observables run on the engine's own frames and clock. A headless host with 100 ms
 * frames moves only when a test steps it, so a test subscribes first, then steps, then compares
 * the frame numbers at which values arrived. Note collects those numbers in m_Frames, while tests
 * that also need values or a second timeline keep local lists. The default providers, the time
 * scale and the log sinks are static state outside the test instance.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Reactive;
using Pomelin.Engine.Tasks;
using R3;

namespace Pomelin.Engine.Tests.Reactive;

/// <summary>
/// xUnit builds a new instance for each test case, so the host, the frame list and the remembered
/// thread start afresh and Dispose runs after each case.
/// </summary>
public class ReactiveProvidersTests : IDisposable
{
    // 100 ms frames; frame n ends with the clock at n x 100 ms.
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 100);
    private readonly List<long> m_Frames = new();
    /// <summary>
    /// Taken while the instance is built, on the thread that goes on to run the synchronous test
    /// and step the host. That makes it the main thread of the comparisons below.
    /// </summary>
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    public void Dispose() => m_Host.Dispose();

    /// <summary>Notes the frame of each value, and that it came on the main thread.</summary>
    private void Note()
    {
        // The check comes before the Add, so a value on a wrong thread also leaves its frame out
        // of m_Frames and the comparison at the end fails.
        Assert.Equal(m_MainThread, Environment.CurrentManagedThreadId);
        m_Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void Every_update_emits_once_per_frame_on_the_main_thread_until_disposed()
    {
        var subscription = Observable.EveryUpdate().Subscribe(_ => Note());
        m_Host.Step(3);
        subscription.Dispose();
        // Two frames after disposal: a subscription still alive would add 4 and 5 to the list.
        m_Host.Step(2);

        Assert.Equal(new long[] { 1, 2, 3 }, m_Frames);
    }

    /// <summary>
    /// The rows hold factories because R3 takes its default time provider when the operator is
    /// called, which must happen after the host is built. A due time between two frames lands on
    /// the later one: 950 ms is not reached at 900, so it fires in frame 10. The 250 ms interval is
    /// due at 250, 500, 750 and 1000, giving frames 3, 5, 8 and 10.
    /// </summary>
    public static TheoryData<string, Func<Observable<Unit>>, long[]> TimeOperators => new()
    {
        // subscribed before frame 1, at clock 0
        { "timer 1000 ms", () => Observable.Timer(TimeSpan.FromMilliseconds(1000)), new long[] { 10 } },
        { "timer 950 ms", () => Observable.Timer(TimeSpan.FromMilliseconds(950)), new long[] { 10 } },
        { "interval 250 ms", () => Observable.Interval(TimeSpan.FromMilliseconds(250)).Take(4), new long[] { 3, 5, 8, 10 } },
        // one 100 ms frame cannot hold three 30 ms periods: at most one tick per frame, missed ones dropped
        { "interval shorter than a frame", () => Observable.Interval(TimeSpan.FromMilliseconds(30)).Take(3), new long[] { 1, 2, 3 } },
        { "timer frame 3", () => Observable.TimerFrame(3), new long[] { 3 } },
        { "delay 300 ms", () => Observable.Return(Unit.Default).Delay(TimeSpan.FromMilliseconds(300)), new long[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(TimeOperators))]
    public void Time_and_frame_operators_arrive_on_exact_frames(string _, Func<Observable<Unit>> source, long[] expected)
    {
        var completed = false;
        // The sources are all finite, by Take or by firing once, so the completion callback must
        // have run by the end.
        using var subscription = source().Subscribe(_ => Note(), _ => completed = true);
        // The latest expected frame is 10; the two further frames let a late value or an extra
        // tick show up.
        m_Host.Step(12);

        Assert.Equal(expected, m_Frames);
        Assert.True(completed);
    }

    [Fact]
    public void Timer_started_during_a_frame_fires_with_clock_delay_of_the_same_length()
    {
        // Frame counts are not negative, so -1 means "not yet" and RunUntil can wait for delayAt
        // to reach zero or more.
        long timerAt = -1, delayAt = -1;
        m_Host.Start(async () =>
        {
            // Started before the timer is awaited, so both waits begin in the same frame. Started
            // after it, the delay would end a full second later.
            var delay = Clock.Delay(1000);
            await Observable.Timer(TimeSpan.FromMilliseconds(1000)).FirstAsync();
            timerAt = Time.FrameCount;
            await delay;
            delayAt = Time.FrameCount;
        });

        m_Host.RunUntil(() => delayAt >= 0);

        // The async method starts in frame 1, where the clock stands at 100 ms, so 1000 ms later
        // is 1100 ms, the end of frame 11.
        Assert.Equal(11, timerAt);
        Assert.Equal(timerAt, delayAt);
    }

    [Fact]
    public void Default_timers_follow_time_scale_and_unscaled_ones_do_not()
    {
        long unscaledAt = -1;
        // At half speed a 100 ms frame moves the scaled clock by 50 ms, so one second takes 20
        // frames. The unscaled provider still needs 10.
        Time.TimeScale = 0.5f;
        using var scaled = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => Note());
        using var unscaled = Observable.Timer(TimeSpan.FromSeconds(1), ReactiveProviders.UnscaledTime)
            .Subscribe(_ => unscaledAt = Time.FrameCount);

        m_Host.Step(25);

        Assert.Equal(10, unscaledAt);
        Assert.Equal(new long[] { 20 }, m_Frames);
    }

    [Fact]
    public void Reactive_property_values_pass_through_frame_and_time_operators()
    {
        var property = new ReactiveProperty<int>(0);
        var delayed = new List<(long Frame, int Value)>();
        var settled = new List<(long Frame, int Value)>();
        // A ReactiveProperty hands its current value to a new subscriber, so the 0 enters both
        // operators at frame 0, before any step.
        using var a = property.DelayFrame(2).Subscribe(v => delayed.Add((Time.FrameCount, v)));
        using var b = property.Debounce(TimeSpan.FromMilliseconds(300)).Subscribe(v => settled.Add((Time.FrameCount, v)));

        m_Host.Step(1);
        property.Value = 1; // after frame 1
        m_Host.Step(1);
        property.Value = 2; // after frame 2: the debounce waits 300 ms from here
        m_Host.Step(6);

        // DelayFrame keeps all three values, each two frames after it was set: 0 to 2, 1 to 3, 2
        // to 4. Debounce starts its wait again on each value, so only the last survives, at 200 +
        // 300 = 500 ms, which is frame 5.
        Assert.Equal(new[] { (2L, 0), (3L, 1), (4L, 2) }, delayed);
        Assert.Equal(new[] { (5L, 2) }, settled);
        property.Dispose();
    }

    [Fact]
    public void Every_value_changed_sees_a_transform_move_in_the_frame_it_moved()
    {
        var mover = new GameObject("Mover").Transform;
        var seen = new List<(long Frame, float X)>();
        using var subscription = Observable.EveryValueChanged(mover, t => t.Position.X)
            .Subscribe(x => seen.Add((Time.FrameCount, x)));

        m_Host.Step(2);
        mover.Position = new Vector3(3, 0, 0);
        m_Host.Step(2);

        // The first entry is the value read on subscribing, at frame 0. The move is made after
        // frame 2, so frame 3 is the first to compare and see it; frame 4 adds nothing because X
        // has not changed again.
        Assert.Equal(new[] { (0L, 0f), (3L, 3f) }, seen);
    }

    [Fact]
    public void Work_subscribed_on_another_thread_still_runs_on_the_main_thread()
    {
        var threads = new List<int>();
        // Take(3) ends the subscription by itself.
        var subscribed = Task.Run(() => Observable.EveryUpdate().Take(3).Subscribe(_ => threads.Add(Environment.CurrentManagedThreadId)));

        // Both conditions are needed: the third value can arrive before Subscribe has returned on
        // the pool thread, and the task's result is asserted next.
        m_Host.RunUntilReal(() => threads.Count == 3 && subscribed.IsCompleted);

        Assert.True(subscribed.IsCompletedSuccessfully);
        Assert.All(threads, t => Assert.Equal(m_MainThread, t));
    }

    [Fact]
    public void A_new_host_reinstalls_the_defaults_and_drops_work_of_the_old_engine()
    {
        Assert.Same(ReactiveProviders.Frames, ObservableSystem.DefaultFrameProvider);
        Assert.Same(ReactiveProviders.ScaledTime, ObservableSystem.DefaultTimeProvider);
        // One counter shows two sources: updates add 1 and the timer adds 100, so a final 2 means
        // two updates and no timer.
        var oldTicks = 0;
        Observable.EveryUpdate().Subscribe(_ => oldTicks++);
        Observable.Timer(TimeSpan.FromMilliseconds(500)).Subscribe(_ => oldTicks += 100);
        m_Host.Step(2);
        // A foreign provider is put in place so that the later Same check can pass only if the new
        // host installs the engine's own again.
        ObservableSystem.DefaultFrameProvider = new FakeFrameProvider();
        // Dispose of the test class calls this a second time, so the host has to accept being
        // disposed twice.
        m_Host.Dispose();

        using var next = new HeadlessHost(frameMilliseconds: 100);
        // Ten frames are 1000 ms, well past the 500 ms at which the old timer would have fired.
        next.Step(10);

        Assert.Equal(2, oldTicks);
        Assert.Same(ReactiveProviders.Frames, ObservableSystem.DefaultFrameProvider);
        using var subscription = Observable.EveryUpdate().Subscribe(_ => Note());
        next.Step(1);
        // Frame 11 is the ten steps plus one of the new host: the two frames of the old one are
        // not counted on.
        Assert.Equal(new long[] { 11 }, m_Frames);
    }

    [Fact]
    public void An_error_no_subscriber_handles_goes_to_the_log()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        using var subscription = Observable.EveryUpdate().Subscribe(_ => throw new InvalidOperationException("broken stream"));
        // The exception must not come out of Step, or the test would end here before looking at
        // the log.
        m_Host.Step(1);

        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken stream"));
    }
}
