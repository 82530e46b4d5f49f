/*
 * Decodes a PNG file into rows of RGBA bytes and answers simple questions about its colours. Read
 * walks the chunks, joins and inflates the image data, undoes each row's filter and widens RGB to
 * RGBA. The constructor is private, so an instance holds the result of a completed Read. Pixel,
 * CountPixels and DistinctColours then work on that one array, four bytes to a pixel, top row
 * first, and leave alpha out.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Window.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the game writes, enough to look at their pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The compressed data may be split over several IDAT chunks that form a single zlib
        // stream, so they are joined before anything is inflated.
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                colorType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum; the
            // length counts the data alone, so 12 is added to reach the next chunk.
            pos += 12 + length;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by its filter byte, so rows in src lie stride + 1 apart. For
            // RGB two pixels wide the stride is 6: row 1 has its filter at 7 and its first sample
            // at 8.
            int filter = src[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                byte cur = src[y * (stride + 1) + 1 + x];
                // The neighbours left, above and above left are read from the restored bytes, not
                // from src, so rows and samples must be done in this order. Outside the picture
                // they count as 0.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int value = filter switch
                {
                    0 => cur,
                    1 => cur + a,
                    2 => cur + b,
                    3 => cur + (a + b) / 2,
                    4 => cur + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // Filters work modulo 256, and the cast keeps the low eight bits: 200 + 100 = 300
                // is stored as 44.
                pixels[y * stride + x] = (byte)value;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * channels];
            rgba[i * 4 + 1] = pixels[i * channels + 1];
            rgba[i * 4 + 2] = pixels[i * channels + 2];
            rgba[i * 4 + 3] = channels == 4 ? pixels[i * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        // Expects x below Width and y below Height; an x equal to Width would land on the first
        // pixel of the next row.
        int at = (y * Width + x) * 4;
        return (Rgba[at], Rgba[at + 1], Rgba[at + 2]);
    }

    public int CountPixels(Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int i = 0; i < Rgba.Length; i += 4) if (match(Rgba[i], Rgba[i + 1], Rgba[i + 2])) n++;
        return n;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs the three channels into one integer, so equal colours give equal keys: 1, 2, 3
        // becomes 0x010203.
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }
}
