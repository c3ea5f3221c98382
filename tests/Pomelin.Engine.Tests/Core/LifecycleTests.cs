/*
 * Pins down when behaviours receive their callbacks: on scene load, on being added, on activation,
 * on destruction, in the fixed-step loop, after an exception and on quit. Recorder writes
 * callbacks to a static journal, which tests compare after stepping the host by whole frames.
 * Tests that care only about the later part of a life clear the journal midway.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    /// <summary>
    /// A 20 ms frame matches the fixed step, so one frame gives exactly one FixedUpdate in the load
    /// test.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly List<string> m_Journal = Recorder.Journal;

    /// <summary>
    /// The journal is static and still holds entries from earlier tests. m_Journal is the same
    /// list, so clearing it here empties both.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => m_Host.Dispose();

    private Recorder Add(GameObject go, bool recordFrames = false)
    {
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable may already have run inside AddComponent, so this flag can only
        // influence the per-frame callbacks, which come later.
        r.RecordFrames = recordFrames;
        return r;
    }

    [Fact]
    public void Loading_scene_wakes_every_object_before_any_starts_then_updates_in_frame_order()
    {
        SceneManager.Register("Scenes/Test", scene =>
        {
            var a = new GameObject("A");
            var b = new GameObject("B");
            b.Transform.SetParent(a.Transform);
            // During the build, nothing has woken yet.
            Add(a, recordFrames: true);
            Add(b);
            Assert.Empty(m_Journal);
        });

        // The request only queues the load; the next frame builds the scene, wakes it and runs its
        // first updates, all within one Step.
        SceneManager.RequestLoad("Scenes/Test");
        m_Host.Step();

        // Awake and OnEnable come in pairs per object, parent before child, and both objects
        // finish them before the first Start. B records no frame callbacks, so only A shows the
        // fixed, normal and late order.
        Assert.Equal(new[]
        {
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            "A.Start", "B.Start",
            "A.FixedUpdate", "A.Update", "A.LateUpdate",
        }, m_Journal);
    }

    public static TheoryData<string, bool, bool, string[], string[]> AddedComponentCases => new()
    {
        // case, object active, component enabled, callbacks at once, callbacks after one frame
        { "active and enabled", true, true, new[] { "X.Awake", "X.OnEnable" }, new[] { "X.Awake", "X.OnEnable", "X.Start" } },
        { "inactive object", false, true, Array.Empty<string>(), Array.Empty<string>() },
        { "disabled component", true, false, new[] { "X.Awake" }, new[] { "X.Awake" } },
    };

    [Theory]
    [MemberData(nameof(AddedComponentCases))]
    public void Added_component_wakes_according_to_its_object_and_flag(
        string _, bool objectActive, bool enabled, string[] atOnce, string[] afterFrame)
    {
        var go = new GameObject("X");
        go.SetActive(objectActive);
        // An inactive object holds back even Awake, whereas a disabled component on an active
        // object still gets Awake but neither OnEnable nor Start.
        var r = enabled ? Add(go) : AddDisabled(go);
        Assert.Equal(atOnce, m_Journal);
        m_Host.Step();
        Assert.Equal(afterFrame, m_Journal);
        Assert.Equal(objectActive && enabled, r.IsActiveAndEnabled);
    }

    private Recorder AddDisabled(GameObject go)
    {
        // Disable during Awake, the only moment before OnEnable a caller can reach.
        return go.AddComponent<DisablesItselfOnAwake>();
    }

    private sealed class DisablesItselfOnAwake : Recorder
    {
        protected override void Awake()
        {
            base.Awake();
            // Switched off after the base has noted Awake, so the journal ends at "X.Awake".
            Enabled = false;
        }
    }

    [Fact]
    public void Activating_an_inactive_object_wakes_enables_and_starts_it_once()
    {
        var go = new GameObject("X");
        go.SetActive(false);
        Add(go);
        m_Host.Step();
        Assert.Empty(m_Journal);

        go.SetActive(true);
        m_Host.Step();
        // Switching off and on again between frames gives OnDisable and OnEnable at once, but
        // Awake and Start do not come a second time.
        go.SetActive(false);
        go.SetActive(true);
        m_Host.Step();

        Assert.Equal(new[] { "X.Awake", "X.OnEnable", "X.Start", "X.OnDisable", "X.OnEnable" }, m_Journal);
    }

    [Fact]
    public void Destroyed_object_leaves_lookups_at_once_and_reads_as_none_after_the_frame()
    {
        var go = new GameObject("X");
        var r = Add(go);
        m_Host.Step();
        m_Journal.Clear();

        EngineObject.Destroy(go);

        Assert.Null(EngineObject.FindFirstObjectByType<Recorder>());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Null(GameObject.Find("X"));
        Assert.False(go == null); // torn down only at the end of the frame
        // The token is cancelled by Destroy itself, so work tied to it can stop before the
        // teardown at the end of the frame.
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);

        m_Host.Step();

        // The variable still holds a reference; the engine's own equality reports a torn-down
        // object as null, which is why IsAlive can still be called on it.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.False(go.IsAlive());
        Assert.Equal(new[] { "X.OnDisable", "X.OnDestroy" }, m_Journal);
        Assert.Empty(SceneManager.ActiveScene.GetRootGameObjects());
    }

    [Fact]
    public void Destroying_a_parent_tears_down_its_children_and_a_destroyed_component_leaves_its_object()
    {
        var parent = new GameObject("P");
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform);
        Add(parent);
        var childRecorder = Add(child);
        var other = new GameObject("O");
        var otherRecorder = Add(other);
        m_Host.Step();
        m_Journal.Clear();

        EngineObject.Destroy(parent);
        // Destroying a component removes only that component: its object O stays alive, whereas
        // destroying P also takes the child C and the component on it.
        EngineObject.Destroy(otherRecorder);
        m_Host.Step();

        Assert.True(child == null);
        Assert.True(childRecorder == null);
        Assert.True(otherRecorder == null);
        Assert.True(other.IsAlive());
        Assert.Contains("C.OnDestroy", m_Journal);
        Assert.Contains("O.OnDestroy", m_Journal);
    }

    [Fact]
    public void Delayed_destroy_happens_when_scaled_time_has_passed()
    {
        var go = new GameObject("X");
        // Five frames of 20 ms reach the 0.1 s delay exactly, so the destroy must fire in the
        // frame where time equals the delay, not one later.
        EngineObject.Destroy(go, 0.1f);

        m_Host.Step(4); // 80 ms
        Assert.True(go.IsAlive());
        m_Host.Step(1); // 100 ms
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Fixed_update_runs_on_a_20_ms_accumulator()
    {
        var go = new GameObject("X");
        var counter = go.AddComponent<FixedCounter>();
        m_Host.FrameLength = TimeSpan.FromMilliseconds(30);

        m_Host.Step(10); // 300 ms of frames: 15 fixed steps

        Assert.Equal(15, counter.Steps);
        // Leftover time carries over: 30 ms gives one step and leaves 10, then 10 + 30 = 40 gives
        // two steps and leaves 0. The pattern 1, 2 repeats five times, which makes 15.
        Assert.Equal(new[] { 1, 2, 1, 2, 1, 2, 1, 2, 1, 2 }, counter.PerFrame);
    }

    private sealed class FixedCounter : Behaviour
    {
        private int m_ThisFrame;
        public int Steps { get; private set; }
        public List<int> PerFrame { get; } = new();

        protected override void FixedUpdate()
        {
            Steps++;
            m_ThisFrame++;
        }

        protected override void Update()
        {
            // Closes the count for this frame. It relies on FixedUpdate running before Update in
            // the same frame.
            PerFrame.Add(m_ThisFrame);
            m_ThisFrame = 0;
        }
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_other_behaviours_keep_running()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);
        // Added before the good behaviour and throwing in each Update, so the good one gets its
        // three updates only if the exception is contained per callback.
        new GameObject("bad").AddComponent<Throws>();
        var good = new GameObject("good").AddComponent<FixedCounter>();

        m_Host.Step(3);

        Assert.Equal(3, good.PerFrame.Count);
        Assert.True(sink.Contains(LogLevel.Error, "Throws.Update"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Quit_tells_every_awake_behaviour()
    {
        Add(new GameObject("X"));
        var quitting = 0;
        Application.Quitting += () => quitting++;

        // No frame has run, so X is awake but not started; being awake is enough to be told, and
        // the callbacks run inside this call.
        Application.Quit();

        Assert.Contains("X.OnApplicationQuit", m_Journal);
        Assert.Equal(1, quitting);
        Assert.True(Application.IsQuitting);
    }
}
