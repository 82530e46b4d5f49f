/*
 * Encodes pixels of three bytes each, row by row from the top, into a file or a byte array. The
 * public methods all end in the stream version of WriteRgb, which writes the signature and then
 * the IHDR, IDAT and IEND chunks in the order PNG requires. WriteChunk frames each of them with a
 * length and a checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Engine;

/// <summary>Writes RGB pictures as PNG files.</summary>
public static class Png
{
    public static void WriteSolid(string path, int width, int height, byte r, byte g, byte b)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b; }
        WriteRgb(path, width, height, rgb);
    }

    public static void WriteRgb(string path, int width, int height, byte[] rgb)
    {
        using var file = File.Create(path);
        WriteRgb(file, width, height, rgb);
    }

    /// <summary>The PNG file of an RGB picture, in memory.</summary>
    public static byte[] EncodeRgb(int width, int height, byte[] rgb)
    {
        using var buffer = new MemoryStream();
        WriteRgb(buffer, width, height, rgb);
        return buffer.ToArray();
    }

    private static void WriteRgb(Stream file, int width, int height, byte[] rgb)
    {
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate compression, standard filtering, no interlacing.
        header[8] = 8; header[9] = 2; // 8 bits, truecolour
        WriteChunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // Must be disposed before raw is read: closing it flushes the last compressed data and the
        // zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // Each row starts with filter type 0, meaning unfiltered bytes, so a row 2 pixels
                // wide takes 1 + 6 bytes.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    /// <summary>
    /// The length counts only the data, whereas the CRC covers the type and the data.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    /// <summary>
    /// Runs over both arrays as one sequence, lowest bit first, so the type must come before the
    /// data.
    /// </summary>
    private static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a, b })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return c ^ 0xFFFFFFFF;
    }
}
