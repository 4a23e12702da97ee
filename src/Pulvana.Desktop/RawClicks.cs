using System.Runtime.InteropServices;

namespace Pulvana.Desktop;

/// <summary>
/// Counts presses and releases of the left button as the X server reports them, on a connection of our own
/// (XInput 2 raw button events, which any number of clients may listen to). The window library only compares the
/// button's state between two polls, so a click whose press and release arrive together (an instant click, a
/// touchpad tap) would be lost; these counts keep it. Off wherever X or XInput 2 is not there.
/// </summary>
internal static unsafe class RawClicks
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    private static IntPtr _display;
    private static int _opcode;
    private static bool _tried;

    /// <summary>Presses and releases of the left button seen since the last <see cref="Take"/>.</summary>
    private static int _presses, _releases;

    public static bool Available => _display != IntPtr.Zero;

    /// <summary>Opens the connection once; false (and quiet) when it cannot be had.</summary>
    public static bool Start(Action<string> log)
    {
        if (_tried) return Available;
        _tried = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            // Announcing 2.2 matters: from 2.1 on the server sends raw events while a button grab is active too,
            // so the release of a click (under the press's implicit grab) reaches us as well.
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(d);
                return false;
            }
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            _display = d;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log("raw clicks unavailable: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads what the server sent since the last look.</summary>
    public static void Pump()
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension, evtype, cookie, data.
            int extension = *(int*)(ev + 32), evtype = *(int*)(ev + 36);
            if (extension != _opcode || (evtype != XI_RawButtonPress && evtype != XI_RawButtonRelease)) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            // XIRawEvent: type, serial, send_event, display, extension, evtype, time, deviceid, sourceid, detail.
            byte* data = *(byte**)(ev + 48);
            int detail = data != null ? *(int*)(data + 56) : 0;
            XFreeEventData(_display, ev);
            if (detail != 1) continue;
            if (evtype == XI_RawButtonPress) _presses++; else _releases++;
        }
    }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static (int presses, int releases) Take()
    {
        Pump();
        var r = (_presses, _releases);
        _presses = _releases = 0;
        return r;
    }
}
