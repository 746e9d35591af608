using System.Runtime.InteropServices;

namespace Switchback.Desktop.Rendering;

/// <summary>The two OpenGL calls Raylib does not expose, looked up in the system's GL library (no-ops where it
/// cannot be found).</summary>
public static unsafe class GlCalls
{
    static readonly delegate* unmanaged<void> FlushFn, FinishFn;

    static GlCalls()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var flush)) FlushFn = (delegate* unmanaged<void>)flush;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var finish)) FinishFn = (delegate* unmanaged<void>)finish;
            if (FlushFn != null) break;
        }
    }

    /// <summary>Hands the commands so far to the GL. Software GL then rasterises them on its worker threads while
    /// this thread goes on shading the vertices of the next draws, instead of doing it all at the buffer swap.</summary>
    public static void Flush() { if (FlushFn != null) FlushFn(); }

    /// <summary>Waits until the GL has drawn everything so far (profiling).</summary>
    public static void Finish() { if (FinishFn != null) FinishFn(); }
}
