/*
 * Checks two lookup helpers inside a headless host: one returns an existing component or adds it,
 * the other finds a component by object name from a root downwards. Each test builds its own
 * objects, and Dispose ends the host.
 */
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class ComponentExtensionTests : IDisposable
{
    public class Marker : Behaviour
    {
    }

    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void A_component_is_added_only_when_the_object_has_none()
    {
        var go = new GameObject("music");

        var added = go.AddOrGetComponent<Marker>();
        Assert.NotNull(added);
        // This call goes through the Transform, so it covers the Component overload, which must
        // return the same Marker.
        Assert.Same(added, go.Transform.AddOrGetComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
        Assert.Null(((GameObject?)null).AddOrGetComponent<Marker>());
        Assert.Null(((Component?)null).AddOrGetComponent<Marker>());
    }

    [Fact]
    public void The_first_component_on_an_active_object_of_that_name_is_found()
    {
        var root = new GameObject("root", typeof(Marker));
        var hidden = new GameObject("target", typeof(Marker));
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var shown = new GameObject("target", typeof(Marker));
        shown.Transform.SetParent(root.Transform);

        // The inactive object has the same name and was parented first, so a search that ignored
        // the active state would return its Marker.
        Assert.Same(shown.GetComponent<Marker>(), root.FirstByName<Marker>("target"));
        Assert.Same(root.GetComponent<Marker>(), root.FirstByName<Marker>("root"));
        Assert.Throws<InvalidOperationException>(() => root.FirstByName<Marker>("nobody"));
        Assert.Throws<ArgumentNullException>(() => ((GameObject?)null).FirstByName<Marker>("target"));
    }
}
