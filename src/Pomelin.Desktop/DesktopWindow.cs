using Pomelin.Engine.Raylib;
using Pomelin.Engine.Storage;

namespace Pomelin.Desktop;

/// <summary>
/// The app's window: portrait like the phone the app was made for, shrunk to fit the screen's work area, and
/// opened next time at the size the person left it at (kept beside the settings file).
/// </summary>
public static class DesktopWindow
{
    public const string SizeFileName = "window-size";

    public static WindowOptions Options() => new()
    {
        SizeFile = Path.Combine(AppFolders.Layout.ConfigPath, SizeFileName),
    };
}
