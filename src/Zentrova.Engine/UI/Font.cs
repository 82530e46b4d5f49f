using Zentrova.Engine.Backend;

namespace Zentrova.Engine.UI;

/// <summary>
/// A font made of one or more faces: each glyph comes from the first face that has it, so a Hebrew face
/// and a Latin face serve one label together.
/// </summary>
public sealed class Font
{
    private readonly IFontBackend _backend;
    private readonly FontHandle[] _faces;
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly HashSet<int> _reportedMissing = new();

    internal Font(string name, IFontBackend backend, FontHandle[] faces)
    {
        Name = name;
        _backend = backend;
        _faces = faces;
    }

    public string Name { get; }

    /// <summary>The font every label uses unless told otherwise; set by the host at start.</summary>
    public static Font? Default { get; set; }

    /// <summary>Loads the faces it can; a face that fails is logged and left out.</summary>
    public static Font Load(IFontBackend backend, string name, IReadOnlyList<string> files, IReadOnlyCollection<int> codepoints)
    {
        var faces = new List<FontHandle>();
        foreach (var f in files)
        {
            var handle = backend.Load(f, codepoints);
            if (handle is { } h) faces.Add(h);
            else Log.Error($"Font file '{f}' could not be loaded");
        }
        if (faces.Count == 0 && backend.Load("", codepoints) is { } builtIn) faces.Add(builtIn);
        return new Font(name, backend, faces.ToArray());
    }

    internal FontHandle Face(int index) => _faces[index];

    /// <summary>The face index for a codepoint, or -1 when no face has it.</summary>
    internal int FaceFor(int codepoint)
    {
        if (_faceOf.TryGetValue(codepoint, out var i)) return i;
        i = -1;
        for (int f = 0; f < _faces.Length; f++)
            if (_backend.HasGlyph(_faces[f], codepoint)) { i = f; break; }
        _faceOf[codepoint] = i;
        if (i < 0 && !char.IsControl((char)Math.Min(codepoint, char.MaxValue)) && _reportedMissing.Add(codepoint))
            Log.Warning($"Font '{Name}' has no glyph for U+{codepoint:X4}");
        return i;
    }

    /// <summary>Makes sure the glyphs of a text are known, reporting any the faces lack.</summary>
    public void RequestCharactersInTexture(string text, int size)
    {
        _ = size;
        foreach (var r in text.EnumerateRunes()) FaceFor(r.Value);
    }

    public float GetCharacterAdvance(int codepoint, int size) => GetCharacterAdvance(codepoint, (float)size);

    public float GetCharacterAdvance(int codepoint, float size)
    {
        if (_faces.Length == 0) return size * 0.5f;
        int f = FaceFor(codepoint);
        return _backend.Advance(_faces[f < 0 ? 0 : f], f < 0 ? '?' : codepoint, size);
    }

    public float LineHeight(float size) => _faces.Length == 0 ? size * 1.2f : _backend.LineHeight(_faces[0], size);

    /// <summary>Width of a plain text at a size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += GetCharacterAdvance(r.Value, size);
        return w;
    }

    public bool HasFaces => _faces.Length > 0;
}
