using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Switchback.Engine;

namespace Switchback.Desktop.Platform;

/// <summary>Routes Raylib's trace messages into the engine log (standard error), so standard output
/// carries only the run summary.</summary>
public static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text;
            if (OperatingSystem.IsWindows()) text = new string(format);
            else
            {
                const int size = 2048;
                byte* buffer = stackalloc byte[size];
                int n = VsnPrintf(buffer, size, format, args);
                text = n >= 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? "" : new string(format);
            }
            var lvl = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            // tall glyphs (combining marks, ligature-like signs) overflow the nominal size harmlessly
            if (lvl == LogLevel.Warning && text.Contains("size is bigger than expected font size")) lvl = LogLevel.Debug;
            Log.Write(lvl, "raylib: " + text);
        }
        catch
        {
            // an exception must never unwind into native code
        }
    }
}
