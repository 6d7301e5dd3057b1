using System.Runtime.InteropServices;

namespace Timberholm.Renderer;

/// <summary>
/// Counts presses and releases of the left mouse button from the X server's raw input events (XInput 2), on a
/// connection of its own. Raylib keeps only the button's state per frame, so a click whose press and release arrive
/// between two frames (as with <c>xdotool click</c>) leaves no trace there; this watcher still sees it.
/// Linux/X11 only; <see cref="TryStart"/> returns null elsewhere or when the extension is missing.
/// </summary>
sealed unsafe class X11Clicks : IDisposable
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr dpy);
    [DllImport(X11)] static extern int XNextEvent(IntPtr dpy, byte* ev);
    [DllImport(X11)] static extern int XGetEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr dpy);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr dpy, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    IntPtr dpy;
    readonly int opcode;
    /// <summary>Left-button presses and releases seen since the last <see cref="Take"/>.</summary>
    int presses, releases;

    X11Clicks(IntPtr dpy, int opcode) { this.dpy = dpy; this.opcode = opcode; }

    public static X11Clicks TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            if (XQueryExtension(dpy, "XInputExtension", out int op, out _, out _) == 0) { XCloseDisplay(dpy); return null; }
            // From 2.1 on, raw events reach the root window even while another client holds a grab (a held button).
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0) { XCloseDisplay(dpy); return null; }
            byte* bits = stackalloc byte[4];
            bits[0] = 0; bits[1] = 0; bits[2] = 0; bits[3] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), &mask, 1);
            XFlush(dpy);
            return new X11Clicks(dpy, op);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads what arrived and returns the presses and releases since the last call.</summary>
    public (int presses, int releases) Take()
    {
        if (dpy == IntPtr.Zero) return (0, 0);
        byte* ev = stackalloc byte[256];
        while (XPending(dpy) > 0)
        {
            XNextEvent(dpy, ev);
            if (*(int*)ev != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension (offset 32), evtype (36), cookie, data (48).
            if (*(int*)(ev + 32) != opcode) continue;
            if (XGetEventData(dpy, ev) == 0) continue;
            int evtype = *(int*)(ev + 36);
            byte* raw = *(byte**)(ev + 48);
            // XIRawEvent: ..., time (40), deviceid (48), sourceid (52), detail (56): the button number.
            int button = raw != null ? *(int*)(raw + 56) : 0;
            if (button == 1)
            {
                if (evtype == XI_RawButtonPress) presses++;
                else if (evtype == XI_RawButtonRelease) releases++;
            }
            XFreeEventData(dpy, ev);
        }
        var r = (presses, releases);
        presses = releases = 0;
        return r;
    }

    public void Dispose()
    {
        if (dpy != IntPtr.Zero) { XCloseDisplay(dpy); dpy = IntPtr.Zero; }
    }
}
