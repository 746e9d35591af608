using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// What kind of file a path leads to (links followed), told without opening it: opening a FIFO waits for a writer.
/// .NET has no API for the file type, so this asks the runtime's own native layer, whose status record starts
/// with its flags and the POSIX mode bits on every platform. If that layer cannot be reached the answer is
/// "don't know" and the callers fall back on their size limits.
/// </summary>
internal static unsafe partial class FileKind
{
    const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;
    static bool _unavailable = OperatingSystem.IsWindows();

    /// <summary>Null for a regular file, a missing path or an unknown answer; else what is there ("a directory"…).</summary>
    public static string? NotARegularFile(string path)
    {
        if (_unavailable) return null;
        // the native record is about 120 bytes; the buffer leaves room for later fields
        byte* status = stackalloc byte[512];
        try
        {
            if (Stat(path, status) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return null;
        }
        int mode = *(int*)(status + 4);
        return (mode & S_IFMT) switch
        {
            S_IFREG => null,
            S_IFDIR => "a directory",
            S_IFIFO => "a named pipe (FIFO)",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            _ => "a special file",
        };
    }

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, byte* status);
}
