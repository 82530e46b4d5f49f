/*
 * Paints a widget from one rectangle: Draw shortens it for a partial fill, then lays down shadow,
 * content and outline in that order, so later layers cover earlier ones. The content is a flat
 * panel when there is no sprite, the sprite's Painter callback when it has one, and otherwise its
 * texture. FillRect and Aspect compute rectangles and draw nothing.
 */
namespace Zentrova.Engine.UI;

public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A picture, or a plain rounded panel when it has no sprite; can be partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>0 to 1: how much of the picture shows, from <see cref="FillOrigin"/>.</summary>
    public float FillAmount { get; set; } = 1;
    public bool Filled { get; set; }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in reference units for panels drawn without a sprite.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Draws a soft shadow below the panel.</summary>
    public bool Shadow { get; set; }
    public Color? Outline { get; set; }

    /// <summary>Sizes the rectangle to the picture's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Transform.SizeDelta = Sprite.NaturalSize;
    }

    protected override void Draw(in DrawContext c)
    {
        var rect = c.Rect;
        // Clamped so an amount outside 0 to 1 cannot overrun the rectangle; at 0 the next check
        // skips everything, shadow and outline included.
        if (Filled) rect = FillRect(rect, Math.Clamp(FillAmount, 0, 1));
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tint = Tinted(c);
        if (tint.A <= 0) return;
        float radius = CornerRadius * c.Scale;
        if (Shadow)
        {
            var s = new Rect(rect.X + 2 * c.Scale, rect.Y + 5 * c.Scale, rect.Width, rect.Height);
            c.Renderer.FillRect(s, new Color(0.05f, 0.1f, 0.2f, 0.18f * tint.A), radius);
        }
        if (Sprite == null)
        {
            c.Renderer.FillRect(rect, tint, radius);
        }
        else if (Sprite.Painter != null)
        {
            Sprite.Painter(c.Renderer, Aspect(rect, Sprite.NaturalSize), tint);
        }
        else if (Sprite.Texture is { } tex)
        {
            var dest = Aspect(rect, Sprite.NaturalSize);
            var src = new Rect(0, 0, tex.Width, tex.Height);
            // The destination is already shortened, so the source is cut by the same share: at
            // 0.25 from the right, a 200 pixel wide texture gives columns 150 to 200.
            if (Filled)
            {
                float f = Math.Clamp(FillAmount, 0, 1);
                src = FillOrigin switch
                {
                    FillOrigin.Left => src with { Width = tex.Width * f },
                    FillOrigin.Right => new Rect(tex.Width * (1 - f), 0, tex.Width * f, tex.Height),
                    FillOrigin.Top => src with { Height = tex.Height * f },
                    _ => new Rect(0, tex.Height * (1 - f), tex.Width, tex.Height * f),
                };
            }
            c.Renderer.DrawTexture(tex, src, dest, tint);
        }
        if (Outline is { } o) c.Renderer.StrokeRect(rect, o.WithAlpha(o.A * c.Alpha), 2 * c.Scale, radius);
    }

    /// <summary>
    /// Right and Bottom also move the origin, to keep the far edge still: X 100, width 200 at 0.25
    /// from the right becomes X 250, width 50.
    /// </summary>
    private Rect FillRect(Rect r, float f) => FillOrigin switch
    {
        FillOrigin.Left => r with { Width = r.Width * f },
        FillOrigin.Right => new Rect(r.Right - r.Width * f, r.Y, r.Width * f, r.Height),
        FillOrigin.Top => r with { Height = r.Height * f },
        _ => new Rect(r.X, r.Bottom - r.Height * f, r.Width, r.Height * f),
    };

    private Rect Aspect(Rect r, Vector2 natural)
    {
        if (!PreserveAspect || natural.X <= 0 || natural.Y <= 0) return r;
        // The smaller ratio makes both sides fit: 50x50 in 200x100 scales by 2 to 100x100, with 50
        // spare left and right.
        float s = Math.Min(r.Width / natural.X, r.Height / natural.Y);
        float w = natural.X * s, h = natural.Y * s;
        return new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
