/*
 * Checks Transform.Children, a live view over a transform's children, and FindDescendant, a search
 * by name through the levels below. Node builds small trees and Names flattens a view into an
 * array for comparison. The tests cover sibling order, the cost of a walk, changes made during a
 * walk and objects already marked for destruction.
 */
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Core;

public class TransformChildrenTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static Transform Node(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        if (parent is not null)
        {
            t.SetParent(parent, worldPositionStays: false);
        }
        return t;
    }

    private static string[] Names(TransformChildren children)
    {
        var names = new List<string>();
        foreach (var child in children)
        {
            names.Add(child.Name);
        }
        return names.ToArray();
    }

    [Fact]
    public void Children_is_a_live_view_that_follows_adds_removes_and_order()
    {
        var root = Node("root");
        // Taken before any child exists, and not fetched again, so later contents prove that the
        // view reads the current list.
        var children = root.Children;
        var a = Node("a", root);
        var b = Node("b", root);
        Assert.Equal(["a", "b"], Names(children));

        var c = Node("c", root);
        c.SetAsFirstSibling();
        // The order goes from a, b, c to c, a, b when c is put first, and to c, b once a leaves.
        a.SetParent(null);
        Assert.Equal(["c", "b"], Names(children));
        Assert.Equal(2, children.Count);
        Assert.Same(b, children[1]);
        Assert.Equal(["c", "b"], children.Select(t => t.Name));
    }

    [Fact]
    public void Walking_the_children_allocates_nothing()
    {
        var root = Node("root");
        for (var i = 0; i < 8; i++)
        {
            Node("n" + i, root);
        }
        var count = 0;
        void Walk()
        {
            foreach (var child in root.Children)
            {
                count += child.ChildCount + 1;
            }
        }
        // One unmeasured walk first, so that one-time costs such as compiling the method fall
        // outside the measurement.
        Walk();
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Walk();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the 8 children is childless and adds 1; the warm-up and the 100 measured walks
        // make 101 × 8 = 808.
        Assert.Equal(808, count);
    }

    [Fact]
    public void Reparenting_while_walking_the_view_fails_loudly_and_works_on_a_copy()
    {
        var root = Node("root");
        var elsewhere = Node("elsewhere");
        Node("a", root);
        Node("b", root);

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var child in root.Children)
            {
                child.SetParent(elsewhere);
            }
        });

        // ToArray takes a snapshot, so moving children no longer disturbs the walk. If a had
        // already moved before the exception, only b is left here, and the final order is a, b
        // either way.
        foreach (var child in root.Children.ToArray())
        {
            child.SetParent(elsewhere);
        }
        Assert.Equal(0, root.ChildCount);
        Assert.Equal(["a", "b"], Names(elsewhere.Children));
    }

    [Fact]
    public void FindDescendant_goes_depth_first_in_child_order_and_skips_itself_and_destroyed_ones()
    {
        // root ─┬ arm ── hand(deep) ── finger
        //       └ hand(shallow)
        var root = Node("hand");
        var arm = Node("arm", root);
        var deepHand = Node("hand", arm);
        var finger = Node("finger", deepHand);
        var shallowHand = Node("hand", root);

        Assert.Same(deepHand, root.FindDescendant("hand"));
        Assert.Same(finger, root.FindDescendant("finger"));
        Assert.Same(finger, arm.FindDescendant("finger"));
        // Names are compared with case, so "Finger" does not match "finger".
        Assert.Null(root.FindDescendant("Finger"));
        Assert.Null(root.FindDescendant("leg"));
        Assert.Null(finger.FindDescendant("hand"));

        // No frame is stepped: the marked arm and everything beneath it must drop out of the
        // search at once, which leaves the shallow hand as the first match.
        EngineObject.Destroy(arm.GameObject);
        Assert.Same(shallowHand, root.FindDescendant("hand"));
        Assert.Null(root.FindDescendant("finger"));
    }
}
