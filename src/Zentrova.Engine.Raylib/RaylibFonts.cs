using System.Globalization;
using Zentrova.Engine.Backend;
using RlFont = Raylib_cs.Font;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// Fonts through Raylib. Each face is rasterised once into an atlas at <see cref="BaseSize"/> and scaled
/// when drawn. Sizes the engine asks for are em sizes, so a Hebrew face and a Latin face drawn at one size
/// match even when their files disagree about line height.
/// </summary>
public sealed class RaylibFonts : IFontBackend
{
    private readonly List<FontFace> _faces = new();

    /// <summary>Atlas height in pixels from ascender to descender; large enough that body text is downscaled.</summary>
    public int BaseSize { get; set; } = 64;

    public FontHandle? Load(string path, IReadOnlyCollection<int> codepoints)
    {
        if (path.Length == 0) return Add(FontFace.BuiltIn(GetFontDefault()));
        if (!File.Exists(path))
        {
            Log.Warning($"Font file '{path}' does not exist");
            return null;
        }
        var info = FontFileInfo.TryRead(path, out var problem);
        if (info == null) Log.Warning($"Font file '{path}': metrics not read ({problem}); using Raylib's own");

        // No codepoints asked for means Raylib's default printable ASCII set.
        int[] wanted = codepoints.Distinct().ToArray();
        var font = LoadFontEx(path, BaseSize, wanted.Length == 0 ? null! : wanted, wanted.Length);
        // Raylib answers a file it cannot read with its own built-in font (or an empty one).
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font file '{path}' could not be read by Raylib");
            return null;
        }
        SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return Add(FontFace.FromFile(font, info));
    }

    private FontHandle Add(FontFace face)
    {
        _faces.Add(face);
        return new FontHandle(_faces.Count);
    }

    internal FontFace? Face(FontHandle handle)
    {
        int i = handle.Id - 1;
        return (uint)i < (uint)_faces.Count ? _faces[i] : null;
    }

    public bool HasGlyph(FontHandle font, int codepoint) => Face(font)?.Has(codepoint) ?? false;

    public float Advance(FontHandle font, int codepoint, float size) => Face(font)?.Advance(codepoint, size) ?? size * 0.5f;

    public float LineHeight(FontHandle font, float size) => Face(font)?.LineHeight(size) ?? size * 1.2f;

    internal void UnloadAll()
    {
        foreach (var face in _faces)
            if (!face.IsBuiltIn) UnloadFont(face.Font);
        _faces.Clear();
    }
}

/// <summary>One loaded face: the Raylib font and what each of its glyphs measures.</summary>
internal sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly float _fallbackAdvance;

    /// <param name="Advance">In atlas pixels.</param>
    /// <param name="Visible">False for format characters (direction marks, joiners): they take no room and draw nothing.</param>
    private readonly record struct Glyph(float Advance, bool Visible);

    private FontFace(RlFont font, bool builtIn, float pixelHeightPerEm, float lineHeightPerEm)
    {
        Font = font;
        IsBuiltIn = builtIn;
        PixelHeightPerEm = pixelHeightPerEm;
        LineHeightPerEm = lineHeightPerEm;
        _fallbackAdvance = font.BaseSize * 0.5f;
    }

    public RlFont Font { get; }
    public bool IsBuiltIn { get; }
    /// <summary>Raylib size for one unit of em size.</summary>
    public float PixelHeightPerEm { get; }
    public float LineHeightPerEm { get; }

    public static FontFace BuiltIn(RlFont font)
    {
        var face = new FontFace(font, true, 1f, 1.2f);
        // The built-in bitmap font has no advances: each glyph is as wide as its atlas cell, plus the
        // spacing Raylib itself puts between them.
        float spacing = font.BaseSize / 10f;
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
                face._glyphs.TryAdd(font.Glyphs[i].Value, new Glyph(font.Recs[i].Width + spacing, true));
        }
        return face;
    }

    public static FontFace FromFile(RlFont font, FontFileInfo? info)
    {
        var face = new FontFace(font, false, info?.PixelHeightPerEm ?? 1f, info?.LineHeightPerEm ?? 1f);
        unsafe
        {
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                int cp = g.Value;
                // Raylib keeps an empty entry for codepoints the file lacks; the character map is the truth.
                bool present = info != null ? info.Contains(cp) : g.AdvanceX > 0 || font.Recs[i].Width > 0;
                if (!present) continue;
                bool format = CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format;
                // Marks keep their zero advance so they sit on the letter before them.
                face._glyphs.TryAdd(cp, format ? new Glyph(0, false) : new Glyph(g.AdvanceX, true));
            }
        }
        return face;
    }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    public float Advance(int codepoint, float size)
    {
        float atlas = _glyphs.TryGetValue(codepoint, out var g) ? g.Advance
            : _glyphs.TryGetValue('?', out var q) ? q.Advance : _fallbackAdvance;
        return atlas * RaylibSize(size) / Font.BaseSize;
    }

    public bool IsVisible(int codepoint) => !_glyphs.TryGetValue(codepoint, out var g) || g.Visible;

    public float LineHeight(float size) => size * LineHeightPerEm;

    /// <summary>The size to hand Raylib for an em size.</summary>
    public float RaylibSize(float size) => size * PixelHeightPerEm;
}
