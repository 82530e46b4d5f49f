namespace Zentrova.Engine.UI;

/// <summary>
/// The root of a drawn tree. Its children are laid out in reference units (1280x720) and scaled to the
/// window so the whole reference area stays visible; a window of another shape shows it centred, with
/// bands of the clear colour on the spare sides (screens are laid out for 16:9 and nothing more).
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases with a higher order are drawn above lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Pixels per reference unit for the current window.</summary>
    public static float ScaleFactor
    {
        get
        {
            var (w, h) = Screen.Size;
            if (w <= 0 || h <= 0) return 1;
            return Math.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y);
        }
    }

    /// <summary>The canvas size in reference units.</summary>
    public static Vector2 Size => ReferenceResolution;

    /// <summary>Where the canvas lies in the window, in pixels: the scaled reference area, centred.</summary>
    public static Rect ScreenArea
    {
        get
        {
            var (w, h) = Screen.Size;
            float s = ScaleFactor;
            float width = ReferenceResolution.X * s, height = ReferenceResolution.Y * s;
            return new Rect(MathF.Round((w - width) / 2), MathF.Round((h - height) / 2), width, height);
        }
    }
}

internal static class Canvases
{
    internal static Vector2 ReferenceSizeFor(GameObject root) =>
        root.GetComponent<Canvas>() != null ? Canvas.Size : Canvas.ReferenceResolution;
}

/// <summary>Fades a subtree and can take it out of pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer input of its children to its rectangle.</summary>
public sealed class RectMask : Component { }
