/*
 * Scrolls a list of 40 buttons by code, wheel and drag, and checks where the content ends up and
 * which rows were clicked. AnchoredPosition.Y is the distance scrolled: 0 at the top and 4000 -
 * 600 = 3400 at the bottom. The normalised position runs the other way, as 1 - y / 3400. The
 * content's height comes from its layout group and size fitter, so a frame must run after rows
 * change and before positions are read.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Controls;

public class ScrollRectTests : IDisposable
{
    private const float RowHeight = 100;
    private readonly HeadlessHost m_Host = new();
    private readonly PointerScript m_Pointer;
    private readonly ScrollRect m_Scroll;
    private readonly RectTransform m_Content;
    private readonly List<string> m_Clicks = new();

    // A 600-high viewport at (0, 200) with a content list pinned to its top, rows 100 high.
    public ScrollRectTests()
    {
        m_Pointer = new PointerScript(m_Host);
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Image("View", canvas, 0, 200, 500, 600);
        view.GameObject.AddComponent<Mask>();
        m_Scroll = view.GameObject.AddComponent<ScrollRect>();
        m_Content = UiBuilder.Element("Content", view, default, default);
        // Anchors (0, 1) to (1, 1) with the pivot at the top make the content as wide as the view
        // and let it grow downwards, so new rows at the end do not move the first ones.
        m_Content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        m_Content.GameObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandWidth = true;
        m_Content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        m_Scroll.Content = m_Content;
        AddRows(40);
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    private void AddRows(int count)
    {
        // Counts on from the rows already there, so names stay unique: a later call with 20 adds
        // Row40 to Row59.
        var start = m_Content.Transform.ChildCount;
        for (var i = start; i < start + count; i++)
        {
            var row = UiBuilder.Image("Row" + i, m_Content, 0, 0, 500, RowHeight);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            // The listener captures this local, which is new in each pass. The variable i is
            // shared by the whole loop and would hold its final value by the time of a click.
            var name = row.Name;
            row.GameObject.AddComponent<Button>().OnClick.AddListener(() => m_Clicks.Add(name));
        }
    }

    [Fact]
    public void The_list_starts_at_the_top_and_normalised_positions_set_and_read_back()
    {
        Assert.Equal(1, m_Scroll.VerticalNormalizedPosition, 3);
        m_Scroll.VerticalNormalizedPosition = 0;
        // Bottom: the last row's bottom meets the viewport's bottom.
        Assert.Equal(200, m_Content.Transform.GetChild(39).GameObject.RectTransform().ScreenRect.Y, 2);
        m_Scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, m_Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1700, m_Content.AnchoredPosition.Y, 2);   // (4000 - 600) / 2
        // Values out of range are clamped, here to the top.
        m_Scroll.VerticalNormalizedPosition = 7;
        Assert.Equal(1, m_Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_within_bounds()
    {
        m_Pointer.Wheel(new Vector2(250, 500), -3);
        // Three notches down move the list by 180, so 60 each. Ten notches back would be 600,
        // which is past the top, so it stops at 0.
        Assert.Equal(180, m_Content.AnchoredPosition.Y, 2);
        m_Pointer.Wheel(new Vector2(250, 500), 10);
        Assert.Equal(0, m_Content.AnchoredPosition.Y, 2);
        Assert.Equal(1, m_Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_press_drag_scrolls_without_clicking_and_a_tap_still_clicks_a_row()
    {
        m_Pointer.Press(new Vector2(250, 250));
        m_Pointer.MoveTo(new Vector2(250, 300));
        m_Pointer.MoveTo(new Vector2(250, 550));
        m_Pointer.Release();
        // The list has moved by the full 550 - 250, measured from the press, so no distance is
        // lost before the drag is recognised.
        Assert.Equal(300, m_Content.AnchoredPosition.Y, 2);
        Assert.Empty(m_Clicks);

        // Row 3 is now at the top of the view (800 - 100 .. 800 - 0); a tap with a little jitter clicks it.
        m_Pointer.Press(new Vector2(250, 750));
        // Moves by (3, 4), a distance of 5, which still counts as a tap, unlike the first 50 of
        // the drag above.
        m_Pointer.MoveTo(new Vector2(253, 754));
        m_Pointer.Release();
        Assert.Equal(new[] { "Row3" }, m_Clicks);
    }

    [Theory]
    // start position, rows removed (-) or added (+), expected position in units and normalised
    [InlineData(1f, 20, 0f, 1f)]             // at the top, growing keeps the top
    [InlineData(0f, 20, 3400f, 0.3703704f)]  // at the bottom, growing keeps what is shown: the list no longer ends there
    [InlineData(0f, -20, 1400f, 0f)]         // at the bottom, shrinking pulls the list back to its new end
    [InlineData(0.5f, -36, 0f, 1f)]          // shrinking below the view's height: back to the top, and it fits
    public void The_position_stays_valid_after_the_content_changes(float start, int change, float expectedY, float expectedNormalised)
    {
        m_Scroll.VerticalNormalizedPosition = start;
        if (change > 0)
        {
            AddRows(change);
        }
        else
        {
            for (var i = 0; i < -change; i++)
            {
                // An inactive row is still a child, so ChildCount does not shrink and i has to
                // step the index back.
                m_Content.Transform.GetChild(m_Content.Transform.ChildCount - 1 - i).GameObject.SetActive(false);
            }
        }
        m_Host.Step();

        // The range is the content height minus 600. With 60 rows it is 5400, and 1 - 3400 / 5400
        // = 0.3703704. With 20 rows it is 1400, so 3400 is cut to that. Four rows are 400 high and
        // leave nothing to scroll, which reads as 1.
        Assert.Equal(expectedY, m_Content.AnchoredPosition.Y, 2);
        Assert.Equal(expectedNormalised, m_Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void With_inertia_the_list_keeps_moving_after_release_and_slows_to_a_stop()
    {
        m_Scroll.Inertia = true;
        m_Pointer.Press(new Vector2(250, 250));
        m_Pointer.MoveTo(new Vector2(250, 300));
        m_Pointer.MoveTo(new Vector2(250, 400));
        m_Pointer.Release();
        var atRelease = m_Content.AnchoredPosition.Y;
        m_Host.Step(10);
        var later = m_Content.AnchoredPosition.Y;
        Assert.True(later > atRelease);
        m_Host.Advance(5000);
        // The speed must reach exactly zero and not just come near it. The limit of 3400 below is
        // the bottom end, which the glide may not pass.
        Assert.Equal(Vector2.Zero, m_Scroll.Velocity);
        Assert.True(m_Content.AnchoredPosition.Y <= 3400);
    }
}
