/*
 * Turns rich text into positioned glyphs and draws them. Setters only mark the layout dirty; the
 * next Draw, or read of a preferred size or GlyphCount, goes through EnsureLayout, which runs
 * Layout if something changed. Layout first places glyphs along each line and records the lines in
 * a shared buffer, then shifts them to suit the alignment once the total height is known. Draw
 * scales the stored positions to the window and applies the tint.
 */
namespace Zentrova.Engine.UI;

public enum TextAnchor
{
    /// <summary>
    /// The order matters: Layout takes the column as value % 3 and the row as value / 3, so
    /// MiddleRight, which is 5, gives column 2 and row 1.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text widget. Lines break only at "\n": the game lays its Hebrew out itself. Understands the
/// rich-text tags &lt;color=...&gt; and &lt;size=...&gt;. The layout is computed once when something it
/// depends on changes and drawn from the cached glyphs every frame.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private int _fontSize = 24;
    private Font? _font;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private bool _richText = true;
    private float _lineSpacing = 1;

    /// <summary>
    /// Grows by doubling and is reused between layouts; entries from _glyphCount on are leftovers
    /// and must not be read.
    /// </summary>
    private GlyphPlacement[] _glyphs = new GlyphPlacement[32];
    private int _glyphCount;
    private bool _dirty = true;
    private float _laidOutWidth = -1, _laidOutHeight = -1;
    private float _preferredWidth, _preferredHeight;

    public Label() => RaycastTarget = false;

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; _dirty = true; } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _dirty = true; } } }
    public Font Font
    {
        // Throws when there is no font, whereas Layout and Draw use the nullable look-up and leave
        // the label blank.
        get => _font ?? Font.Default ?? throw new InvalidOperationException("No font is loaded");
        set { if (_font != value) { _font = value; _dirty = true; } }
    }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _dirty = true; } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _dirty = true; } } }

    /// <summary>Width of the widest line, in reference units.</summary>
    public float PreferredWidth { get { EnsureLayout(); return _preferredWidth; } }
    public float PreferredHeight { get { EnsureLayout(); return _preferredHeight; } }

    /// <summary>The text as shown, without its rich-text tags.</summary>
    public string PlainText => _richText ? RichTextParser.Strip(_text) : _text;

    /// <summary>Number of glyphs laid out; zero for an empty label.</summary>
    public int GlyphCount { get { EnsureLayout(); return _glyphCount; } }

    private void EnsureLayout()
    {
        var r = Transform.Rect;
        // The size is compared as well because resizing the Transform does not set _dirty.
        if (!_dirty && r.Width == _laidOutWidth && r.Height == _laidOutHeight) return;
        _laidOutWidth = r.Width;
        _laidOutHeight = r.Height;
        _dirty = false;
        Layout(r.Width, r.Height);
    }

    private void Layout(float width, float height)
    {
        _glyphCount = 0;
        var font = _font ?? Font.Default;
        if (font == null) { _preferredWidth = _preferredHeight = 0; return; }

        // First pass: glyphs with their sizes and colours, line by line.
        int lineStart = 0;
        float x = 0, y = 0, lineMaxSize = 0, widest = 0;
        var lines = LineBuffer.Shared;
        lines.Clear();
        foreach (var run in RichTextParser.Runs(_text, _fontSize, _richText))
        {
            if (run.Codepoint == '\n')
            {
                float lh = font.LineHeight(lineMaxSize > 0 ? lineMaxSize : _fontSize) * _lineSpacing;
                lines.Add((lineStart, _glyphCount, x, lh));
                widest = Math.Max(widest, x);
                y += lh;
                x = 0;
                lineMaxSize = 0;
                lineStart = _glyphCount;
                continue;
            }
            int face = font.FaceFor(run.Codepoint);
            float adv = font.GetCharacterAdvance(run.Codepoint, run.Size);
            // Spaces and characters no face has move the pen but store no glyph, so GlyphCount
            // leaves them out; a missing one advances by the width of '?' when the font has faces.
            if (face >= 0 && run.Codepoint != ' ')
            {
                if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                _glyphs[_glyphCount++] = new GlyphPlacement(run.Codepoint, face, x, 0, run.Size, run.Color);
            }
            x += adv;
            lineMaxSize = Math.Max(lineMaxSize, run.Size);
        }
        // The last line has no newline to close it, so it is added here; empty text therefore
        // still measures one line at the label's font size.
        float last = font.LineHeight(lineMaxSize > 0 ? lineMaxSize : _fontSize) * _lineSpacing;
        lines.Add((lineStart, _glyphCount, x, last));
        widest = Math.Max(widest, x);
        float total = y + last;
        _preferredWidth = widest;
        _preferredHeight = total;

        // Second pass: align every line inside the rectangle.
        int col = (int)_alignment % 3, row = (int)_alignment / 3;
        // Negative when the text is taller than the rectangle: 60 in 40 starts at -10 in the
        // middle row, overflowing equally above and below.
        float top = row switch { 0 => 0, 1 => (height - total) / 2, _ => height - total };
        float lineY = top;
        foreach (var (start, end, lineWidth, lineHeight) in lines)
        {
            float left = col switch { 0 => 0, 1 => (width - lineWidth) / 2, _ => width - lineWidth };
            for (int i = start; i < end; i++)
            {
                ref var g = ref _glyphs[i];
                // Lowers the smaller glyphs of a mixed-size line; the spacing is divided out first
                // so that only the difference in size counts. An unspaced line height of 30
                // against a glyph's 20 gives 8.
                float baselineOffset = (lineHeight / _lineSpacing - font.LineHeight(g.Size)) * 0.8f;
                g = g with { X = g.X + left, Y = lineY + Math.Max(0, baselineOffset) };
            }
            lineY += lineHeight;
        }
    }

    protected override void Draw(in DrawContext c)
    {
        EnsureLayout();
        if (_glyphCount == 0) return;
        var font = _font ?? Font.Default;
        if (font == null) return;
        var baseColor = Tinted(c);
        for (int i = 0; i < _glyphCount; i++)
        {
            ref readonly var g = ref _glyphs[i];
            // A colour tag replaces the label's tinted colour, but the alpha is still multiplied
            // in, so tagged text fades together with the rest.
            var color = g.Color is { } rich ? rich.WithAlpha(rich.A * baseColor.A) : baseColor;
            c.Renderer.DrawGlyph(font.Face(g.Face), g.Codepoint,
                new Vector2(c.Rect.X + g.X * c.Scale, c.Rect.Y + g.Y * c.Scale), g.Size * c.Scale, color);
        }
    }

    private readonly record struct GlyphPlacement(int Codepoint, int Face, float X, float Y, float Size, Color? Color);

    private static class LineBuffer
    {
        // Layout runs on the main thread only.
        internal static readonly List<(int Start, int End, float Width, float Height)> Shared = new();
    }
}
