using System.Runtime.InteropServices;

namespace Pomelin.Engine.Raylib.Input;

/// <summary>
/// The left mouse button's presses and releases as the X server reports them, on a connection of our own. raylib
/// keeps only the button's state at each poll, so a quick click whose press and release arrive in one poll is lost
/// there; the X Input extension's raw button events are sent to every client that asks, whatever window has the
/// pointer or a grab, so they show each edge. They say nothing of where the pointer was: the caller checks that.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // sizeof(XEvent) on 64-bit Linux, and the offsets inside XGenericEventCookie and XIRawEvent.
    private const int EventSize = 192;
    private const int CookieExtensionOffset = 32;
    private const int CookieEvtypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawEventDetailOffset = 56;

    private readonly IntPtr m_Display;
    private readonly int m_Opcode;
    private readonly byte[] m_ButtonMap;
    private readonly IntPtr m_Event;
    private readonly List<bool> m_Edges = new();
    private bool m_Disposed;

    private X11RawButtons(IntPtr display, int opcode, byte[] buttonMap)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_ButtonMap = buttonMap;
        m_Event = Marshal.AllocHGlobal(EventSize);
    }

    /// <summary>A listener on the default display, or none when the display or its input extension cannot serve one.</summary>
    public static X11RawButtons? TryOpen()
    {
        try
        {
            return Open();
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

    /// <summary>The edges of the left button (true for a press) since the last call, oldest first.</summary>
    public IReadOnlyList<bool> ReadLeftButtonEdges()
    {
        m_Edges.Clear();
        if (m_Disposed)
        {
            return m_Edges;
        }
        while (XPending(m_Display) > 0)
        {
            XNextEvent(m_Display, m_Event);
            var bytes = (byte*)m_Event;
            if (*(int*)bytes != GenericEvent || *(int*)(bytes + CookieExtensionOffset) != m_Opcode
                || XGetEventData(m_Display, m_Event) == 0)
            {
                continue;
            }
            var kind = *(int*)(bytes + CookieEvtypeOffset);
            var data = *(byte**)(bytes + CookieDataOffset);
            if (data != null && kind is XI_RawButtonPress or XI_RawButtonRelease
                && LogicalButton(*(int*)(data + RawEventDetailOffset)) == LeftButton)
            {
                m_Edges.Add(kind == XI_RawButtonPress);
            }
            XFreeEventData(m_Display, m_Event);
        }
        return m_Edges;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        _ = X11Display.XCloseDisplay(m_Display);
        Marshal.FreeHGlobal(m_Event);
    }

    private static X11RawButtons? Open()
    {
        var display = X11Display.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }
        int major = 2, minor = 2;
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
            || XIQueryVersion(display, ref major, ref minor) != 0)
        {
            _ = X11Display.XCloseDisplay(display);
            return null;
        }
        // Raw events report the physical button; a left-handed mapping makes another one the left button.
        var map = new byte[256];
        var count = XGetPointerMapping(display, map, map.Length);
        Array.Resize(ref map, Math.Max(0, count));

        var maskBits = stackalloc byte[4];
        maskBits[XI_RawButtonPress / 8] |= 1 << (XI_RawButtonPress % 8);
        maskBits[XI_RawButtonRelease / 8] |= 1 << (XI_RawButtonRelease % 8);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = maskBits };
        _ = XISelectEvents(display, X11Display.XDefaultRootWindow(display), &mask, 1);
        _ = XFlush(display);
        return new X11RawButtons(display, opcode, map);
    }

    private int LogicalButton(int physical) =>
        physical >= 1 && physical <= m_ButtonMap.Length ? m_ButtonMap[physical - 1] : physical;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent,
        out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetPointerMapping(IntPtr display, [Out] byte[] map, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
