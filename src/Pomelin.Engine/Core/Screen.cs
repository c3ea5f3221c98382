namespace Pomelin.Engine;

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>
/// The window's drawable size in pixels, with the origin at the bottom left, and its safe area. The host sets the
/// size each frame; on a desktop the safe area is the whole window unless a test sets insets.
/// </summary>
public static class Screen
{
    private static int s_Width = 1080;
    private static int s_Height = 1920;
    private static (float Left, float Bottom, float Right, float Top) s_Insets;

    static Screen()
    {
        StaticState.Register(() =>
        {
            s_Width = 1080;
            s_Height = 1920;
            s_Insets = default;
        });
    }

    public static int Width => s_Width;

    public static int Height => s_Height;

    /// <summary>Portrait while taller than wide.</summary>
    public static ScreenOrientation Orientation => s_Width > s_Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    public static Rect SafeArea => new(s_Insets.Left, s_Insets.Bottom,
        Math.Max(0, s_Width - s_Insets.Left - s_Insets.Right), Math.Max(0, s_Height - s_Insets.Bottom - s_Insets.Top));

    /// <summary>Called by the host when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height}");
        }
        s_Width = width;
        s_Height = height;
    }

    /// <summary>A test hook: pretend the device has notches or bars of these sizes in pixels.</summary>
    public static void SetSafeAreaInsets(float left, float bottom, float right, float top) =>
        s_Insets = (left, bottom, right, top);
}
