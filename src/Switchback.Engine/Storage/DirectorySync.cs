using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// Makes a rename durable: on POSIX systems the new directory entry only survives a power cut once the
/// directory itself is fsync'ed, which .NET offers no API for. Best effort: any failure is ignored and,
/// if libc cannot be reached at all, never tried again.
/// </summary>
internal static partial class DirectorySync
{
    const int O_RDONLY = 0;
    // Linux value on x86-64 and ARM; elsewhere the descriptor is closed again at once anyway
    static readonly int OpenFlags = OperatingSystem.IsLinux() ? O_RDONLY | 0x80000 /* O_CLOEXEC */ : O_RDONLY;
    static bool _unavailable = OperatingSystem.IsWindows();

    public static void Sync(string directory)
    {
        if (_unavailable) return;
        try
        {
            int fd = open(directory, OpenFlags);
            if (fd < 0) return;
            try { fsync(fd); }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
