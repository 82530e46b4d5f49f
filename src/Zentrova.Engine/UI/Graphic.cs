using Zentrova.Engine.Backend;

namespace Zentrova.Engine.UI;

/// <summary>What a graphic needs to draw itself: the renderer, its screen rectangle and the inherited alpha.</summary>
public readonly struct DrawContext(IRenderer renderer, Rect rect, float scale, float alpha)
{
    public IRenderer Renderer { get; } = renderer;
    public Rect Rect { get; } = rect;
    public float Scale { get; } = scale;
    public float Alpha { get; } = alpha;
}

/// <summary>A widget that draws something and can receive the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Set by a selectable to show its pressed or disabled state.</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal void DrawInternal(in DrawContext context)
    {
        try { Draw(context); }
        catch (Exception e)
        {
            Log.Error($"Drawing {GetType().Name} on '{Name}' failed: {e.Message}");
            Enabled = false;
        }
    }

    protected abstract void Draw(in DrawContext context);

    protected Color Tinted(in DrawContext c)
    {
        var col = Color.Multiply(StateTint);
        return col.WithAlpha(col.A * c.Alpha);
    }
}

public static class Screen
{
    internal static IWindow? Window { get; set; }
    public static (int Width, int Height) Size => Window == null ? (1280, 720) : (Window.Width, Window.Height);
    public static int Width => Size.Width;
    public static int Height => Size.Height;
    /// <summary>The screen is kept awake while set.</summary>
    public static bool NeverSleep { get; set; }
}
