/*
 * Holds the shared colours and font sizes, which UiKit uses as defaults and the picture painters
 * tint, so a change here shows throughout the widgets and pictures.
 */
using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The game's colours: taxi yellow and sky blue, white panels, dark ink.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.FromRgb(0x8C, 0xD3, 0xFA);
    public static readonly Color SkyDeep = Color.FromRgb(0x3F, 0x9F, 0xE8);
    public static readonly Color Navy = Color.FromRgb(0x1D, 0x3F, 0x73);
    public static readonly Color Taxi = Color.FromRgb(0xFF, 0xC8, 0x2E);
    public static readonly Color TaxiDark = Color.FromRgb(0xE0, 0x9E, 0x00);
    public static readonly Color Panel = Color.FromRgb(0xFF, 0xFF, 0xFF);
    public static readonly Color PanelSoft = Color.FromRgb(0xF2, 0xF7, 0xFC);
    public static readonly Color Ink = Color.FromRgb(0x22, 0x2B, 0x3A);
    public static readonly Color InkSoft = Color.FromRgb(0x5A, 0x67, 0x7D);
    public static readonly Color Good = Color.FromRgb(0x3C, 0xB3, 0x71);
    public static readonly Color Bad = Color.FromRgb(0xE8, 0x5A, 0x4F);
    /// <summary>
    /// Built from fractions of 1, not bytes, because it needs an alpha: at 0.45 what lies behind
    /// still shows through.
    /// </summary>
    public static readonly Color Dim = new(0.05f, 0.1f, 0.2f, 0.45f);
    public static readonly Color Skin = Color.FromRgb(0xFF, 0xD9, 0xB3);

    /// <summary>Body text is never smaller than this at the 720-line reference.</summary>
    public const int BodySize = 26;
    /// <summary>
    /// The sizes are constants because C# accepts only compile-time values as parameter defaults,
    /// which is how UiKit uses BodySize.
    /// </summary>
    public const int TitleSize = 40;
    public const int SmallSize = 22;
}
