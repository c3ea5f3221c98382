/*
 * Exercises two component helpers on a headless host: one that returns a component or adds it when
 * missing, and one that ties a disposable to a component's life. Both are judged against Destroy,
 * which takes effect in two stages. Time moves only when a test calls Step or RunUntil, so a test
 * can tell what happens inside a call from what needs a frame.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Scenes;

namespace Pomelin.Engine.Tests.Core;

public class ComponentHelperTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private sealed class Marker : Behaviour
    {
    }

    private sealed class Owner : Behaviour
    {
    }

    private sealed class CountingSubscription : IDisposable
    {
        public int Disposals;

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void GetOrAddComponent_adds_once_and_then_hands_back_the_same_one()
    {
        var go = new GameObject("holder");
        var first = go.GetOrAddComponent<Marker>();
        var again = go.GetOrAddComponent<Marker>();
        var throughComponent = first.GetOrAddComponent<Marker>();

        Assert.Same(first, again);
        Assert.Same(first, throughComponent);
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void GetOrAddComponent_adds_a_new_one_when_the_old_one_is_being_destroyed()
    {
        var go = new GameObject("holder");
        var old = go.AddComponent<Marker>();
        // No frame runs between this and the next lookup, so the helper has to pass over a
        // component that is already marked for destruction.
        EngineObject.Destroy(old);

        var fresh = go.GetOrAddComponent<Marker>();

        Assert.NotSame(old, fresh);
        m_Host.Step();
        Assert.Same(fresh, go.GetComponent<Marker>());
    }

    public static TheoryData<string> Endings => new() { "component destroyed", "object destroyed", "parent destroyed", "scene unloaded" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_subscription_tied_to_a_component_is_disposed_once_when_it_goes(string ending)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("holder");
        go.Transform.SetParent(parent.Transform);
        var owner = go.AddComponent<Owner>();
        var subscription = new CountingSubscription();
        // AddTo hands back its argument, so calls can be chained. The three frames that follow
        // show that passing time alone disposes nothing.
        Assert.Same(subscription, subscription.AddTo(owner));
        m_Host.Step(3);
        Assert.Equal(0, subscription.Disposals);

        switch (ending)
        {
            case "component destroyed": EngineObject.Destroy(owner); break;
            case "object destroyed": EngineObject.Destroy(go); break;
            case "parent destroyed": EngineObject.Destroy(parent); break;
            case "scene unloaded":
                SceneManager.Register("Scenes/Next", _ => { });
                var loading = SceneManager.LoadSceneAsync("Scenes/Next", LoadSceneMode.Single);
                // The load finishes over frames, so they are pumped until it completes; Single
                // mode is what unloads the scene holding the owner.
                m_Host.RunUntil(() => loading.IsCompleted);
                break;
        }
        // Extra frames let the teardown finish and give a repeated disposal the chance to show as
        // 2.
        m_Host.Step(2);

        Assert.Equal(1, subscription.Disposals);
    }

    [Fact]
    public void A_subscription_tied_to_a_destroyed_component_is_disposed_at_once()
    {
        var owner = new GameObject("holder").AddComponent<Owner>();
        EngineObject.Destroy(owner);
        var subscription = new CountingSubscription();

        subscription.AddTo(owner);

        // No frame was stepped, so AddTo itself must have noticed the dead owner and disposed
        // within the call.
        Assert.Equal(1, subscription.Disposals);
    }
}
