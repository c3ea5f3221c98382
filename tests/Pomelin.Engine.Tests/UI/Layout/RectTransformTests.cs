/*
 * Checks how a rectangle's anchors, pivot, position and size become a screen rectangle, and how
 * that rectangle reacts to its parent, to its transform and to screen scaling. A test builds a
 * canvas and elements through UiBuilder, changes a property, then reads ScreenRect directly with
 * no frame stepped in between, so the layout values must be current as soon as they are read. Y
 * grows upwards and rectangles are given by their lower-left corner.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Layout;

public class RectTransformTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test runs on its own host,
    /// which Dispose ends.
    /// </summary>
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    // Screen 1080 x 1920, one canvas unit per pixel: the canvas rectangle is the screen.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rectangle
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(490, 935, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new Rect(970, 1850, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(10, 20, 1060, 1880) },
        { new(0, 1), Vector2.One, new(0.5f, 1), new(0, -10), new(-100, 60), new Rect(50, 1850, 980, 60) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 50), new Rect(540, 910, 100, 50) },
        { new(0.25f, 0), new(0.75f, 0), new(0.5f, 0), new(0, 30), new(0, 200), new Rect(270, 30, 540, 200) },
    };

    /// <summary>
    /// Size is added to the span between the anchors. In the fifth case the anchors span 1080, so
    /// -100 leaves 980; the pivot is at x 540 and y 1920 - 10 = 1910, which puts the lower-left
    /// corner at (540 - 490, 1910 - 60) = (50, 1850).
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var canvas = UiBuilder.Canvas();
        var rect = UiBuilder.Element("E", canvas, default, default);
        rect.Set(anchorMin, anchorMax, pivot, position, size);

        UiBuilder.AssertRect(expected, rect.ScreenRect);
        Assert.True(rect.ContainsScreenPoint(expected.Center));
        // One unit past the upper-right corner on both axes must miss; the corner itself is not
        // tested.
        Assert.False(rect.ContainsScreenPoint(expected.Max + new Vector2(1, 1)));
    }

    [Fact]
    public void Offsets_round_trip_and_a_child_follows_its_stretched_parent()
    {
        var canvas = UiBuilder.Canvas();
        // Stretch takes inward distances, while OffsetMax is measured from the upper-right anchor,
        // so right 40 and top 20 read back as (-40, -20). The size is 1080 - 80 by 1920 - 120.
        var panel = UiBuilder.Element("Panel", canvas, default, default).Stretch(left: 40, bottom: 100, right: 40, top: 20);
        Assert.Equal(new Vector2(40, 100), panel.OffsetMin);
        Assert.Equal(new Vector2(-40, -20), panel.OffsetMax);
        UiBuilder.AssertRect(new Rect(40, 100, 1000, 1800), panel.ScreenRect);

        var child = UiBuilder.Element("Child", panel, default, new Vector2(200, 100));
        // Anchor and pivot both go to the lower-right corner, so the child's right edge sits on
        // the panel's at 1040 and its left edge at 1040 - 200 = 840.
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.Pivot = new Vector2(1, 0);
        UiBuilder.AssertRect(new Rect(840, 100, 200, 100), child.ScreenRect);

        // Only the panel changes here. Its right edge moves to 1080 - 140 = 940, and the child
        // must follow to 740 without being touched.
        panel.OffsetMax = new Vector2(-140, -20);
        UiBuilder.AssertRect(new Rect(740, 100, 200, 100), child.ScreenRect);
    }

    [Fact]
    public void Local_scale_and_rotation_act_about_the_pivot_and_local_position_moves_the_pivot()
    {
        var canvas = UiBuilder.Canvas();
        // The expected values below rest on centred anchors and pivot: the pivot is at (540 + 100,
        // 960) = (640, 960).
        var rect = UiBuilder.Element("E", canvas, new Vector2(100, 0), new Vector2(100, 50));
        // Doubling about the pivot gives 200 x 100 around (640, 960), hence the corner (540, 910).
        rect.Transform.LocalScale = new Vector3(2, 2, 1);
        UiBuilder.AssertRect(new Rect(540, 910, 200, 100), rect.ScreenRect);

        rect.Transform.LocalScale = Vector3.One;
        // A quarter turn swaps the sides to 50 x 100 around the same pivot, hence the corner (615,
        // 910).
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        UiBuilder.AssertRect(new Rect(615, 910, 50, 100), rect.ScreenRect);
        rect.Transform.LocalRotation = Quaternion.Identity;

        // Code that sets the local position (as a dialog centring a lone button does) moves the pivot there.
        Assert.Equal(new Vector3(100, 0, 0), rect.Transform.LocalPosition);
        // The anchored position has to be derived back from the local position, or the next layout
        // read would put the element at its old place.
        rect.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        UiBuilder.AssertRect(new Rect(490, 935, 100, 50), rect.ScreenRect);

        // A mirrored element keeps its place: the frame flips about the pivot.
        rect.Transform.LocalScale = new Vector3(-1, 1, 1);
        UiBuilder.AssertRect(new Rect(490, 935, 100, 50), rect.ScreenRect);
    }

    [Fact]
    public void Screen_points_map_to_local_points_and_back()
    {
        var canvas = UiBuilder.Canvas(scaled: true);
        // Half of 1080 x 1920 gives a scale of 0.5, so the box at (100, 200) starts at pixel (50,
        // 100). The point is (75, 100) pixels further in, which is (150, 200) canvas units.
        Screen.SetSize(540, 960);
        var rect = UiBuilder.Box("E", canvas, 100, 200, 300, 400);
        var local = rect.ScreenToLocal(new Vector2(50 + 75, 100 + 100));
        Assert.Equal(new Vector2(150, 200), local, new Vector2Comparer());
        Assert.Equal(new Vector2(125, 200), rect.LocalToScreen(local), new Vector2Comparer());
    }

    /// <summary>
    /// Scaling leaves rounding errors, so points closer than 0.01 count as equal.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Two points can be equal within the tolerance and still differ in their bits, so a
        /// constant is the hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
