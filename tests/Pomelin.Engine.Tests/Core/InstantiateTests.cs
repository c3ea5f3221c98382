/*
 * Checks what Instantiate copies and how prefab templates stay apart from their copies. The Linker
 * behaviour carries references, collections and a wake counter, so a copy shows which links were
 * redirected, which were kept and which data became its own. The prefab test loads a registered
 * builder through ResourceStore and then instantiates the result.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;

namespace Pomelin.Engine.Tests.Core;

public class InstantiateTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private sealed class Linker : Behaviour
    {
        public Transform? Inside;
        public GameObject? Outside;
        public Linker[] Peers = Array.Empty<Linker>();
        public List<Transform> Points = new();
        public List<string> Notes = new();
        public int[] Scores = { 1, 2 };
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Copy_points_inner_references_at_the_copies_and_keeps_outer_ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("item");
        var label = new GameObject("label");
        label.Transform.SetParent(root.Transform);
        var linker = root.AddComponent<Linker>();
        linker.Inside = label.Transform;
        linker.Outside = outside;
        // A component that refers to itself through an array: the copy's array must hold the copy,
        // while the source's array keeps the source.
        linker.Peers = new[] { linker };
        linker.Points = new List<Transform> { label.Transform, outside.Transform };

        // Given a component, Instantiate copies the whole object with its children and returns the
        // matching component on the copy.
        var copy = EngineObject.Instantiate(linker);

        Assert.Equal("item(Clone)", copy.Name);
        Assert.NotSame(linker, copy);
        Assert.Same(copy.Transform.Find("label"), copy.Inside);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy, copy.Peers[0]);
        Assert.Same(linker, linker.Peers[0]);
        Assert.Same(copy.Transform.GetChild(0), copy.Points[0]);
        Assert.Same(outside.Transform, copy.Points[1]);
        Assert.NotEqual(linker.InstanceId, copy.InstanceId);
        // Writing to the copy's list and array must not reach the source, which proves that
        // collections are duplicated even when they hold plain values.
        copy.Notes.Add("copy only");
        copy.Scores[0] = 99;
        Assert.Empty(linker.Notes);
        Assert.Equal(1, linker.Scores[0]);
        Assert.Equal(1, linker.Awakes);
        Assert.Equal(2, copy.Awakes); // the copied count, plus the copy's own Awake
    }

    [Fact]
    public void Prefab_template_never_wakes_and_its_copies_do()
    {
        var built = 0;
        ResourceStore.RegisterPrefab("GUI/Thing", () =>
        {
            built++;
            var go = new GameObject("Thing");
            go.AddComponent<Linker>();
            return go;
        });

        var template = ResourceStore.Load<GameObject>("GUI/Thing")!;
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(ResourceStore.Load<GameObject>("GUI/Thing")!);

        // Two loads of the same path share one template, so the builder ran once.
        Assert.Equal(1, built);
        // The builder adds its component in the ordinary way, yet Awake has not run on the
        // template. Each copy therefore starts from a count of 0 and reaches 1.
        Assert.Equal(0, template.GetComponent<Linker>()!.Awakes);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(1, first.GetComponent<Linker>()!.Awakes);
        Assert.Equal(1, second.GetComponent<Linker>()!.Awakes);
        // The expression is non-null only if the search returns the template's own component;
        // finding one of the two copies is fine and gives null.
        Assert.Null(EngineObject.FindFirstObjectByType<Linker>(includeInactive: true) is { } l && l.GameObject == template ? l : null);
        Assert.Null(ResourceStore.Load<GameObject>("GUI/Missing"));
        Assert.Null(ResourceStore.Load<GameObject>("../GUI/Thing"));
    }
}
