using System.Runtime.InteropServices;

namespace Switchback.Engine;

/// <summary>
/// An exclusive advisory lock on the data folder, held for the life of the game: every save rewrites the whole
/// store from one process's memory, so two copies on one folder would undo each other's progress. On POSIX
/// systems the folder itself is locked (flock), so nothing is written to take the lock; the system drops it
/// when the process ends, however it ends. Elsewhere a lock file in the folder is held open unshared.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public enum Outcome { Acquired, HeldElsewhere, Failed }

    int _fd = -1;
    FileStream? _file;

    DataFolderLock() { }

    /// <summary>Locks <paramref name="folder"/> (which must exist). <see cref="Outcome.HeldElsewhere"/>: another
    /// process holds it. <see cref="Outcome.Failed"/>: the folder cannot be locked, with the reason in <paramref name="problem"/>;
    /// the lock returned then guards nothing (file systems without locks), and the caller decides.</summary>
    public static (DataFolderLock Lock, Outcome Outcome, string? Problem) Acquire(string folder)
    {
        var l = new DataFolderLock();
        if (OperatingSystem.IsWindows()) return l.AcquireFile(folder);
        int fd;
        try { fd = open(folder, OpenFlags); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return l.AcquireFile(folder); }
        if (fd < 0) return (l, Outcome.Failed, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        if (flock(fd, LOCK_EX | LOCK_NB) == 0)
        {
            l._fd = fd;
            return (l, Outcome.Acquired, null);
        }
        int errno = Marshal.GetLastPInvokeError();
        close(fd);
        // EWOULDBLOCK is 11 on Linux, 35 on the BSDs and macOS
        if (errno == (OperatingSystem.IsLinux() ? 11 : 35)) return (l, Outcome.HeldElsewhere, null);
        return (l, Outcome.Failed, Marshal.GetPInvokeErrorMessage(errno));
    }

    (DataFolderLock, Outcome, string?) AcquireFile(string folder)
    {
        try
        {
            _file = new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return (this, Outcome.Acquired, null);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return (this, Outcome.HeldElsewhere, null);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or FileNotFoundException or DirectoryNotFoundException)
        {
            return (this, Outcome.Failed, e.Message);
        }
    }

    public void Dispose()
    {
        if (_fd >= 0) { close(_fd); _fd = -1; }
        _file?.Dispose();
        _file = null;
    }

    const int LOCK_EX = 2, LOCK_NB = 4;
    // O_RDONLY, plus O_CLOEXEC on Linux so a started child process does not inherit the lock
    static readonly int OpenFlags = OperatingSystem.IsLinux() ? 0x80000 : 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}
