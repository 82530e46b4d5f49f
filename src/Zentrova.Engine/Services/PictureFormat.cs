using System.Buffers.Binary;

namespace Zentrova.Engine;

public enum PictureKind { None, Png, Jpeg }

/// <summary>The kind and size of a picture, read from its header; what the engine agrees to decode.</summary>
public readonly record struct PictureHeader(PictureKind Kind, int Width, int Height)
{
    /// <summary>Larger pictures are refused: a small file can still decode into gigabytes.</summary>
    public const int MaxSide = 4096;

    public static readonly PictureHeader None = new(PictureKind.None, 0, 0);

    public bool IsValid => Kind != PictureKind.None && Width is > 0 and <= MaxSide && Height is > 0 and <= MaxSide;

    /// <summary>The file type a decoder expects, with its dot.</summary>
    public string Extension => Kind == PictureKind.Jpeg ? ".jpg" : ".png";

    /// <summary>Reads a PNG or baseline/progressive JPEG header; <see cref="None"/> for anything else.</summary>
    public static PictureHeader Read(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data.StartsWith(png) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return new PictureHeader(PictureKind.Png,
                BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4)),
                BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4)));
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ReadJpeg(data);
        return None;
    }

    private static PictureHeader ReadJpeg(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return None;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; } // markers without a length
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2) return None;
            // Start of frame: every SOFn except the huffman table, the arithmetic extension and the coding conditioning.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > data.Length) return None;
                int height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                int width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return new PictureHeader(PictureKind.Jpeg, width, height);
            }
            if (marker is 0xD9 or 0xDA) return None; // image data or its end before any frame header
            i += 2 + length;
        }
        return None;
    }
}
