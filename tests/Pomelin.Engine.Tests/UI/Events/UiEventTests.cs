/*
 * Tests the event type that controls offer to their listeners. An event holds two groups,
 * listeners belonging to the scene and listeners added at run time, and they differ in calling
 * order, in removal and in what a copied object takes over. Tests add listeners that write to a
 * list, invoke the event and compare the list.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Events;

namespace Pomelin.Engine.Tests.UI.Events;

public class UiEventTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Scene_listeners_run_first_then_run_time_ones_in_order_and_survive_remove_all()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        // A named function, because RemoveListener has to be given an equal delegate later; a
        // second lambda with the same body would not match the first.
        void Runtime1() => calls.Add("r1");
        e.AddListener(Runtime1);
        e.AddListener(() => calls.Add("r2"));
        // Added after the run-time listeners on purpose: "s1" and "s2" still come first, so the
        // group decides and not the time of adding.
        e.AddSceneListener(() => calls.Add("s1"));
        e.AddSceneListener(() => calls.Add("s2"));

        e.Invoke();
        Assert.Equal(new[] { "s1", "s2", "r1", "r2" }, calls);

        calls.Clear();
        e.RemoveListener(Runtime1);
        e.Invoke();
        Assert.Equal(new[] { "s1", "s2", "r2" }, calls);

        calls.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(new[] { "s1", "s2" }, calls);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);
        var calls = new List<int>();
        var e = new UiEvent<int>();
        // The failing listener is added first, so the 7 in the list proves that the call went on
        // after the exception. Invoke itself must not throw either, or the test would end there.
        e.AddListener(_ => throw new InvalidOperationException("boom"));
        e.AddListener(calls.Add);

        e.Invoke(7);

        Assert.Equal(new[] { 7 }, calls);
        Assert.Contains(sink.Entries, x => x.Level == LogLevel.Error && x.Message.Contains("boom"));
    }

    private sealed class Clickable : Behaviour
    {
        private UiEvent m_OnClick = new();

        /// <summary>
        /// Hands over the field by reference along with its owner, so the event stored in it can be
        /// replaced when this component turns out to be a copy. Code should therefore reach the
        /// event through this property and not through the field.
        /// </summary>
        public UiEvent OnClick => UiEvent.Own(ref m_OnClick, this);
    }

    [Fact]
    public void A_copied_template_gets_its_own_event_with_the_scene_listeners()
    {
        var calls = new List<string>();
        var template = new GameObject("Template").AddComponent<Clickable>();
        template.OnClick.AddSceneListener(() => calls.Add("scene"));
        template.OnClick.AddListener(() => calls.Add("template"));

        // The copy keeps the scene listener but not the template's run-time one. Invoking both
        // events shows the separation in both directions: "copy" is missing from the template's
        // calls as well.
        var copy = EngineObject.Instantiate(template);
        copy.OnClick.AddListener(() => calls.Add("copy"));

        copy.OnClick.Invoke();
        Assert.Equal(new[] { "scene", "copy" }, calls);
        calls.Clear();
        template.OnClick.Invoke();
        Assert.Equal(new[] { "scene", "template" }, calls);
    }
}
