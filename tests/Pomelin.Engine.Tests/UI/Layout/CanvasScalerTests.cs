/*
 * Checks how a scaled canvas adapts to the window's size and how a panel can follow the safe area.
 * Each test sets up Screen first and then builds the canvas, so the canvas is measured against
 * those values. Expected rectangles are in window pixels with y counted from the bottom.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.UI;
using Pomelin.Engine.UI.Layout;

namespace Pomelin.Engine.Tests.UI.Layout;

public class CanvasScalerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The factor is the smaller of width / 1080 and height / 1920, and the canvas size is the
    /// window divided by it. For 1920 x 1080 the ratios are 1.778 and 0.5625; the second wins and
    /// gives 1920 / 0.5625 = 3413.33 by 1080 / 0.5625 = 1920 units.
    /// </summary>
    [Theory]
    // window, expected factor, canvas size in units: the smaller ratio wins, the other axis gets more units
    [InlineData(1080, 1920, 1.0f, 1080f, 1920f)]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(720, 1920, 0.6666667f, 1080f, 2880f)]
    [InlineData(1920, 1080, 0.5625f, 3413.3333f, 1920f)]
    [InlineData(1280, 720, 0.375f, 3413.3333f, 1920f)]
    public void Reference_resolution_is_matched_by_the_smaller_ratio(int width, int height, float factor, float unitsW, float unitsH)
    {
        Screen.SetSize(width, height);
        var canvas = UiBuilder.Canvas(scaled: true);

        Assert.Equal(factor, canvas.ScaleFactor, 4);
        var size = canvas.RectTransform.Rect.Size;
        Assert.Equal(unitsW, size.X, 2);
        Assert.Equal(unitsH, size.Y, 2);

        // A 200 x 100 unit button in the top-right corner stays in the corner and scales with the window.
        var button = UiBuilder.Element("Button", canvas, new Vector2(-20, -20), new Vector2(200, 100));
        button.AnchorMin = button.AnchorMax = button.Pivot = Vector2.One;
        // The button's far corner is 20 units in from the window's corner, so its near edges are
        // 20 + 200 and 20 + 100 units away, times the factor. In a 540 x 960 window with factor
        // 0.5 that is x 430, y 900 and a size of 100 x 50.
        UiBuilder.AssertRect(new Rect(width - 220 * factor, height - 120 * factor, 200 * factor, 100 * factor), button.ScreenRect);
    }

    [Fact]
    public void Safe_area_insets_reach_a_panel_anchored_to_them()
    {
        Screen.SetSafeAreaInsets(0, 100, 0, 50);
        var canvas = UiBuilder.Canvas(scaled: true);
        var panel = UiBuilder.Element("SafeArea", canvas, default, default);
        var area = Screen.SafeArea;
        // Anchors are fractions of the parent, so the pixel edges are divided by the screen size:
        // 100 / 1920 at the bottom and 1870 / 1920 at the top. With zero position and size the
        // panel fills exactly the space between its anchors, 1920 - 100 - 50 = 1770 high.
        panel.Set(new Vector2(area.X / Screen.Width, area.Y / Screen.Height),
            new Vector2(area.XMax / Screen.Width, area.YMax / Screen.Height), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        UiBuilder.AssertRect(new Rect(0, 100, 1080, 1770), panel.ScreenRect);
    }
}
