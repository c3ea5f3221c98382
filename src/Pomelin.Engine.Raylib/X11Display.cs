using System.Runtime.InteropServices;

namespace Pomelin.Engine.Raylib;

/// <summary>
/// Checks that an X display can be opened. raylib's window setup crashes the process without one, so the host
/// asks libX11 first and fails with a message a person can act on.
/// </summary>
public static partial class X11Display
{
    /// <summary>Whether XOpenDisplay succeeds for $DISPLAY; false also when libX11 is missing.</summary>
    public static bool IsAvailable()
    {
        try
        {
            return TryOpen();
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Throws <see cref="WindowUnavailableException"/> unless the display opens.</summary>
    public static void EnsureAvailable()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        bool opened;
        try
        {
            opened = TryOpen();
        }
        catch (DllNotFoundException e)
        {
            throw new WindowUnavailableException(
                "the window needs libX11 (Debian package libx11-6), which is not installed; " +
                "run ./pomelin as root once or install it with: sudo apt-get install -y libx11-6", e);
        }
        if (!opened)
        {
            var which = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"DISPLAY={display} cannot be opened";
            throw new WindowUnavailableException(
                $"no X display for the window ({which}); run inside a desktop session, or headless with " +
                "xvfb-run -a ./pomelin, or without a window with ./pomelin --headless");
        }
    }

    private static bool TryOpen()
    {
        var handle = XOpenDisplay(IntPtr.Zero);
        if (handle == IntPtr.Zero)
        {
            return false;
        }
        _ = XCloseDisplay(handle);
        return true;
    }

    // The connection calls, shared with the other readers of the display.
    [LibraryImport("libX11.so.6")]
    internal static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    internal static partial nuint XDefaultRootWindow(IntPtr display);
}
