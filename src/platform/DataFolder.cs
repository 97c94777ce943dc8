using System.Runtime.InteropServices;

namespace Columna.Platform;

/// <summary>A data folder the game can't use: the host prints the line and ends with status 1.</summary>
public sealed class DataFolderException(string line) : Exception(line)
{
    public static DataFolderException CannotUse(string dir, string reason) => new("columna: cannot use the data folder " + dir + ": " + reason);
}

/// <summary>
/// One game per data folder: an advisory lock on a file in it, held for the whole run. The kernel
/// drops it when the process ends, however it ends, so a crash never leaves it stuck.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string fileName = "columna.lock";
    int fd;

    DataFolderLock(int fd) => this.fd = fd;

    /// <summary>Makes sure the folder can hold a game and takes its lock; throws a DataFolderException otherwise.</summary>
    public static DataFolderLock Claim(string dir)
    {
        if (string.IsNullOrEmpty(dir)) throw DataFolderException.CannotUse("\"\"", "no folder given");
        if (File.Exists(dir)) throw DataFolderException.CannotUse(dir, "it is a file, not a folder");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            for (var up = Path.GetDirectoryName(Path.GetFullPath(dir)); up != null; up = Path.GetDirectoryName(up))
                if (File.Exists(up)) throw DataFolderException.CannotUse(dir, up + " is a file, not a folder");
            throw DataFolderException.CannotUse(dir, "it can't be created (" + e.Message + ")");
        }
        if (Directory.Exists(Path.Combine(dir, "prefs.db"))) throw DataFolderException.CannotUse(dir, "prefs.db in it is a folder, not a file");

        // Opened and locked directly: the runtime's own file locks would stand in the way of the test.
        string lockPath = Path.Combine(dir, fileName);
        int fd = open(lockPath, O_RDWR | O_CREAT | O_CLOEXEC, 0x1a4);
        if (fd < 0) throw DataFolderException.CannotUse(dir, "it can't be written (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")");
        if (flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            if (errno == EWOULDBLOCK) throw new DataFolderException("Columna is already running with the data folder " + dir);
            throw DataFolderException.CannotUse(dir, "its lock file can't be locked (" + Marshal.GetPInvokeErrorMessage(errno) + ")");
        }
        // The lock file may be writable in a folder that isn't (a file left there): try a new file too.
        try
        {
            using var probe = new FileStream(Path.Combine(dir, ".columna-write-test-" + Environment.ProcessId), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            close(fd);
            throw DataFolderException.CannotUse(dir, "it can't be written (" + e.Message + ")");
        }
        return new DataFolderLock(fd);
    }

    public void Dispose()
    {
        if (fd >= 0) close(fd);
        fd = -1;
    }

    const int LOCK_EX = 2, LOCK_NB = 4, O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000, EWOULDBLOCK = 11;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
}
