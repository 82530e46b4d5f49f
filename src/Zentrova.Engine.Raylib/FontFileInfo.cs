using System.Buffers.Binary;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// What the font loader needs from a TrueType or OpenType file that Raylib does not tell: the vertical
/// metrics (so a size means the em size, the same for every face) and the character map (because Raylib
/// keeps an empty glyph for every codepoint it was asked for, present in the file or not).
/// </summary>
internal sealed class FontFileInfo
{
    private readonly List<(int First, int Last)> _ranges;

    private FontFileInfo(int unitsPerEm, int ascender, int descender, int lineGap, List<(int First, int Last)> ranges)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _ranges = ranges;
    }

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as the file stores it.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Raylib's pixel size is the ascender-to-descender height; this turns an em size into it.</summary>
    public float PixelHeightPerEm => (float)(Ascender - Descender) / UnitsPerEm;
    public float LineHeightPerEm => (float)(Ascender - Descender + LineGap) / UnitsPerEm;

    public bool Contains(int codepoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (first, last) = _ranges[mid];
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the tables it needs; null when the file is not a font it understands.</summary>
    public static FontFileInfo? TryRead(string path, out string? problem)
    {
        problem = null;
        try
        {
            var data = File.ReadAllBytes(path);
            var info = Parse(data);
            if (info == null) problem = "no head, hhea or cmap table";
            return info;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }
    }

    internal static FontFileInfo? Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return null;
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int record = 12 + i * 16;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record, 4));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record + 8, 4));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // 'head'
                case 0x68686561: hhea = offset; break; // 'hhea'
                case 0x636D6170: cmap = offset; break; // 'cmap'
            }
        }
        if (head < 0 || hhea < 0 || cmap < 0) return null;

        int unitsPerEm = U16(data, head + 18);
        int ascender = S16(data, hhea + 4);
        int descender = S16(data, hhea + 6);
        int lineGap = S16(data, hhea + 8);
        if (unitsPerEm <= 0 || ascender - descender <= 0) return null;

        var ranges = ReadCharacterMap(data, cmap);
        if (ranges == null) return null;
        return new FontFileInfo(unitsPerEm, ascender, descender, lineGap, ranges);
    }

    /// <summary>The codepoints mapped to a real glyph, as sorted ranges, from the best Unicode subtable.</summary>
    private static List<(int, int)>? ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(record + 4, 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(data, sub);
            if (format == 12 && format12 < 0) format12 = sub;
            else if (format == 4 && format4 < 0) format4 = sub;
        }
        var ranges = new List<(int First, int Last)>();
        if (format12 >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(format12 + 12, 4));
            for (int g = 0; g < groups; g++)
            {
                int at = format12 + 16 + g * 12;
                int first = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
                int last = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at + 4, 4));
                int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at + 8, 4));
                // A group starting at glyph 0 maps its first codepoint to the missing-glyph box.
                if (glyph == 0) first++;
                if (first <= last) ranges.Add((first, last));
            }
        }
        else if (format4 >= 0)
        {
            int segments = U16(data, format4 + 6) / 2;
            int ends = format4 + 14, starts = ends + segments * 2 + 2;
            int deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                if (start == 0xFFFF) continue;
                int delta = S16(data, deltas + s * 2);
                int rangeOffset = U16(data, rangeOffsets + s * 2);
                int runStart = -1;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(data, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) { if (runStart < 0) runStart = c; }
                    else if (runStart >= 0) { ranges.Add((runStart, c - 1)); runStart = -1; }
                }
                if (runStart >= 0) ranges.Add((runStart, end));
            }
        }
        else return null;

        ranges.Sort(static (a, b) => a.First.CompareTo(b.First));
        return ranges;
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
}
