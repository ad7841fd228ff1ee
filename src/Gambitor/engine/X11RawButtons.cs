using System.Runtime.InteropServices;

namespace Gambitor.Engine;

/// <summary>
/// Counts pointer button presses and releases as the X server reports them, on a connection of our
/// own: the raw input events of the X input extension, which every client may watch on the root
/// window beside the window library's own event handling. A press counts only while the pointer is
/// inside our window's area (raw events name no window). Absent on anything but X11 (and
/// XWayland): <see cref="TryOpen"/> then returns null and nothing is recovered.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string Xlib = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public byte* Mask; }

    // XGenericEventCookie, as laid out on 64-bit Linux.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public IntPtr Data;
    }

    [DllImport(Xlib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Xlib)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(Xlib)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(Xlib)] private static extern int XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xlib)] private static extern int XPending(IntPtr dpy);
    [DllImport(Xlib)] private static extern int XNextEvent(IntPtr dpy, XEvent* ev);
    [DllImport(Xlib)] private static extern int XGetEventData(IntPtr dpy, XEvent* cookie);
    [DllImport(Xlib)] private static extern void XFreeEventData(IntPtr dpy, XEvent* cookie);
    [DllImport(Xlib)] private static extern int XFlush(IntPtr dpy);
    [DllImport(Xlib)] private static extern int XQueryPointer(IntPtr dpy, IntPtr w, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr dpy, IntPtr window, XIEventMask* masks, int count);

    private readonly IntPtr dpy, root;
    private readonly Func<(int X, int Y, int Width, int Height)> windowArea;
    private readonly int opcode;

    /// <summary>Per button (0 primary, 1 secondary, 2 middle): presses over our window, and releases.</summary>
    public readonly int[] Presses = new int[InputState.Buttons], Releases = new int[InputState.Buttons];

    private X11RawButtons(IntPtr dpy, int opcode, Func<(int, int, int, int)> windowArea)
    {
        this.dpy = dpy;
        this.opcode = opcode;
        this.windowArea = windowArea;
        root = XDefaultRootWindow(dpy);
        byte* bits = stackalloc byte[4];
        bits[0] = bits[1] = bits[2] = bits[3] = 0;
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
        _ = XISelectEvents(dpy, root, &mask, 1);
        _ = XFlush(dpy);
    }

    /// <summary>
    /// The watcher for a window whose area on the screen <paramref name="windowArea"/> gives (left,
    /// top, width, height in screen pixels), or null where there is no X server or input extension.
    /// </summary>
    public static X11RawButtons? TryOpen(Func<(int, int, int, int)> windowArea)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(dpy, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(dpy);
                return null;
            }
            return new X11RawButtons(dpy, opcode, windowArea);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call into <see cref="Presses"/> and <see cref="Releases"/>.</summary>
    public void Drain()
    {
        Array.Clear(Presses);
        Array.Clear(Releases);
        XEvent ev;
        bool? inside = null;
        while (XPending(dpy) > 0)
        {
            _ = XNextEvent(dpy, &ev);
            if (ev.Type != GenericEvent || ev.Extension != opcode || XGetEventData(dpy, &ev) == 0) continue;
            try
            {
                if (ev.EvType is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                // XIRawEvent: detail (the X button number) follows time, deviceid and sourceid.
                int button = *(int*)((byte*)ev.Data + 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue;   // wheel steps come as buttons 4 to 7
                if (ev.EvType == XI_RawButtonRelease) Releases[button]++;
                else if (inside ??= PointerOverWindow()) Presses[button]++;
            }
            finally { XFreeEventData(dpy, &ev); }
        }
    }

    /// <summary>Whether the pointer is inside our window's area on the screen.</summary>
    private bool PointerOverWindow()
    {
        if (XQueryPointer(dpy, root, out _, out _, out int x, out int y, out _, out _, out _) == 0) return false;
        var (left, top, width, height) = windowArea();
        return x >= left && y >= top && x < left + width && y < top + height;
    }

    public void Dispose() => _ = XCloseDisplay(dpy);
}
