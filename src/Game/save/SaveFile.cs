using Microsoft.Win32.SafeHandles;

/// <summary>
/// Whole-file reads and crash-safe whole-file writes. A write goes to "&lt;path&gt;.tmp" in the same folder, and only
/// then is that file given the name (one rename(2) on Linux, or a swap of the two names on a path written before in
/// this run), so a process killed at any moment leaves either the old or the new file, never a torn one. The ".tmp"
/// left behind holds a killed write or the write before the last; the save manager reads it only when the file itself
/// is broken or missing, and the next write replaces it.
/// </summary>
public static class SaveFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Files written by this engine (how often the game really writes, for tests and benchmarks).</summary>
    public static long WriteCount { get => S.WriteCount; set => S.WriteCount = value; }

    /// <summary>
    /// What the writes keep per engine: the last path's temporary name and the files kept open per path, closed when
    /// the engine goes.
    /// </summary>
    internal sealed class State : IDisposable
    {
        public string lastPath, lastTemp;
        public long WriteCount;
        public bool directUnavailable;
        // A few paths at once (the save and a copy in the benchmarks, the tests' folders one after another).
        public readonly Pair[] pairs = new Pair[4];
        public int nextPair;

        public void Dispose()
        {
            for (int i = 0; i < pairs.Length; i++) { pairs[i]?.Drop(); pairs[i] = null; }
        }
    }

    static State S => GameContext.Current.SaveFile;
    static string lastPath { get => S.lastPath; set => S.lastPath = value; }
    static string lastTemp { get => S.lastTemp; set => S.lastTemp = value; }
    static bool directUnavailable { get => S.directUnavailable; set => S.directUnavailable = value; }
    static Pair[] pairs => S.pairs;
    static int nextPair { get => S.nextPair; set => S.nextPair = value; }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> through a temporary file that then takes the name. With
    /// <paramref name="flush"/> the bytes are forced to the disk before that (survives a power cut, costs many times
    /// the write). Errors reach the caller; the temporary file may be left behind.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> data, bool flush = false) => Write(path, new Data(data), flush);

    /// <summary>
    /// <see cref="Write(string, ReadOnlySpan{byte}, bool)"/> of the pieces one after another, in one gathering write.
    /// The pieces' arrays must be pinned (<see cref="GC.AllocateUninitializedArray{T}(int, bool)"/> with pinned): their
    /// addresses go to the kernel as they are.
    /// </summary>
    internal static void Write(string path, ReadOnlySpan<ArraySegment<byte>> pinnedPieces, int length, bool flush = false) =>
        Write(path, new Data(pinnedPieces, length), flush);

    static void Write(string path, Data data, bool flush)
    {
        if (!TryWriteDirect(path, data, flush))
        {
            string temp = TempFor(path);
            using (SafeFileHandle handle = CreateTemp(temp))
            {
                if (data.Pieces.IsEmpty) RandomAccess.Write(handle, data.Bytes, 0);
                else
                {
                    long at = 0;
                    foreach (var piece in data.Pieces) { RandomAccess.Write(handle, piece.AsSpan(), at); at += piece.Count; }
                }
                if (flush) RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, path, overwrite: true);
        }
        WriteCount++;
    }

    /// <summary>What one write puts in the file: one span, or pieces in pinned arrays.</summary>
    readonly ref struct Data
    {
        public readonly ReadOnlySpan<byte> Bytes;
        public readonly ReadOnlySpan<ArraySegment<byte>> Pieces;
        public readonly int Length;
        public Data(ReadOnlySpan<byte> bytes) { Bytes = bytes; Pieces = default; Length = bytes.Length; }
        public Data(ReadOnlySpan<ArraySegment<byte>> pieces, int length) { Bytes = default; Pieces = pieces; Length = length; }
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

    // ---- the direct path -----------------------------------------------------------------------------------------
    // The game saves whenever a count changes, up to once a frame, and every frame while a generator produces. On
    // Linux the write goes straight through the C library with the two paths encoded once, so a save makes no garbage
    // (the managed calls make a file handle object each time).
    //
    // Renaming a new file over an existing one is what made a save expensive: ext4 (and btrfs) start writing the new
    // file's blocks out at that rename, which cost about twenty times the write itself. So after the first write of a
    // run a path keeps two files of its own open: the one named "<path>" and the one named "<path>.tmp", which holds
    // the write before. Each save overwrites the temporary file in place and then swaps the two names in one step
    // (renameat2 with RENAME_EXCHANGE). The file named "<path>" is never written while it has that name, so a process
    // killed at any moment leaves it whole, exactly as with create + rename: the bytes are in the page cache and reach
    // the disk with the kernel's normal write-back instead of at every save (sixty times a second while a generator
    // produces, which also spared the disk). What that gives up: on ext4 and btrfs the rename over the file happened to
    // order the new bytes before the new name, so a power cut left the old or the new file; after a swap, a power cut
    // within the write-back delay (about half a minute) may leave the file torn. That is why loading falls back to the
    // write before it (the ".tmp", often whole) and then to the backup; a write that must survive a power cut flushes.
    //
    // Before each swap both names are checked to still be the two files kept open, regular and linked once; anything
    // else (a file put there by someone else, a link, a deleted folder, a file system that cannot swap names) drops the
    // pair, and the write is made the first way again: the temporary file created new (never opened through whatever
    // is in its place), written, renamed over the file. Any failure on the way hands the whole write to the managed
    // path below, which clears a leftover temporary file and reports errors as before.

    /// <summary>A path and its temporary file, encoded for the C library (NUL-terminated UTF-8).</summary>
    internal sealed class EncodedPaths
    {
        public readonly string Path;
        public readonly byte[] Target, Temp;
        public EncodedPaths(string path) { Path = path; Target = NulTerminated(path); Temp = NulTerminated(TempFor(path)); }
    }

    /// <summary>The two files one path swaps between, open from the run's first write of it.</summary>
    internal sealed class Pair
    {
        public readonly EncodedPaths Paths;
        public Pair(EncodedPaths paths) { Paths = paths; }

        // The file named Paths.Target and the one named Paths.Temp (-1: none yet), with their identities.
        public int MainFd = -1, TempFd = -1;
        public FileId Main, Temp;
        /// <summary>The file system refused to swap the names once: every write of this path is create + rename.</summary>
        public bool NoExchange;

        public void Drop()
        {
            if (MainFd >= 0) Libc.close(MainFd);
            if (TempFd >= 0) Libc.close(TempFd);
            MainFd = TempFd = -1;
        }
    }

    internal readonly record struct FileId(ulong Ino, uint DevMajor, uint DevMinor);

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_CLOEXEC = 0x80000; // Linux values
    const int NewFileMode = 0x1B6; // 0666, less the umask, as the managed create uses
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    const uint RENAME_EXCHANGE = 2;
    const uint STATX_BASIC = 0x1 | 0x2 | 0x4 | 0x100 | 0x200; // type, mode, links, inode, size
    const int S_IFMT = 0xF000, S_IFREG = 0x8000;
    static readonly byte[] EmptyPath = { 0 };

    static bool TryWriteDirect(string path, Data data, bool flush)
    {
        if (directUnavailable || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0) return false;
        try
        {
            var pair = PairFor(path);
            if (pair.MainFd >= 0 && !pair.NoExchange)
            {
                if (pair.TempFd >= 0 ? TryRewriteTemp(pair, data, flush) : TryCreateTemp(pair, data, flush)) return true;
                // Something else changed the folder, or a step failed: the first way again, which starts a new pair.
                pair.Drop();
            }
            return TryCreateAndRename(pair, data, flush);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            directUnavailable = true;
            for (int i = 0; i < pairs.Length; i++) pairs[i]?.Drop();
            return false;
        }
    }

    static Pair PairFor(string path)
    {
        for (int i = 0; i < pairs.Length; i++)
            if (pairs[i] != null && ReferenceEquals(pairs[i].Paths.Path, path)) return pairs[i];
        var paths = new EncodedPaths(path);
        int slot = nextPair;
        nextPair = (nextPair + 1) % pairs.Length;
        pairs[slot]?.Drop();
        return pairs[slot] = new Pair(paths);
    }

    /// <summary>The first way: a new temporary file, written and renamed over the file. Keeps it open as the file.</summary>
    static bool TryCreateAndRename(Pair pair, Data data, bool flush)
    {
        var paths = pair.Paths;
        int fd = CreateNew(paths.Temp);
        if (fd < 0) return false;
        if (!WriteAll(fd, data, flush) || !Identify(fd, out var id) || Libc.rename(ref paths.Temp[0], ref paths.Target[0]) != 0)
        {
            Libc.close(fd);
            return false;
        }
        if (pair.NoExchange) { Libc.close(fd); return true; }
        pair.MainFd = fd;
        pair.Main = id;
        return true;
    }

    /// <summary>The second write of a path: a new temporary file, written, then swapped with the file.</summary>
    static bool TryCreateTemp(Pair pair, Data data, bool flush)
    {
        var paths = pair.Paths;
        if (!IsKept(paths.Target, pair.Main, out _)) return false;
        int fd = CreateNew(paths.Temp);
        if (fd < 0) return false;
        if (!WriteAll(fd, data, flush) || !Identify(fd, out var id))
        {
            Libc.close(fd);
            return false;
        }
        pair.TempFd = fd;
        pair.Temp = id;
        return Swap(pair);
    }

    /// <summary>Every later write: the temporary file (the write before the last) overwritten in place, then swapped.</summary>
    static bool TryRewriteTemp(Pair pair, Data data, bool flush)
    {
        var paths = pair.Paths;
        if (!IsKept(paths.Target, pair.Main, out _) || !IsKept(paths.Temp, pair.Temp, out ulong size)) return false;
        if (!WriteAll(pair.TempFd, data, flush: false)) return false;
        if (size > (ulong)data.Length && Libc.ftruncate(pair.TempFd, data.Length) != 0) return false;
        if (flush && Libc.fsync(pair.TempFd) != 0) return false;
        return Swap(pair);
    }

    static bool Swap(Pair pair)
    {
        var paths = pair.Paths;
        if (Libc.renameat2(AT_FDCWD, ref paths.Temp[0], AT_FDCWD, ref paths.Target[0], RENAME_EXCHANGE) != 0)
        {
            // This file system cannot swap names (or the call is missing): the temporary file is whole, so the
            // plain rename still makes the write, and the path keeps to create + rename from now on.
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (error is 22 or 38 or 95) // EINVAL, ENOSYS, EOPNOTSUPP
            {
                pair.NoExchange = true;
                bool renamed = Libc.rename(ref paths.Temp[0], ref paths.Target[0]) == 0;
                pair.Drop();
                return renamed;
            }
            return false;
        }
        (pair.MainFd, pair.TempFd) = (pair.TempFd, pair.MainFd);
        (pair.Main, pair.Temp) = (pair.Temp, pair.Main);
        return true;
    }

    // As the managed create: whatever is in the temporary file's place (the last run's file, a killed write's
    // leftover, a link, a pipe) is unlinked, never opened; a folder there cannot be unlinked and fails the write.
    static int CreateNew(byte[] temp)
    {
        int fd = Libc.open(ref temp[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
        if (fd >= 0 || System.Runtime.InteropServices.Marshal.GetLastPInvokeError() != 17 /* EEXIST */) return fd;
        if (Libc.unlink(ref temp[0]) != 0) return -1;
        return Libc.open(ref temp[0], O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, NewFileMode);
    }

    /// <summary>Writes the whole of <paramref name="data"/> from the start of the file, then optionally forces it to the disk.</summary>
    static bool WriteAll(int fd, Data data, bool flush)
    {
        if (data.Pieces.IsEmpty) return WriteFrom(fd, data.Bytes, 0) && (!flush || Libc.fsync(fd) == 0);
        var pieces = data.Pieces;
        Span<IoVec> vectors = stackalloc IoVec[pieces.Length];
        int count = 0;
        foreach (var piece in pieces)
            if (piece.Count > 0) vectors[count++] = new IoVec(System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(piece.Array!, piece.Offset), piece.Count);
        long done = count == 0 ? 0 : Libc.pwritev(fd, ref vectors[0], count, 0);
        if (done < 0) return false;
        if (done < data.Length)
        {
            // A short write (rare for a regular file): the rest piece by piece from where it stopped.
            long at = 0;
            foreach (var piece in pieces)
            {
                long end = at + piece.Count;
                if (end > done)
                {
                    if (!WriteFrom(fd, piece.AsSpan((int)(done - at)), done)) return false;
                    done = end;
                }
                at = end;
            }
        }
        return !flush || Libc.fsync(fd) == 0;
    }

    static bool WriteFrom(int fd, ReadOnlySpan<byte> bytes, long offset)
    {
        int done = 0;
        while (done < bytes.Length)
        {
            nint n = Libc.pwrite(fd, ref System.Runtime.InteropServices.MemoryMarshal.GetReference(bytes.Slice(done)), bytes.Length - done, offset + done);
            if (n <= 0) return false;
            done += (int)n;
        }
        return true;
    }

    readonly struct IoVec
    {
        public readonly nint Base, Length;
        public IoVec(nint at, int length) { Base = at; Length = length; }
    }

    static bool Identify(int fd, out FileId id)
    {
        id = default;
        if (Libc.statx(fd, ref EmptyPath[0], AT_EMPTY_PATH, STATX_BASIC, out var st) != 0) return false;
        id = new FileId(st.Ino, st.DevMajor, st.DevMinor);
        return true;
    }

    /// <summary>True when the name is still the kept file itself: a regular file with no other link (not followed).</summary>
    static bool IsKept(byte[] name, FileId id, out ulong size)
    {
        size = 0;
        if (Libc.statx(AT_FDCWD, ref name[0], AT_SYMLINK_NOFOLLOW, STATX_BASIC, out var st) != 0) return false;
        size = st.Size;
        return (st.Mode & S_IFMT) == S_IFREG && st.Nlink == 1 && st.Ino == id.Ino && st.DevMajor == id.DevMajor && st.DevMinor == id.DevMinor;
    }

    static byte[] NulTerminated(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>The part of the kernel's struct statx read here (the struct is the same on every Linux architecture).</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 256)]
    struct StatX
    {
        [System.Runtime.InteropServices.FieldOffset(16)] public uint Nlink;
        [System.Runtime.InteropServices.FieldOffset(28)] public ushort Mode;
        [System.Runtime.InteropServices.FieldOffset(32)] public ulong Ino;
        [System.Runtime.InteropServices.FieldOffset(40)] public ulong Size;
        [System.Runtime.InteropServices.FieldOffset(136)] public uint DevMajor;
        [System.Runtime.InteropServices.FieldOffset(140)] public uint DevMinor;
    }

    static class Libc
    {
        const string Lib = "libc.so.6";
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int open(ref byte path, int flags, int mode);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern nint pwrite(int fd, ref byte buffer, nint count, long offset);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern nint pwritev(int fd, ref IoVec vectors, int count, long offset);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int ftruncate(int fd, long length);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int fsync(int fd);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int close(int fd);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int rename(ref byte from, ref byte to);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int unlink(ref byte path);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int renameat2(int fromDir, ref byte from, int toDir, ref byte to, uint flags);
        [System.Runtime.InteropServices.DllImport(Lib, SetLastError = true)] public static extern int statx(int dir, ref byte path, int flags, uint mask, out StatX result);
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
