/*
 * Tests the vertical, horizontal and grid layout groups, the content size fitter and the moment at
 * which layout takes effect. Tests build a container and its children on an unscaled canvas, run
 * the layout with UiSystem.ForceLayout or a host frame, and compare the children's screen
 * rectangles. Setting properties does not move anything by itself, so the layout has to run before
 * the rectangles are read. Since y grows upwards, the first child of a vertical group has the
 * highest y.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Layout;

public class LayoutGroupTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly Canvas m_Canvas;

    public LayoutGroupTests() => m_Canvas = UiBuilder.Canvas();

    public void Dispose() => m_Host.Dispose();

    private RectTransform Child(RectTransform parent, string name, float preferredW, float preferredH)
    {
        // The element's own size of 10 x 10 differs from its preferred size, so a result shows
        // which of the two the group used.
        var child = UiBuilder.Element(name, parent, default, new Vector2(10, 10));
        var element = child.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredW;
        element.PreferredHeight = preferredH;
        return child;
    }

    /// <summary>
    /// The group's top is at 700, less 30 padding is 670. A fills 620 to 670, and after a gap of 5
    /// B fills 535 to 615. The content is 135 high in an inner height of 530, which leaves 395
    /// spare: MiddleCenter moves A down by half of it to 422.5, LowerLeft by the whole to 225, and
    /// expanding adds 197.5 to each child's height. UpperRight aligns to 500 - 20 = 480.
    /// </summary>
    public static TheoryData<TextAnchor, bool, bool, Rect, Rect> VerticalCases => new()
    {
        // alignment, control width, expand height -> first and second child's screen rectangles
        // Group: (100, 100) 400 x 600; padding L10 R20 T30 B40; spacing 5; children 100x50 and 200x80.
        { TextAnchor.UpperLeft, true, false, new Rect(110, 620, 100, 50), new Rect(110, 535, 200, 80) },
        { TextAnchor.UpperRight, true, false, new Rect(380, 620, 100, 50), new Rect(280, 535, 200, 80) },
        { TextAnchor.MiddleCenter, true, false, new Rect(245, 422.5f, 100, 50), new Rect(195, 337.5f, 200, 80) },
        { TextAnchor.LowerLeft, true, false, new Rect(110, 225, 100, 50), new Rect(110, 140, 200, 80) },
        // Not controlling the width keeps the children's own width (10).
        { TextAnchor.UpperLeft, false, false, new Rect(110, 620, 10, 50), new Rect(110, 535, 10, 80) },
        // Force-expanding the height shares the spare 395 between the two.
        { TextAnchor.UpperLeft, true, true, new Rect(110, 422.5f, 100, 247.5f), new Rect(110, 140, 200, 277.5f) },
    };

    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void Vertical_group_stacks_children_with_padding_spacing_and_alignment(
        TextAnchor alignment, bool controlWidth, bool expandHeight, Rect first, Rect second)
    {
        var group = UiBuilder.Box("Group", m_Canvas, 100, 100, 400, 600);
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectPadding(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = controlWidth;
        layout.ChildForceExpandHeight = expandHeight;
        var a = Child(group, "A", 100, 50);
        var b = Child(group, "B", 200, 80);

        UiSystem.ForceLayout();

        UiBuilder.AssertRect(first, a.ScreenRect);
        UiBuilder.AssertRect(second, b.ScreenRect);
        // Across the stacking direction the widest child counts, 200 when widths are controlled
        // and otherwise the children's own 10. Along it the heights and the gap add up to 205 with
        // the padding, and that stays the same when the children are expanded.
        Assert.Equal(10 + 20 + (controlWidth ? 200 : 10), layout.GetPreferredSize(Axis.Horizontal), 3);
        Assert.Equal(30 + 40 + 50 + 5 + 80, layout.GetPreferredSize(Axis.Vertical), 3);
    }

    [Fact]
    public void Horizontal_group_skips_inactive_and_ignored_children()
    {
        var group = UiBuilder.Box("Row", m_Canvas, 0, 0, 1000, 100);
        var layout = group.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var a = Child(group, "A", 100, 40);
        var hidden = Child(group, "Hidden", 100, 40);
        hidden.GameObject.SetActive(false);
        var ignored = Child(group, "Ignored", 100, 40);
        ignored.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var b = Child(group, "B", 150, 60);

        UiSystem.ForceLayout();

        // B starts at 100 + 10 = 110, so the hidden and the ignored child take neither width nor
        // spacing; counted in, they would push B to 330. Middle alignment centres each child in
        // the height of 100: (100 - 40) / 2 = 30 and (100 - 60) / 2 = 20.
        UiBuilder.AssertRect(new Rect(0, 30, 100, 40), a.ScreenRect);
        UiBuilder.AssertRect(new Rect(110, 20, 150, 60), b.ScreenRect);
    }

    [Fact]
    public void Grid_with_fixed_columns_fills_rows_from_the_upper_left_and_a_fitter_sizes_it()
    {
        var grid = UiBuilder.Element("Grid", m_Canvas, default, default);
        // Anchors and pivot sit at the upper left and the size starts at zero, so the size
        // asserted below comes from the fitter, and the grid grows right and down from the corner
        // at (0, 1920).
        grid.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 0), new Vector2(0, 0));
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        layout.CellSize = new Vector2(100, 120);
        layout.Spacing = new Vector2(10, 20);
        layout.Padding = RectPadding.All(5);
        var fitter = grid.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        // ToArray is needed for more than the lookups below: Select is lazy, and without it no
        // cell would exist when the layout runs.
        var cells = Enumerable.Range(0, 5).Select(i => UiBuilder.Element("Cell" + i, grid, default, default)).ToArray();

        UiSystem.ForceLayout();

        // Five cells in three columns need two rows, which makes 330 x 270 with gaps and padding.
        Assert.Equal(new Vector2(5 + 3 * 100 + 2 * 10 + 5, 5 + 2 * 120 + 20 + 5), grid.Rect.Size);
        UiBuilder.AssertRect(new Rect(5, 1920 - 5 - 120, 100, 120), cells[0].ScreenRect);
        UiBuilder.AssertRect(new Rect(225, 1920 - 5 - 120, 100, 120), cells[2].ScreenRect);
        // Cell 4 is in the second row and second column: x is 5 + 100 + 10 = 115, and its lower
        // edge is two cells and one gap, 260, below the top padding.
        UiBuilder.AssertRect(new Rect(115, 1920 - 5 - 260, 100, 120), cells[4].ScreenRect);
    }

    [Fact]
    public void Layout_runs_once_per_frame_before_drawing_and_on_demand()
    {
        var list = UiBuilder.Box("List", m_Canvas, 0, 0, 300, 1000);
        list.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(list, "A", 100, 100);

        var b = Child(list, "B", 100, 100);
        // A frame includes a layout pass, so no forced one is needed. A takes 900 to 1000 at the
        // top of the list, and B comes right below it at 800.
        m_Host.Step();
        UiBuilder.AssertRect(new Rect(0, 800, 100, 100), b.ScreenRect);

        // Moving a child in the sibling order shows after the next layout, or at once when forced.
        b.Transform.SetAsFirstSibling();
        // The old position is asserted on purpose: changing the sibling order does not trigger a
        // layout by itself, so code that reads a rectangle in the same frame must force one first.
        UiBuilder.AssertRect(new Rect(0, 800, 100, 100), b.ScreenRect);
        UiSystem.ForceLayout();
        UiBuilder.AssertRect(new Rect(0, 900, 100, 100), b.ScreenRect);
        UiBuilder.AssertRect(new Rect(0, 800, 100, 100), a.ScreenRect);
    }
}
