/*
 * Parses font files into character-to-glyph maps and advance widths, then answers measuring
 * queries from memory. Load reads the whole file through Face.Read, stores the resulting Face and
 * returns a handle that the other methods resolve through Of. Face.Read locates four required
 * tables and leaves the character map to ReadCharacterMap. Measurements stay in font units until a
 * query scales them by size over units per em.
 */
using System.Buffers.Binary;
using System.Globalization;
using Zentrova.Engine.Backend;

namespace Zentrova.Engine.Headless;

/// <summary>
/// Fonts read for their metrics only: the advances and line height of a TrueType or OpenType file, with
/// no drawing. Lets a headless test lay text out exactly as wide as the window draws it.
/// </summary>
public sealed class FontMetricsBackend : IFontBackend
{
    /// <summary>
    /// Append-only: handles are positions in this list, so removing or reordering entries would
    /// redirect those already given out.
    /// </summary>
    private readonly List<Face> _faces = new();

    public FontHandle? Load(string path, IReadOnlyCollection<int> codepoints)
    {
        _ = codepoints; // every glyph of the file is known
        try
        {
            var face = Face.Read(File.ReadAllBytes(path));
            if (face == null)
            {
                Log.Warning($"Font file '{path}' has no metrics this reader understands");
                return null;
            }
            _faces.Add(face);
            // The count after adding is the new index plus one, so the first font gets id 1 and id
            // 0 matches no font.
            return new FontHandle(_faces.Count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Font file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The unsigned comparison checks both bounds at once: id 0 gives -1, which wraps to a huge
    /// number and fails.
    /// </summary>
    private Face? Of(FontHandle handle) => (uint)(handle.Id - 1) < (uint)_faces.Count ? _faces[handle.Id - 1] : null;

    /// <summary>
    /// An unknown handle yields null, and null &gt; 0 is false, so it reports no glyph.
    /// </summary>
    public bool HasGlyph(FontHandle font, int codepoint) => Of(font)?.Glyph(codepoint) > 0;

    public float Advance(FontHandle font, int codepoint, float size)
    {
        var face = Of(font);
        if (face == null) return size * 0.5f;
        // Marks and bidi controls take no room, as the window draws them.
        if (CharUnicodeInfo.GetUnicodeCategory(codepoint) == UnicodeCategory.Format) return 0;
        int glyph = face.Glyph(codepoint);
        // Characters the font lacks are measured as a question mark; if that is missing too, glyph
        // 0 supplies the width.
        if (glyph <= 0) glyph = face.Glyph('?');
        // An advance of 600 units at size 20 with 1000 units per em gives 12.
        return face.AdvanceUnits(glyph) * size / face.UnitsPerEm;
    }

    public float LineHeight(FontHandle font, float size) => Of(font) is { } face ? face.LineUnits * size / face.UnitsPerEm : size * 1.2f;

    private sealed class Face
    {
        private readonly Dictionary<int, int> _glyphs;
        private readonly ushort[] _advances;

        private Face(int unitsPerEm, int lineUnits, Dictionary<int, int> glyphs, ushort[] advances)
        {
            UnitsPerEm = unitsPerEm;
            LineUnits = lineUnits;
            _glyphs = glyphs;
            _advances = advances;
        }

        public int UnitsPerEm { get; }
        public int LineUnits { get; }

        public int Glyph(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? g : 0;

        /// <summary>Glyphs past the last long metric share its advance.</summary>
        public int AdvanceUnits(int glyph) => _advances.Length == 0 ? UnitsPerEm / 2 : _advances[Math.Clamp(glyph, 0, _advances.Length - 1)];

        public static Face? Read(byte[] data)
        {
            if (data.Length < 12) return null;
            int tables = U16(data, 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                // Table records are 16 bytes each and follow the 12-byte file header.
                int record = 12 + i * 16;
                if (record + 16 > data.Length) return null;
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record, 4));
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8, 4));
                switch (tag)
                {
                    case 0x68656164: head = offset; break; // 'head'
                    case 0x68686561: hhea = offset; break; // 'hhea'
                    case 0x686D7478: hmtx = offset; break; // 'hmtx'
                    case 0x636D6170: cmap = offset; break; // 'cmap'
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) return null;
            int unitsPerEm = U16(data, head + 18);
            int ascender = S16(data, hhea + 4), descender = S16(data, hhea + 6), lineGap = S16(data, hhea + 8);
            int metrics = U16(data, hhea + 34);
            if (unitsPerEm <= 0) return null;
            var advances = new ushort[metrics];
            // Each entry is four bytes, the advance followed by a side bearing, which is skipped.
            for (int g = 0; g < metrics; g++) advances[g] = (ushort)U16(data, hmtx + g * 4);
            var glyphs = ReadCharacterMap(data, cmap);
            // The descender is normally negative, so subtracting it adds its depth: 800 - (-200) +
            // 100 gives 1100 units.
            return glyphs == null ? null : new Face(unitsPerEm, ascender - descender + lineGap, glyphs, advances);
        }

        private static Dictionary<int, int>? ReadCharacterMap(byte[] data, int cmap)
        {
            int count = U16(data, cmap + 2);
            int format4 = -1, format12 = -1;
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + i * 8;
                int platform = U16(data, record), encoding = U16(data, record + 2);
                // Keeps only the Unicode subtables; other encodings would map codes that are not
                // the codepoints callers pass in.
                if (!(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))) continue;
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4, 4));
                int format = U16(data, sub);
                if (format == 12 && format12 < 0) format12 = sub;
                else if (format == 4 && format4 < 0) format4 = sub;
            }
            var map = new Dictionary<int, int>();
            // Format 12 wins when both exist, because format 4 cannot reach codepoints above
            // 0xFFFF.
            if (format12 >= 0)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(format12 + 12, 4));
                for (int g = 0; g < groups; g++)
                {
                    int at = format12 + 16 + g * 12;
                    int first = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
                    int last = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4, 4));
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8, 4));
                    // Glyphs run in step with codepoints: a group from 65 starting at glyph 36
                    // maps 67 to 38. The second condition caps a group at 65,536 entries, so a
                    // corrupt range cannot keep the loop running.
                    for (int c = first; c <= last && c - first < 0x10000; c++) map[c] = glyph + (c - first);
                }
                return map;
            }
            if (format4 < 0) return null;
            // The file stores twice the segment count.
            int segments = U16(data, format4 + 6) / 2;
            // Four parallel arrays follow one another; the extra 2 skips a padding word after the
            // end codes.
            int ends = format4 + 14, starts = ends + segments * 2 + 2;
            int deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                // A segment starting at 0xFFFF is the table's end marker, not a character.
                if (start == 0xFFFF) continue;
                int delta = S16(data, deltas + s * 2);
                int rangeOffset = U16(data, rangeOffsets + s * 2);
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The offset counts from its own slot in the array, not from the table
                        // start. With s = 0, offset 8 and the third character of the segment, the
                        // glyph is read 8 + 4 = 12 bytes past rangeOffsets.
                        int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = at + 2 <= data.Length ? U16(data, at) : 0;
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    // Glyph 0 means missing; leaving it out gives the same 0 from Glyph as an
                    // unmapped character.
                    if (glyph != 0) map[c] = glyph;
                }
            }
            return map;
        }

        /// <summary>
        /// Font files are big-endian whatever the machine. A position outside the array throws,
        /// which Load turns into a failed load.
        /// </summary>
        private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
        private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    }
}
