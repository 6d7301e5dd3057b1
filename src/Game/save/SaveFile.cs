using Microsoft.Win32.SafeHandles;

/// <summary>
/// Whole-file reads and crash-safe whole-file writes. A write goes to "&lt;path&gt;.tmp" in the same folder and is then
/// renamed over the file (one rename(2) on Linux), so a process killed at any moment leaves either the old or the new
/// file, never a torn one. A leftover ".tmp" from a killed write is removed by the next one.
/// </summary>
public static class SaveFile
{
    public const string TempSuffix = ".tmp";

    static string lastPath, lastTemp;

    /// <summary>Files written since the last reset (how often the game really writes, for tests and benchmarks).</summary>
    public static long WriteCount;

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> through a temporary file and a rename. With
    /// <paramref name="flush"/> the bytes are forced to the disk before the rename (survives a power cut, costs
    /// about as much again as the write). Errors reach the caller; the temporary file may be left behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flush = false)
    {
        if (!TryWriteDirect(path, data, flush))
        {
            string temp = TempFor(path);
            using (SafeFileHandle handle = CreateTemp(temp))
            {
                RandomAccess.Write(handle, data, 0);
                if (flush) RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        WriteCount++;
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

    /// <summary>The temporary file next to <paramref name="path"/> (cached: the same path comes on every save).</summary>
    public static string TempFor(string path)
    {
        if (!ReferenceEquals(path, lastPath))
        {
            lastTemp = path + TempSuffix;
            lastPath = path;
        }
        return lastTemp;
    }

    internal static void ResetStatics()
    {
        lastPath = lastTemp = null;
        WriteCount = 0;
        direct = null;
        directUnavailable = false;
    }

    // ---- the direct path -----------------------------------------------------------------------------------------
    // The game saves whenever a count changes, up to once a frame. On Linux the same steps (create the temporary file
    // new, write, optionally fsync, close, rename over the file) are made straight through the C library with the two
    // paths encoded once, so a save makes no garbage (the managed calls make a file handle object each time). Any
    // failure on the way hands the whole write to the managed path below, which clears a leftover temporary file and
    // reports errors as before.

    /// <summary>A path and its temporary file, encoded for the C library (NUL-terminated UTF-8).</summary>
    sealed class EncodedPaths
    {
        public readonly string Path;
        public readonly byte[] Target, Temp;
        public EncodedPaths(string path) { Path = path; Target = NulTerminated(path); Temp = NulTerminated(TempFor(path)); }
    }

    static EncodedPaths direct;
    static bool directUnavailable;

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000; // Linux values
    const int NewFileMode = 0x1B6; // 0666, less the umask, as the managed create uses

    static bool TryWriteDirect(string path, ReadOnlySpan<byte> data, bool flush)
    {
        if (directUnavailable || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return false;
        var paths = direct;
        if (paths == null || !ReferenceEquals(paths.Path, path)) direct = paths = new EncodedPaths(path);
        try
        {
            int fd = Libc.open(ref paths.Temp[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
            if (fd < 0) return false;
            bool ok = true;
            int done = 0;
            while (done < data.Length)
            {
                nint n = Libc.write(fd, ref System.Runtime.InteropServices.MemoryMarshal.GetReference(data.Slice(done)), data.Length - done);
                if (n <= 0) { ok = false; break; }
                done += (int)n;
            }
            if (ok && flush && Libc.fsync(fd) != 0) ok = false;
            if (Libc.close(fd) != 0) ok = false;
            return ok && Libc.rename(ref paths.Temp[0], ref paths.Target[0]) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directUnavailable = true;
            return false;
        }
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
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int open(ref byte path, int flags, int mode);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern nint write(int fd, ref byte buffer, nint count);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int rename(ref byte from, ref byte to);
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
