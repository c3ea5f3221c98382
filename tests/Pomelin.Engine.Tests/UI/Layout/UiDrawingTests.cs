/*
 * Checks the order, colour and clipping of what the interface draws. The constructor puts a
 * recording renderer in place of the real one, a test builds its tree, and one host step runs the
 * frame that fills the recorder. Drawn then turns the commands into short strings that can be
 * compared as a list. Each image has its own red value, which serves as its identity in that list.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Drawing;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Layout;

public class UiDrawingTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingUiRenderer m_Renderer = new();

    public UiDrawingTests() => UiSystem.Renderer = m_Renderer;

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Fills read as red/alpha, so "0.2/0.25" is the image with red 0.2 drawn at a quarter opacity.
    /// The query is lazy and reads the commands when it is enumerated, so it must be used after the
    /// step.
    /// </summary>
    private IEnumerable<string> Drawn() =>
        m_Renderer.Commands.Select(c => c.Kind switch
        {
            UiDrawKind.PushClip => $"clip{c.Bounds.X},{c.Bounds.Y},{c.Bounds.Width},{c.Bounds.Height}",
            UiDrawKind.PopClip => "pop",
            _ => $"{c.Color.R:0.#}/{c.Color.A:0.##}",
        });

    [Fact]
    public void Canvases_draw_by_sorting_order_and_trees_in_sibling_order_with_group_alpha()
    {
        // The front canvas is made first, so creation order alone would draw it first and fail the
        // test.
        var front = UiBuilder.Canvas("Front", sortingOrder: 2);
        var back = UiBuilder.Canvas("Back", sortingOrder: 1);
        UiBuilder.Image("F", front, 0, 0, 10, 10, new Color(0.9f, 0, 0));
        var panel = UiBuilder.Image("Panel", back, 0, 0, 100, 100, new Color(0.1f, 0, 0));
        // Group alpha multiplies into the panel and its children: A has 0.5 of its own and ends at
        // 0.25, B ends at 0.5.
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuilder.Image("A", panel, 0, 0, 10, 10, new Color(0.2f, 0, 0, 0.5f));
        UiBuilder.Image("B", panel, 0, 0, 10, 10, new Color(0.3f, 0, 0));
        var hidden = UiBuilder.Image("Hidden", panel, 0, 0, 10, 10, new Color(0.4f, 0, 0));
        // At zero group alpha no command is expected at all, not a transparent one.
        hidden.GameObject.AddComponent<CanvasGroup>().Alpha = 0;

        m_Host.Step();

        Assert.Equal(new[] { "0.1/0.5", "0.2/0.25", "0.3/0.5", "0.9/1" }, Drawn());
    }

    [Fact]
    public void Nested_masks_clip_to_their_intersection_and_what_lies_outside_is_not_drawn()
    {
        var canvas = UiBuilder.Canvas();
        var outer = UiBuilder.Image("Outer", canvas, 0, 0, 100, 100, new Color(0.1f, 0, 0));
        outer.GameObject.AddComponent<Mask>();
        // Inner covers 50..150 and the outer mask ends at 100, so the clip pushed for its children
        // is 50 x 50 at (50, 50).
        var inner = UiBuilder.Image("Inner", outer, 50, 50, 100, 100, new Color(0.2f, 0, 0));
        inner.GameObject.AddComponent<Mask>();
        UiBuilder.Image("Seen", inner, 0, 0, 20, 20, new Color(0.3f, 0, 0));
        UiBuilder.Image("Outside", inner, 60, 60, 20, 20, new Color(0.4f, 0, 0));   // at 110..130: outside the outer mask

        m_Host.Step();

        // A mask's own image comes before its clip, so the mask limits its children and not
        // itself. Each push has its pop.
        Assert.Equal(new[] { "0.1/1", "clip0,0,100,100", "0.2/1", "clip50,50,50,50", "0.3/1", "pop", "pop" }, Drawn());
        // Command 4 is the "Seen" fill; it must carry the intersection, not just the inner mask's
        // rectangle.
        Assert.Equal(new Rect(50, 50, 50, 50), m_Renderer.Commands[4].Clip);
    }
}
