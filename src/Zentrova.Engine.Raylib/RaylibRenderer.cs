/*
 * Turns the engine's drawing calls into immediate Raylib calls and keeps the loaded textures they
 * draw from. Each draw method first drops work that would show nothing, such as an empty size or
 * zero alpha, then converts its arguments and draws at once, so the order of calls is the order of
 * layers. Clips nest through a stack kept here, which Clear empties at the start of a frame.
 * Pictures become numbered handles when loaded, and DrawTexture turns a handle back into its
 * Raylib texture through TryGet.
 */
using Zentrova.Engine.Backend;
using NVector2 = System.Numerics.Vector2;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// Draws through Raylib's immediate calls. Nothing here allocates or hands a string to native code, so a
/// steady frame costs the garbage collector nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly RaylibFonts _fonts;
    private readonly RaylibTextures _textures;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the clip in force and
    /// PopClip can restore it without walking the stack.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    internal RaylibRenderer(RaylibFonts fonts, RaylibTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public void Clear(Color color)
    {
        // A clip left open by a failed draw must not cut the next frame.
        if (_clips.Count > 0)
        {
            // Raylib holds one scissor rectangle, not a stack, so a single EndScissorMode is
            // enough however many clips were open.
            _clips.Clear();
            EndScissorMode();
        }
        ClearBackground(color.ToRaylib());
    }

    /// <summary>
    /// Without multisampling, rounded edges get a faint one-pixel rim outside them, which softens their steps
    /// for a fraction of what multisampling the whole window costs.
    /// </summary>
    internal bool FeatherEdges { get; set; }

    /// <summary>
    /// Multiplies the shape's own alpha, so a fill at 0.8 gets a rim at 0.28 and fades together
    /// with it.
    /// </summary>
    private const float RimAlpha = 0.35f;

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A <= 0) return;
        float roundness = Roundness(rect, cornerRadius);
        if (roundness <= 0) DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
        else
        {
            DrawRectangleRounded(rect.ToRaylib(), roundness, 0, color.ToRaylib());
            if (FeatherEdges) DrawRectangleRoundedLinesEx(rect.ToRaylib(), roundness, 0, 1, (color with { A = color.A * RimAlpha }).ToRaylib());
        }
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A <= 0) return;
        // Capping at half the shorter side keeps the inset from going negative: a 10 by 4 rect
        // with thickness 5 gets 2, leaving an inner rect of 6 by 0, which takes the square path
        // below.
        thickness = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        // Raylib strokes a rounded rectangle outside its edge; inset it so the stroke lies inside, like the square one.
        var inner = new Rect(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        // The stroke grows outwards from the inner rect, so its outer corner has the inner radius
        // plus the thickness: radius 8 with thickness 2 needs 6 here.
        float innerRadius = cornerRadius - thickness;
        float roundness = inner.Width > 0 && inner.Height > 0 ? Roundness(inner, innerRadius) : 0;
        if (roundness <= 0) DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());
        else DrawRectangleRoundedLinesEx(inner.ToRaylib(), roundness, 0, thickness, color.ToRaylib());
    }

    /// <summary>Raylib wants the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(Rect rect, float radius)
    {
        // A radius of half a pixel or less counts as square. Otherwise radius 8 on a 100 by 40
        // rect gives 16 / 40 = 0.4, and 20 or more gives the full 1.
        if (radius <= 0.5f) return 0;
        float shorter = Math.Min(rect.Width, rect.Height);
        return shorter <= 0 ? 0 : Math.Min(1f, 2 * radius / shorter);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0 || color.A <= 0) return;
        DrawCircleV(center.ToRaylib(), radius, color.ToRaylib());
        if (FeatherEdges) DrawRing(center.ToRaylib(), radius, radius + 1, 0, 360, 0, (color with { A = color.A * RimAlpha }).ToRaylib());
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0) return;
        // Raylib culls triangles that are not counter-clockwise on screen (y grows downwards).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross == 0) return;
        // With y downwards a positive cross product means clockwise: (0,0), (10,0), (0,10) gives
        // 100, so b and c swap. Callers may pass the corners in either order.
        if (cross > 0) (b, c) = (c, b);
        DrawTriangle(a.ToRaylib(), b.ToRaylib(), c.ToRaylib(), color.ToRaylib());
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (thickness <= 0 || color.A <= 0) return;
        DrawLineEx(from.ToRaylib(), to.ToRaylib(), thickness, color.ToRaylib());
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Color tint)
    {
        if (destination.Width <= 0 || destination.Height <= 0 || tint.A <= 0) return;
        if (!_textures.TryGet(texture, out var tex)) return;
        DrawTexturePro(tex, source.ToRaylib(), destination.ToRaylib(), NVector2.Zero, 0, tint.ToRaylib());
    }

    public void DrawGlyph(FontHandle font, int codepoint, Vector2 position, float size, Color color)
    {
        if (size <= 0 || color.A <= 0) return;
        var face = _fonts.Face(font);
        if (face == null || !face.IsVisible(codepoint)) return;
        DrawTextCodepoint(face.Font, codepoint, position.ToRaylib(), face.RaylibSize(size), color.ToRaylib());
    }

    public void PushClip(Rect rect)
    {
        // A nested clip can only narrow its parent, never draw outside it.
        if (_clips.Count > 0) rect = _clips.Peek().Intersect(rect);
        _clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing, as happens when Clear has already emptied
        // the stack.
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Scissor(_clips.Peek());
        else EndScissorMode();
    }

    private static void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        // Edges round outwards so partly covered pixels stay: X 10.4 and Right 20.2 give x 10 and
        // width 11. Rounding the width by itself could lose the last column.
        int w = Math.Max(0, (int)MathF.Ceiling(r.Right) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Bottom) - y);
        BeginScissorMode(x, y, w, h);
    }
}

