/*
 * Decodes a PNG file into a flat array of four bytes per pixel, so that tests can look at single
 * pixels. Read walks the chunks, joins the compressed data, inflates it and undoes the row filters
 * from top to bottom, because a row may depend on the one above. Unsupported bit depths, colour
 * types, interlacing and filters end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Timberholm.Window.Tests;

/// <summary>Reads 8-bit RGB/RGBA PNG files (what the window writes) into RGBA pixels.</summary>
static class Png
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Rows run from the top, four bytes to a pixel: in a picture 10 wide, (2, 1) starts at
        /// byte (10 + 2) · 4 = 48. Alpha is left out.
        /// </summary>
        public (byte r, byte g, byte b) At(int x, int y) { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }
    }

    public static Picture Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P' || data[2] != (byte)'N' || data[3] != (byte)'G') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit channels");
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body a chunk has a 4-byte length, a 4-byte type and a 4-byte CRC, hence
            // 12.
            pos += 12 + len;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is stored with one filter byte in front, hence stride + 1 below.
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        // Starts all zero, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above left. cur
                // is decoded in place, so a is already final. The cast keeps the low 8 bits: 200 +
                // 100 becomes 44.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(filter switch
                {
                    0 => cur[i],
                    1 => cur[i] + a,
                    2 => cur[i] + b,
                    3 => cur[i] + (a + b) / 2,
                    4 => cur[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = cur[x * channels]; pixels[o + 1] = cur[x * channels + 1]; pixels[o + 2] = cur[x * channels + 2];
                pixels[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Picture(width, height, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b − c, with ties going to a, then b. For 50, 60, 50
        // the estimate is 60, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
