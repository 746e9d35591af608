using System.Runtime.InteropServices;

namespace Switchback.Desktop.Platform;

/// <summary>
/// Counts the X server's raw presses and releases of the first mouse button. The window library keeps only the
/// button's state at each poll, so a click whose press and release land between two polls leaves no trace there;
/// the server's raw input events (on a connection of our own, selected on the root window, which any client may do)
/// still show it. Absent on systems without X11 and its input extension: <see cref="Poll"/> then reports nothing.
/// </summary>
internal static unsafe class X11RawButtons
{
    const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] static extern int XPending(IntPtr display);
    [DllImport(X11)] static extern int XNextEvent(IntPtr display, byte* xevent);
    [DllImport(X11)] static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(Xi)] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    // XGenericEventCookie and XIRawEvent on 64-bit systems
    const int CookieType = 0, CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;
    const int XEventSize = 192;

    static IntPtr _display;
    static int _opcode;
    static bool _tried;

    static bool Open()
    {
        if (_tried) return _display != IntPtr.Zero;
        _tried = true;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || IntPtr.Size != 8) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            if (XQueryExtension(display, "XInputExtension", out _opcode, out _, out _) == 0) return false;
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0) return false;
            byte* mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            mask[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &m, 1);
            XFlush(display);
            _display = display;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>Presses and releases of the first button since the last call.</summary>
    public static (int Presses, int Releases) Poll()
    {
        if (!Open()) return (0, 0);
        int presses = 0, releases = 0;
        byte* ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)(ev + CookieType) != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int kind = *(int*)(ev + CookieEvType);
            byte* data = *(byte**)(ev + CookieData);
            if (data != null && *(int*)(data + RawDetail) == 1)
            {
                if (kind == XIRawButtonPress) presses++;
                else if (kind == XIRawButtonRelease) releases++;
            }
            XFreeEventData(_display, ev);
        }
        return (presses, releases);
    }
}
