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
        string temp = TempFor(path);
        using (SafeFileHandle handle = CreateTemp(temp))
        {
            RandomAccess.Write(handle, data, 0);
            if (flush) RandomAccess.FlushToDisk(handle);
        }
        File.Move(temp, path, overwrite: true);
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
