using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Whole-file reads and durable whole-file writes. A write goes to a new "&lt;path&gt;.tmp" in the same folder, is
/// forced to the disk, and only then takes the name (one rename(2)), after which the folder itself is forced to the
/// disk so that the new name survives a power cut too. A process killed or a machine cut off at any moment leaves the
/// old file or the new one under the name, never a torn one; a ".tmp" left behind holds a write cut short (or, after a
/// power cut between its flush and its rename, a whole record that never took the name, which the loader can tell by
/// its seal, see <see cref="SaveRecord"/>). The next write replaces it.
/// </summary>
public static class SaveFile
{
    public const string TempSuffix = ".tmp";

    static long writeCount;

    // Process-wide: files are written by every engine's writer thread; each writer also counts its own.
    /// <summary>Files written since the start, on any thread (how often the game really writes).</summary>
    public static long WriteCount => Interlocked.Read(ref writeCount);

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> through a new temporary file that then takes the name.
    /// With <paramref name="flush"/> (the default) the file and then its folder are forced to the disk around the
    /// rename, so the write survives a power cut; without, it survives a killed process only. Errors reach the caller
    /// as <see cref="IOException"/>s naming the file; a temporary file is not left behind by a failed write.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flush = true)
    {
        if (!TryWriteDirect(path, data, flush)) WriteManaged(path, data, flush);
        Interlocked.Increment(ref writeCount);
    }

    /// <summary>The temporary file next to <paramref name="path"/>.</summary>
    public static string TempFor(string path) => path + TempSuffix;

    static void WriteManaged(string path, ReadOnlySpan<byte> data, bool flush)
    {
        string temp = TempFor(path);
        try
        {
            using (SafeFileHandle handle = CreateTemp(temp))
            {
                RandomAccess.Write(handle, data, 0);
                if (flush) RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    // The temporary file is always made new (O_CREAT | O_EXCL): whatever is in its place, a killed write's leftover, a
    // symbolic link or a pipe, is unlinked first and never opened, so the write cannot go through a link into
    // another file. A folder in its place cannot be unlinked and fails the write.
    static SafeFileHandle CreateTemp(string temp)
    {
        try { return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (IOException) when (File.Exists(temp) || Directory.Exists(temp) || new FileInfo(temp).LinkTarget != null)
        {
            File.Delete(temp);
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    // ---- the direct path -----------------------------------------------------------------------------------------
    // On Linux the write goes straight through the C library with the paths encoded once, so the save's writer thread
    // makes no garbage (the managed calls make a file handle object each time, and a collection pauses the frame too).

    /// <summary>A path, its temporary file and its folder, encoded for the C library (NUL-terminated UTF-8).</summary>
    sealed class EncodedPaths
    {
        public readonly string Path;
        public readonly byte[] Target, Temp, Folder;
        public EncodedPaths(string path)
        {
            Path = path;
            Target = NulTerminated(path);
            Temp = NulTerminated(TempFor(path));
            string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            Folder = NulTerminated(string.IsNullOrEmpty(folder) ? "." : folder);
        }
    }

    // Process-wide: whether this process can make the C library's calls is found once, and the paths' encodings are
    // shared by every engine's writer thread, under encodedGate.
    static bool directUnavailable;
    static readonly EncodedPaths[] encoded = new EncodedPaths[4];
    static int nextEncoded;
    static readonly object encodedGate = new();

    const int O_RDONLY = 0, O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000; // Linux values
    const int NewFileMode = 0x1B6; // 0666, less the umask, as the managed create uses
    const int EEXIST = 17, EINTR = 4;

    static bool TryWriteDirect(string path, ReadOnlySpan<byte> data, bool flush)
    {
        if (directUnavailable || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return false;
        EncodedPaths paths;
        try { paths = PathsFor(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        try
        {
            int fd = CreateNew(paths.Temp);
            if (fd < 0) throw Failure(path, TempFor(path));
            bool ok = WriteFrom(fd, data, 0) && (!flush || Libc.fsync(fd) == 0);
            int error = ok ? 0 : Marshal.GetLastPInvokeError();
            Libc.close(fd);
            if (!ok || Libc.rename(ref paths.Temp[0], ref paths.Target[0]) != 0)
            {
                if (ok) error = Marshal.GetLastPInvokeError();
                Libc.unlink(ref paths.Temp[0]);
                throw Failure(path, path, error);
            }
            if (flush) FlushFolder(paths);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directUnavailable = true;
            return false;
        }
    }

    // The rename is a change of the folder: without this it may still be lost at a power cut, leaving the old file.
    static void FlushFolder(EncodedPaths paths)
    {
        int dir = Libc.open(ref paths.Folder[0], O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
        if (dir < 0) return;
        Libc.fsync(dir);
        Libc.close(dir);
    }

    static EncodedPaths PathsFor(string path)
    {
        lock (encodedGate)
        {
            foreach (var e in encoded) if (e != null && ReferenceEquals(e.Path, path)) return e;
            foreach (var e in encoded) if (e != null && e.Path == path) return e;
            var made = new EncodedPaths(path);
            encoded[nextEncoded] = made;
            nextEncoded = (nextEncoded + 1) % encoded.Length;
            return made;
        }
    }

    static IOException Failure(string path, string file, int error = -1)
    {
        if (error < 0) error = Marshal.GetLastPInvokeError();
        var e = new IOException($"{Marshal.GetPInvokeErrorMessage(error)}: '{file}'", error);
        return e;
    }

    // As the managed create: whatever is in the temporary file's place (the last run's file, a killed write's
    // leftover, a link, a pipe) is unlinked, never opened; a folder there cannot be unlinked and fails the write.
    static int CreateNew(byte[] temp)
    {
        int fd = Libc.open(ref temp[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
        if (fd >= 0 || Marshal.GetLastPInvokeError() != EEXIST) return fd;
        if (Libc.unlink(ref temp[0]) != 0) return -1;
        return Libc.open(ref temp[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
    }

    static bool WriteFrom(int fd, ReadOnlySpan<byte> bytes, long offset)
    {
        int done = 0;
        while (done < bytes.Length)
        {
            nint n = Libc.pwrite(fd, ref MemoryMarshal.GetReference(bytes.Slice(done)), bytes.Length - done, offset + done);
            if (n < 0 && Marshal.GetLastPInvokeError() == EINTR) continue;
            if (n <= 0) return false;
            done += (int)n;
        }
        return true;
    }

    static byte[] NulTerminated(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    static class Libc
    {
        const string Lib = "libc.so.6";
        [DllImport(Lib, SetLastError = true)] public static extern int open(ref byte path, int flags, int mode);
        [DllImport(Lib, SetLastError = true)] public static extern nint pwrite(int fd, ref byte buffer, nint count, long offset);
        [DllImport(Lib, SetLastError = true)] public static extern int fsync(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
        [DllImport(Lib, SetLastError = true)] public static extern int rename(ref byte from, ref byte to);
        [DllImport(Lib, SetLastError = true)] public static extern int unlink(ref byte path);
    }

    /// <summary>Reads a whole file, refusing one larger than <paramref name="maxBytes"/> without reading it.</summary>
    public static byte[] ReadAll(string path, int maxBytes = SaveXml.MaxFileBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = stream.Length;
        if (length > maxBytes) throw new InvalidDataException($"the file is larger than {maxBytes / (1024 * 1024)} MB ({length} bytes)");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read != bytes.Length) Array.Resize(ref bytes, read);
        return bytes;
    }
}
