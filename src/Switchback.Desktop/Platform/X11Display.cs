using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchback.Desktop.Platform;

/// <summary>
/// The X display the window goes on: whether it can be reached before a window is opened (the window library
/// crashes when asked to open one on a display that is not there), and a last word when the X server goes away
/// under a running game. Xlib ends the process once its fatal-error handler returns, so the handler is the one
/// moment left to save progress and print the summary.
/// </summary>
internal static unsafe class X11Display
{
    const string X11 = "libX11.so.6";

    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    /// <summary>Whether an X connection to <paramref name="name"/> opens; false too where Xlib cannot be loaded,
    /// as the window library then cannot open a window either.</summary>
    public static bool CanOpen(string name)
    {
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    static Action? _lost;
    static int _fired;

    /// <summary>From now on, a lost connection to the X server (any of the process's) runs <paramref name="lost"/>
    /// once, on the thread that found it, before Xlib ends the process with exit code 1.</summary>
    public static void OnLost(Action lost)
    {
        _lost = lost;
        try { XSetIOErrorHandler(&IOError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>The run is over: a lost connection now ends the process as Xlib does by itself.</summary>
    public static void Forget() => _lost = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int IOError(IntPtr display)
    {
        // an exception must never unwind into Xlib; a second connection failing after the first says nothing more
        if (Interlocked.Exchange(ref _fired, 1) == 0)
        {
            try { _lost?.Invoke(); }
            catch { }
        }
        return 0;
    }
}