/// <summary>Pictures from PNG files, as Raylib textures.</summary>
public sealed class RaylibTextures : ITextureBackend
{
    /// <summary>
    /// A handle's Id is its index here plus one, so entries must not be removed or reordered
    /// singly.
    /// </summary>
    private readonly List<Raylib_cs.Texture2D> _textures = new();

    public TextureHandle? Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Picture file '{path}' does not exist");
            return null;
        }
        var tex = LoadTexture(path);
        if (tex.Id == 0)
        {
            Log.Warning($"Picture file '{path}' could not be read");
            return null;
        }
        SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        _textures.Add(tex);
        return new TextureHandle(_textures.Count, tex.Width, tex.Height);
    }

    /// <summary>
    /// Returns null on bad data without logging, unlike Load. The decoded image is only needed
    /// until the upload, so the finally block frees it on every path.
    /// </summary>
    public TextureHandle? LoadFromMemory(byte[] data, PictureHeader header)
    {
        if (!header.IsValid) return null;
        var image = LoadImageFromMemory(header.Extension, data);
        try
        {
            if (!IsImageValid(image)) return null;
            var tex = LoadTextureFromImage(image);
            if (tex.Id == 0) return null;
            SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            _textures.Add(tex);
            return new TextureHandle(_textures.Count, tex.Width, tex.Height);
        }
        finally { UnloadImage(image); }
    }

    internal bool TryGet(TextureHandle handle, out Raylib_cs.Texture2D texture)
    {
        int i = handle.Id - 1;
        // The unsigned cast folds both bounds into one test: Id 0 gives -1, which becomes a huge
        // number and fails.
        if ((uint)i < (uint)_textures.Count) { texture = _textures[i]; return true; }
        texture = default;
        return false;
    }

    /// <summary>
    /// Needs the window still open, since textures belong to its graphics context. Ids start again
    /// at 1 afterwards, so earlier handles must not be kept.
    /// </summary>
    internal void UnloadAll()
    {
        foreach (var t in _textures) UnloadTexture(t);
        _textures.Clear();
    }
}
