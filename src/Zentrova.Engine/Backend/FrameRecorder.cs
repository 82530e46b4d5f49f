using System.Runtime.InteropServices;

namespace Zentrova.Engine.Backend;

/// <summary>
/// Takes a frame's drawing down as a list of commands, so the host can tell whether anything on screen changed
/// since the frame before and leave the window's last picture up when nothing did. Drawing the same frame
/// again costs the GPU, or a software rasteriser, the whole window each time. The lists are reused: a steady
/// frame allocates nothing.
/// </summary>
public sealed class FrameRecorder : IRenderer
{
    private enum Kind : byte { Clear, FillRect, StrokeRect, FillCircle, FillTriangle, Line, Texture, Glyph, PushClip, PopClip }

    private readonly record struct Command(Kind Kind, Rect A, Rect B, Color Color, float F1, float F2, int I1, int I2, int I3);

    private List<Command> _current = new(1024);
    private List<Command> _previous = new(1024);

    public int Count => _current.Count;

    /// <summary>Starts a new frame; the frame recorded so far becomes the one to compare with.</summary>
    public void Begin()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    /// <summary>Whether this frame draws exactly what the previous one drew.</summary>
    public bool SameAsPrevious()
    {
        var now = CollectionsMarshal.AsSpan(_current);
        var before = CollectionsMarshal.AsSpan(_previous);
        if (now.Length != before.Length) return false;
        for (int i = 0; i < now.Length; i++)
            if (!now[i].Equals(before[i])) return false;
        return true;
    }

    /// <summary>Draws the recorded frame for real.</summary>
    public void Replay(IRenderer target)
    {
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_current))
        {
            switch (c.Kind)
            {
                case Kind.Clear: target.Clear(c.Color); break;
                case Kind.FillRect: target.FillRect(c.A, c.Color, c.F1); break;
                case Kind.StrokeRect: target.StrokeRect(c.A, c.Color, c.F1, c.F2); break;
                case Kind.FillCircle: target.FillCircle(new Vector2(c.A.X, c.A.Y), c.F1, c.Color); break;
                case Kind.FillTriangle: target.FillTriangle(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Width, c.A.Height), new Vector2(c.B.X, c.B.Y), c.Color); break;
                case Kind.Line: target.DrawLine(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Width, c.A.Height), c.F1, c.Color); break;
                case Kind.Texture: target.DrawTexture(new TextureHandle(c.I1, c.I2, c.I3), c.A, c.B, c.Color); break;
                case Kind.Glyph: target.DrawGlyph(new FontHandle(c.I1), c.I2, new Vector2(c.A.X, c.A.Y), c.F1, c.Color); break;
                case Kind.PushClip: target.PushClip(c.A); break;
                case Kind.PopClip: target.PopClip(); break;
            }
        }
    }

    private void Add(Kind kind, Rect a = default, Rect b = default, Color color = default, float f1 = 0, float f2 = 0, int i1 = 0, int i2 = 0, int i3 = 0) =>
        _current.Add(new Command(kind, a, b, color, f1, f2, i1, i2, i3));

    public void Clear(Color color) => Add(Kind.Clear, color: color);
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) => Add(Kind.FillRect, rect, color: color, f1: cornerRadius);
    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0) => Add(Kind.StrokeRect, rect, color: color, f1: thickness, f2: cornerRadius);
    public void FillCircle(Vector2 center, float radius, Color color) => Add(Kind.FillCircle, new Rect(center.X, center.Y, 0, 0), color: color, f1: radius);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(Kind.FillTriangle, new Rect(a.X, a.Y, b.X, b.Y), new Rect(c.X, c.Y, 0, 0), color);
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(Kind.Line, new Rect(from.X, from.Y, to.X, to.Y), color: color, f1: thickness);
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint) => Add(Kind.Texture, source, destination, tint, i1: texture.Id, i2: texture.Width, i3: texture.Height);
    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color) => Add(Kind.Glyph, new Rect(position.X, position.Y, 0, 0), color: color, f1: size, i1: font.Id, i2: codepoint);
    public void PushClip(Rect rect) => Add(Kind.PushClip, rect);
    public void PopClip() => Add(Kind.PopClip);
}
