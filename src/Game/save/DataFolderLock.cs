using System.Runtime.InteropServices;

/// <summary>
/// Keeps a second copy of the game off a data folder in use: the first copy holds an exclusive lock on
/// "timberholm.lock" in the folder for as long as it runs. The lock is the system's (flock on Linux, the file's
/// sharing elsewhere): it goes with the process, so the file a killed or crashed game leaves behind never blocks a
/// start. The file holds the process id of the holder, for the message.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "timberholm.lock";

    int fd = -1;
    FileStream stream;

    /// <summary>The lock file's path.</summary>
    public string Path { get; }

    DataFolderLock(string path) { Path = path; }

    /// <summary>
    /// Takes the folder's lock. Null when another running copy holds it: <paramref name="holder"/> then says which (its
    /// process id, when it could be read). A folder where no lock file can be made is not locked (the game runs; its
    /// saves will report the folder as unwritable), and neither is a system without the locking call.
    /// </summary>
    public static DataFolderLock TryTake(string folder, out string holder)
    {
        holder = null;
        var taken = new DataFolderLock(System.IO.Path.Combine(folder, FileName));
        if (OperatingSystem.IsLinux())
        {
            try { return taken.TakeWithFlock(out holder) ? taken : null; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try
        {
            taken.stream = new FileStream(taken.Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            taken.WriteHolder();
            return taken;
        }
        catch (IOException) when (File.Exists(taken.Path)) { holder = "another copy of the game"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return taken; }
    }

    const int O_RDWR = 0x2, O_CREAT = 0x40, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4, LOCK_UN = 8, EWOULDBLOCK = 11;

    bool TakeWithFlock(out string holder)
    {
        holder = null;
        fd = Libc.open(Path, O_RDWR | O_CREAT | O_CLOEXEC, 0x1A4 /* 0644 */);
        if (fd < 0) return true;   // a folder that cannot hold the file: nothing to guard here
        if (Libc.flock(fd, LOCK_EX | LOCK_NB) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error != EWOULDBLOCK) return true;
            var buffer = new byte[32];
            nint n = Libc.pread(fd, buffer, buffer.Length, 0);
            string text = n > 0 ? System.Text.Encoding.ASCII.GetString(buffer, 0, (int)n).Trim() : "";
            holder = int.TryParse(text, out int pid) ? $"process {pid}" : "another copy of the game";
            Libc.close(fd);
            fd = -1;
            return false;
        }
        var bytes = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
        Libc.ftruncate(fd, 0);
        Libc.pwrite(fd, bytes, bytes.Length, 0);
        return true;
    }

    void WriteHolder()
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
        stream.SetLength(0);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>Lets the folder go (the process's end does the same).</summary>
    public void Dispose()
    {
        // Unlocked before it is closed: a child process this one is starting at the same moment holds a copy of the
        // descriptor until it runs its program, and the lock would stay with that copy until then.
        if (fd >= 0) { Libc.flock(fd, LOCK_UN); Libc.close(fd); fd = -1; }
        stream?.Dispose();
        stream = null;
    }

    static class Libc
    {
        const string Lib = "libc.so.6";
        [DllImport(Lib, SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
        [DllImport(Lib, SetLastError = true)] public static extern int flock(int fd, int operation);
        [DllImport(Lib, SetLastError = true)] public static extern nint pread(int fd, byte[] buffer, nint count, long offset);
        [DllImport(Lib, SetLastError = true)] public static extern nint pwrite(int fd, byte[] buffer, nint count, long offset);
        [DllImport(Lib, SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
    }
}
