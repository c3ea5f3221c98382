using System.Runtime.InteropServices;

namespace Pomelin.Engine.Raylib;

/// <summary>
/// The part of the X screen that windows may use: the window manager's _NET_WORKAREA (the screen without its panels
/// and docks) of the first desktop, or, where no window manager publishes one, the whole screen.
/// </summary>
internal static unsafe partial class X11WorkArea
{
    private const nuint AnyPropertyType = 0;
    private const int Success = 0;

    /// <summary>The work area in pixels, whether a window manager gave it, or none when the display cannot be read.</summary>
    public static (ScreenArea Area, bool FromWindowManager)? TryRead()
    {
        try
        {
            return Read();
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static (ScreenArea, bool)? Read()
    {
        var display = X11Display.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            var screen = XDefaultScreen(display);
            var whole = new ScreenArea(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            var published = PublishedWorkArea(display);
            // A work area outside the screen (a stale property) is not trusted.
            if (published is { } area && area.Width > 0 && area.Height > 0
                && area.X >= 0 && area.Y >= 0 && area.X + area.Width <= whole.Width && area.Y + area.Height <= whole.Height)
            {
                return (area, true);
            }
            return (whole, false);
        }
        finally
        {
            _ = X11Display.XCloseDisplay(display);
        }
    }

    private static ScreenArea? PublishedWorkArea(IntPtr display)
    {
        var atom = XInternAtom(display, "_NET_WORKAREA", onlyIfExists: 1);
        if (atom == 0)
        {
            return null;
        }
        // Four longs per desktop (x, y, width, height); the first desktop's are enough.
        var status = XGetWindowProperty(display, X11Display.XDefaultRootWindow(display), atom, 0, 4, 0, AnyPropertyType,
            out _, out var format, out var count, out _, out var data);
        try
        {
            if (status != Success || data == IntPtr.Zero || format != 32 || count < 4)
            {
                return null;
            }
            // Format-32 items come as C longs.
            var values = (nint*)data;
            return new ScreenArea((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                _ = XFree(data);
            }
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint itemCount,
        out nuint bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
