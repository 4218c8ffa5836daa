using System.Runtime.InteropServices;

namespace Terminus.Engine.Storage;

/// <summary>
/// The few file operations .NET does not offer: an advisory lock whose failure we can tell apart from a
/// read-only folder, and flushing a folder's entries to disk after a rename. Linux only; elsewhere the
/// callers fall back to what the base library gives.
/// </summary>
internal static class NativeFiles
{
    // Generic Linux values, shared by x86-64 and arm64.
    private const int O_RDONLY = 0;
    private const int O_RDWR = 2;
    private const int O_CREAT = 0x40;
    private const int O_CLOEXEC = 0x80000;
    private const int O_NONBLOCK = 0x800;
    private const int O_NOFOLLOW = 0x20000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const int STATX_TYPE = 1;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;
    private const int LOCK_EX = 2;
    private const int LOCK_NB = 4;
    private const int EINTR = 4;
    private const int EINVAL = 22;
    private const int EWOULDBLOCK = 11;

    public static bool Supported => OperatingSystem.IsLinux();

    public enum LockResult { Taken, HeldElsewhere, Failed }

    /// <summary>
    /// Opens (creating if needed) the lock file and takes an exclusive lock on it without waiting.
    /// The lock lives as long as the returned descriptor, so it dies with the process.
    /// </summary>
    public static LockResult TryLock(string path, out int fd, out string error)
    {
        error = "";
        fd = -1;
        int opened = Retry(() => open(path, O_RDWR | O_CREAT | O_CLOEXEC, 420 /* 0644 */));
        if (opened < 0)
        {
            error = Describe(Marshal.GetLastPInvokeError());
            return LockResult.Failed;
        }
        if (Retry(() => flock(opened, LOCK_EX | LOCK_NB)) == 0)
        {
            fd = opened;
            return LockResult.Taken;
        }
        int errno = Marshal.GetLastPInvokeError();
        _ = close(opened);
        error = Describe(errno);
        return errno == EWOULDBLOCK ? LockResult.HeldElsewhere : LockResult.Failed;
    }

    public static void Release(int fd)
    {
        if (fd >= 0) _ = close(fd);
    }

    /// <summary>Makes a rename inside the folder durable; throws IOException when the disk refused.</summary>
    public static void SyncFolder(string folder)
    {
        int fd = Retry(() => open(folder, O_RDONLY | O_CLOEXEC, 0));
        if (fd < 0) throw new IOException($"cannot open the folder to flush it: {Describe(Marshal.GetLastPInvokeError())}");
        try
        {
            if (Retry(() => fsync(fd)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems cannot flush a folder at all; that is not a failed save.
                if (errno != EINVAL) throw new IOException($"flushing the folder failed: {Describe(errno)}");
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    public enum OpenResult { Opened, Missing, NotRegular, Failed }

    /// <summary>
    /// Opens a file for reading only if it is a regular file, without following a symbolic link and without
    /// waiting on a FIFO; <paramref name="what"/> names what was found instead.
    /// </summary>
    public static OpenResult OpenRegular(string path, out Microsoft.Win32.SafeHandles.SafeFileHandle? handle, out string what)
    {
        handle = null;
        what = "";
        int fd = Retry(() => open(path, O_RDONLY | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC, 0));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // A folder on the path that is a file means there is no such file either.
            if (errno is ENOENT or ENOTDIR) return OpenResult.Missing;
            if (errno == ELOOP)
            {
                what = "a symbolic link";
                return OpenResult.NotRegular;
            }
            what = Describe(errno);
            return OpenResult.Failed;
        }
        int type = FileType(fd);
        if (type != 0x8000)
        {
            _ = close(fd);
            what = type switch
            {
                0x4000 => "a folder",
                0x1000 => "a FIFO",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                -1 => "of a kind that cannot be told",
                _ => "not a plain file",
            };
            return OpenResult.NotRegular;
        }
        handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        return OpenResult.Opened;
    }

    /// <summary>Renames any kind of folder entry, a folder or a FIFO as well as a file.</summary>
    public static void Rename(string from, string to)
    {
        if (Retry(() => rename(from, to)) != 0) throw new IOException($"cannot rename {from}: {Describe(Marshal.GetLastPInvokeError())}");
    }

    // statx lays its record out the same on every architecture, unlike stat; the mode is the 16 bits at byte 28.
    private static int FileType(int fd)
    {
        var buffer = new byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0) return -1;
        return BitConverter.ToUInt16(buffer, 28) & 0xF000;
    }

    private static int Retry(Func<int> call)
    {
        int r;
        do r = call();
        while (r < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return r;
    }

    private static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
