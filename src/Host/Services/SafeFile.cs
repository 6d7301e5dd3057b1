using System.Runtime.InteropServices;

namespace Timberholm.Host;

/// <summary>
/// Reads files that come from outside (content, touch scripts) only when they are plain files of a sane size. A FIFO
/// would block the read forever and <c>/dev/zero</c> (or a symlink to it) would fill memory; both are refused before
/// they are opened, with a reason that names what the path is.
/// </summary>
public static class SafeFile
{
    /// <summary>The default read limit: far above any file the game ships, far below what would hurt.</summary>
    public const long DefaultLimit = 64L << 20;

    /// <summary>The whole file, or an <see cref="IOException"/> saying why it is not read.</summary>
    public static byte[] ReadAllBytes(string path, long limit = DefaultLimit)
    {
        long size = Check(path, limit);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        // Read at most one byte past the limit: a file that grew since the check is refused, not read to its end.
        var buffer = new byte[Math.Min(size, limit) + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > limit) throw new IOException($"{path} is larger than {Describe(limit)}");
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is dropped).</summary>
    public static string ReadAllText(string path, long limit = DefaultLimit)
    {
        var bytes = ReadAllBytes(path, limit);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>The size of a regular file (symlinks followed) within the limit; otherwise an <see cref="IOException"/>.</summary>
    public static long Check(string path, long limit = DefaultLimit)
    {
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} does not exist", path);
        long size;
        if (!OperatingSystem.IsWindows() && UnixKind(path, out int kind, out size))
        {
            if (kind != RegularKind) throw new IOException($"{path} is {KindName(kind)}, not a regular file");
        }
        else size = new FileInfo(path).Length;
        if (size > limit) throw new IOException($"{path} is larger than {Describe(limit)} ({Describe(size)})");
        return size;
    }

    static string Describe(long bytes) => bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MB" : $"{bytes} bytes";

    // The runtime's own portable stat: its record starts with flags, mode (type and permission bits), uid, gid, size.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    static extern int NativeStat(string path, byte[] status);

    const int TypeMask = 0xF000, RegularKind = 0x8000;

    static bool UnixKind(string path, out int kind, out long size)
    {
        kind = 0; size = 0;
        var status = new byte[256]; // larger than the record in any runtime version
        try
        {
            if (NativeStat(path, status) != 0) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        kind = BitConverter.ToInt32(status, 4) & TypeMask;
        size = BitConverter.ToInt64(status, 16);
        return true;
    }

    static string KindName(int kind) => kind switch
    {
        0x1000 => "a FIFO (named pipe)",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };
}
