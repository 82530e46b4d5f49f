/*
 * Copies engine colours, vectors and rectangles into Raylib's structs, scaling colour channels to
 * bytes.
 */
using Zentrova.Engine.Backend;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Zentrova.Engine.Raylib;

/// <summary>The engine's value types in Raylib's shapes.</summary>
internal static class Convert
{
    public static RlColor ToRaylib(this Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));
    public static NVector2 ToRaylib(this Vector2 v) => new(v.X, v.Y);
    public static RlRectangle ToRaylib(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Clamping first bounds the result to 0..255; adding 0.5 makes the truncating cast round: 0.5
    /// gives 128.
    /// </summary>
    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
