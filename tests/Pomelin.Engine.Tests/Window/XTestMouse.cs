using System.Runtime.InteropServices;

namespace Pomelin.Engine.Tests.Window;

/// <summary>
/// A mouse at the X server, through the XTest extension: its moves and clicks reach the window as a person's would,
/// timed by the test rather than by the frames (a press and release can fall between two frames).
/// </summary>
internal sealed class XTestMouse : IDisposable
{
    private readonly IntPtr m_Display;

    private XTestMouse(IntPtr display) => m_Display = display;

    /// <summary>A mouse on $DISPLAY, or none when the XTest library or extension is missing.</summary>
    public static XTestMouse? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            return new XTestMouse(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Moves the pointer to a point of the screen (pixels, origin top left).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        _ = XSync(m_Display, 0);
    }

    /// <summary>Presses and releases the left button in one go; the server has both before this returns.</summary>
    public void Click()
    {
        _ = XTestFakeButtonEvent(m_Display, 1, 1, 0);
        _ = XTestFakeButtonEvent(m_Display, 1, 0, 0);
        _ = XSync(m_Display, 0);
    }

    public void Dispose() => _ = XCloseDisplay(m_Display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major,
        out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
