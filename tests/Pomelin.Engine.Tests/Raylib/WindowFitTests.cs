using Pomelin.Engine.Raylib;

namespace Pomelin.Engine.Tests.Raylib;

/// <summary>The first window on screens of common sizes: inside the work area, ratio kept, never grown.</summary>
public sealed class WindowFitTests
{
    public static TheoryData<int, int, ScreenArea, bool> Screens => new()
    {
        // A 1366x768 laptop with a 27-pixel top panel, as the window manager reports it.
        { 540, 960, new ScreenArea(0, 27, 1366, 741), true },
        // The same screen under no window manager: room is kept for panels anyway.
        { 540, 960, new ScreenArea(0, 0, 1366, 768), false },
        { 540, 960, new ScreenArea(0, 0, 1920, 1080), false },
        { 540, 960, new ScreenArea(0, 32, 1920, 1048), true },
        { 540, 960, new ScreenArea(0, 0, 1280, 720), false },
        // A remembered landscape window wider than the screen.
        { 1600, 900, new ScreenArea(70, 0, 1296, 768), true },
        { 540, 960, new ScreenArea(0, 0, 120, 120), false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_window_fits_inside_the_work_area_with_its_ratio_kept(int width, int height, ScreenArea area, bool exact)
    {
        var window = WindowFit.Fit(width, height, area, exact);

        Assert.True(window.Width <= width && window.Height <= height, $"{window} is larger than asked");
        if (area.Height >= WindowFit.MinimumSide * 2)
        {
            // The window's pixels and its title bar above them lie inside the work area.
            Assert.InRange(window.X, area.X, area.X + area.Width - window.Width);
            Assert.InRange(window.Y - WindowFit.DecorationHeight, area.Y, area.Y + area.Height - window.Height);
        }
        Assert.InRange((double)window.Width / window.Height, (double)width / height - 0.01, (double)width / height + 0.01);
        var shrunk = window.Width < width;
        var roomy = area.Width - WindowFit.DecorationWidth >= width
            && area.Height - WindowFit.DecorationHeight - (exact ? 0 : WindowFit.UnknownPanelMargin) >= height;
        Assert.Equal(!roomy, shrunk);
    }

    [Fact]
    public void On_a_1366x768_screen_the_portrait_window_is_as_tall_as_the_work_area_allows()
    {
        var window = WindowFit.Fit(540, 960, new ScreenArea(0, 27, 1366, 741), areaIsExact: true);

        Assert.Equal(741 - WindowFit.DecorationHeight, window.Height);
        Assert.Equal(540 * window.Height / 960, window.Width);
        Assert.Equal((1366 - WindowFit.DecorationWidth - window.Width) / 2, window.X);
    }
}
