namespace Pomelin.Engine.Raylib;

/// <summary>
/// Fits a window into the screen's work area: shrunk, never grown, with its width-to-height ratio kept, so a
/// portrait window stays portrait and every control of it on the screen; placed in the middle of the area.
/// </summary>
public static class WindowFit
{
    /// <summary>Room for the title bar and frame that the window manager adds around the window's own pixels.</summary>
    public const int DecorationHeight = 40;

    public const int DecorationWidth = 8;

    /// <summary>Room kept for panels and docks when the window manager does not say where they are.</summary>
    public const int UnknownPanelMargin = 48;

    /// <summary>The smallest side a fitted window keeps, however small the area.</summary>
    public const int MinimumSide = 100;

    /// <summary>Where the window's own pixels go: their top-left corner and size.</summary>
    public static ScreenArea Fit(int width, int height, ScreenArea workArea, bool areaIsExact)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var margin = areaIsExact ? 0 : UnknownPanelMargin;
        var room = new ScreenArea(workArea.X, workArea.Y + margin / 2,
            Math.Max(MinimumSide, workArea.Width - DecorationWidth),
            Math.Max(MinimumSide, workArea.Height - DecorationHeight - margin));
        var scale = Math.Min(1.0, Math.Min((double)room.Width / width, (double)room.Height / height));
        var fittedWidth = Math.Max(1, (int)Math.Floor(width * scale));
        var fittedHeight = Math.Max(1, (int)Math.Floor(height * scale));
        var x = room.X + Math.Max(0, (room.Width - fittedWidth) / 2);
        var y = room.Y + DecorationHeight + Math.Max(0, (room.Height - fittedHeight) / 2);
        return new ScreenArea(x, y, fittedWidth, fittedHeight);
    }
}
