/*
 * Keeps an RGB picture in memory, lets callers draw on it and encodes it as a PNG stream. Drawing
 * goes through one path: lines and text are built from filled rectangles, and those end in a
 * single pixel setter that ignores anything outside the picture. Drawing may therefore run over
 * the edges, and later shapes simply cover earlier ones. Writing emits the signature, then the
 * header, compressed pixel and end chunks in that order, each with its own checksum, and leaves
 * the picture unchanged.
 */
using System.IO.Compression;

/// <summary>
/// A small RGB picture with lines, boxes and a 3 × 5 pixel font, written as a PNG (zlib from the standard library,
/// CRC by hand). Enough for the pacing report's chart.
/// </summary>
public sealed class PngImage
{
    public readonly int Width, Height;
    /// <summary>
    /// Rows from the top, three bytes per pixel, with no padding: pixel (2, 1) of a picture 10 wide
    /// starts at (1 * 10 + 2) * 3 = 36.
    /// </summary>
    readonly byte[] rgb;

    public PngImage(int width, int height, (byte r, byte g, byte b) background)
    {
        Width = width; Height = height;
        rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++) { rgb[i * 3] = background.r; rgb[i * 3 + 1] = background.g; rgb[i * 3 + 2] = background.b; }
    }

    public void Set(int x, int y, (byte r, byte g, byte b) c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 3;
        rgb[i] = c.r; rgb[i + 1] = c.g; rgb[i + 2] = c.b;
    }

    /// <summary>
    /// Does no clipping, so x must lie in 0..Width-1 and y in 0..Height-1.
    /// </summary>
    public (byte r, byte g, byte b) Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Both corners are included, so x0 = 0 and x1 = 2 paint three columns. The loops are clipped
    /// to the picture first, and a corner pair in reverse order paints nothing.
    /// </summary>
    public void Fill(int x0, int y0, int x1, int y1, (byte r, byte g, byte b) c)
    {
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++) Set(x, y, c);
    }

    /// <summary>A line <paramref name="thickness"/> pixels wide (Bresenham with a square brush).</summary>
    public void Line(int x0, int y0, int x1, int y1, (byte r, byte g, byte b) c, int thickness = 1)
    {
        // dy is kept negative so that one error term serves both axes. From (0,0) to (3,1), dx =
        // 3, dy = -1 and err = 2, which visits (0,0), (1,0), (2,1) and (3,1).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        // The brush starts h before the point: thickness 3 covers -1..+1, thickness 2 covers
        // -1..0.
        int h = thickness / 2;
        while (true)
        {
            Fill(x0 - h, y0 - h, x0 - h + thickness - 1, y0 - h + thickness - 1, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    // 3 × 5 glyphs, five rows of three bits from the top; null for a character it does not draw.
    static string Glyph(char c) => c switch
    {
        '0' => "111101101101111",
        '1' => "010110010010111",
        '2' => "111001111100111",
        '3' => "111001111001111",
        '4' => "101101111001001",
        '5' => "111100111001111",
        '6' => "111100111101111",
        '7' => "111001001001001",
        '8' => "111101111101111",
        '9' => "111101111001111",
        ':' => "000010000010000",
        '.' => "000000000000010",
        '-' => "000000111000000",
        '+' => "000010111010000",
        '/' => "001001010100100",
        ' ' => "000000000000000",
        'A' => "010101111101101",
        'B' => "110101110101110",
        'C' => "111100100100111",
        'D' => "110101101101110",
        'E' => "111100111100111",
        'F' => "111100111100100",
        'G' => "111100101101111",
        'H' => "101101111101101",
        'I' => "111010010010111",
        'J' => "001001001101111",
        'K' => "101101110101101",
        'L' => "100100100100111",
        'M' => "101111111101101",
        'N' => "111101101101101",
        'O' => "111101101101111",
        'P' => "111101111100100",
        'Q' => "111101101111001",
        'R' => "111101110101101",
        'S' => "111100111001111",
        'T' => "111010010010010",
        'U' => "101101101101111",
        'V' => "101101101101010",
        'W' => "101101111111101",
        'X' => "101101010101101",
        'Y' => "101101010010010",
        'Z' => "111001010100111",
        '[' => "110100100100110",
        ']' => "011001001001011",
        ',' => "000000000010100",
        '_' => "000000000000111",
        '(' => "010100100100010",
        ')' => "010001001001010",
        _ => null,
    };

    /// <summary>Text from its upper left corner, each pixel of the font <paramref name="scale"/> pixels square.</summary>
    public void Text(int x, int y, string text, (byte r, byte g, byte b) c, int scale = 2)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            if (Glyph(ch) is string g)
                for (int row = 0; row < 5; row++)
                    for (int col = 0; col < 3; col++)
                        if (g[row * 3 + col] == '1') Fill(x + col * scale, y + row * scale, x + col * scale + scale - 1, y + row * scale + scale - 1, c);
            // Three columns plus one blank, so 8 pixels at scale 2. The step is also taken for a
            // character without a glyph, which leaves a gap.
            x += 4 * scale;
        }
    }

    public void Save(string path)
    {
        using var f = File.Create(path);
        Write(f);
    }

    /// <summary>
    /// Leaves the given stream open; its caller closes it.
    /// </summary>
    public void Write(Stream s)
    {
        s.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)Width); WriteBE(ihdr, 4, (uint)Height);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;   // 8 bits, RGB
        Chunk(s, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, because that flushes its last bytes;
        // leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * Width * 3, Width * 3);
            }
        }
        Chunk(s, "IDAT", raw.ToArray());
        Chunk(s, "IEND", Array.Empty<byte>());
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length); s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head); s.Write(data);
        // The checksum covers type and data but not the length. The starting value and final
        // inversion sit here, so Crc can be chained over both arrays.
        uint crc = Crc(Crc(0xFFFFFFFFu, head), data) ^ 0xFFFFFFFFu;
        var c = new byte[4]; WriteBE(c, 0, crc); s.Write(c);
    }

    static readonly uint[] CrcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        // Bitwise CRC-32 of each byte value, lowest bit first: 128 shifts down to 1 in seven
        // steps, and the eighth gives 0xEDB88320.
        for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; t[n] = c; }
        return t;
    }

    static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Highest byte first, as PNG requires: 300 becomes 0, 0, 1, 44.
    /// </summary>
    static void WriteBE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
}
