using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

/// <summary>
/// The seal the game puts after a save document: one XML comment after the root element with the record's number and
/// a checksum of every byte before it, <c>&lt;!--record 42 crc32c 1a2b3c4d--&gt;</c>. XML readers skip a comment, so
/// the file stays the plain document for any other program; the game uses the seal to tell a whole record from one
/// cut short or mixed from two writes, and a newer record from an older one, by the file alone.
/// </summary>
public static class SaveRecord
{
    static readonly byte[] Opening = System.Text.Encoding.UTF8.GetBytes(Environment.NewLine + "<!--record ");
    static readonly byte[] Middle = " crc32c "u8.ToArray();
    static readonly byte[] Closing = "-->"u8.ToArray();

    /// <summary>The most bytes a seal takes.</summary>
    public static int MaxSealBytes => Opening.Length + 20 + Middle.Length + 8 + Closing.Length;

    /// <summary>What a file turned out to be.</summary>
    public enum eKind
    {
        /// <summary>A document with no seal: written by an older version of the game or by another program.</summary>
        Unsealed,
        /// <summary>A sealed record whose checksum matches.</summary>
        Whole,
        /// <summary>A seal whose checksum does not match: the file was cut short or mixes two writes.</summary>
        Torn,
    }

    /// <summary>Writes the seal of the document <c>buffer[0..length)</c> right after it; returns the new length.</summary>
    public static int Seal(byte[] buffer, int length, long number)
    {
        uint crc = Crc32C(buffer.AsSpan(0, length));
        var span = buffer.AsSpan(length);
        int at = 0;
        Opening.CopyTo(span); at += Opening.Length;
        number.TryFormat(span[at..], out int n, default, System.Globalization.CultureInfo.InvariantCulture); at += n;
        Middle.CopyTo(span[at..]); at += Middle.Length;
        for (int shift = 28; shift >= 0; shift -= 4) span[at++] = (byte)"0123456789abcdef"[(int)(crc >> shift) & 0xF];
        Closing.CopyTo(span[at..]); at += Closing.Length;
        return length + at;
    }

    /// <summary>Reads the seal at the end of <paramref name="file"/>: the record's number and the document without the seal.</summary>
    public static eKind Inspect(ReadOnlySpan<byte> file, out long number, out int documentLength)
    {
        number = 0;
        documentLength = file.Length;
        int end = file.Length;
        while (end > 0 && file[end - 1] is (byte)'\n' or (byte)'\r' or (byte)' ' or (byte)'\t') end--;
        if (!file[..end].EndsWith(Closing)) return eKind.Unsealed;
        int open = file[..end].LastIndexOf(Opening.AsSpan(Environment.NewLine.Length));
        if (open < 0) return eKind.Unsealed;
        var inside = file[(open + Opening.Length - Environment.NewLine.Length)..(end - Closing.Length)];
        int space = inside.IndexOf(Middle);
        if (space <= 0 || inside.Length - space - Middle.Length != 8
            || !long.TryParse(inside[..space], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number)
            || !uint.TryParse(inside[(space + Middle.Length)..], System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint stated))
        {
            number = 0;
            return eKind.Torn;
        }
        int start = open;
        // The seal's own line break belongs to it.
        var newLine = Opening.AsSpan(0, Environment.NewLine.Length);
        if (start >= newLine.Length && file[(start - newLine.Length)..start].SequenceEqual(newLine)) start -= newLine.Length;
        documentLength = start;
        return Crc32C(file[..start]) == stated ? eKind.Whole : eKind.Torn;
    }

    // ---- CRC-32C (Castagnoli), with the processor's instruction where there is one -----------------------------

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0x82F63B78u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Crc32C(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        int i = 0;
        if (Sse42.X64.IsSupported)
        {
            ulong c = crc;
            for (; i + 8 <= data.Length; i += 8) c = Sse42.X64.Crc32(c, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            crc = (uint)c;
        }
        else if (Crc32.Arm64.IsSupported)
            for (; i + 8 <= data.Length; i += 8) crc = Crc32.Arm64.ComputeCrc32C(crc, System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++) crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }
}
