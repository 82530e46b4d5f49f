/*
 * Draws the game's faces, loading spinner, taxi and cloud from circles, rectangles, lines and
 * triangles instead of image files. Register ties each resource path to a sprite whose painter is
 * one of the private methods, and UiKit.Picture can then load it by that path. A painter gets the
 * renderer, the target rectangle and a tint; it measures in fractions of that rectangle, so a
 * picture scales with its widget. Later shapes cover earlier ones, so the order of the draw calls
 * matters.
 */
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Pictures drawn by code, registered under the resource paths the screens load.</summary>
public static class GamePictures
{
    public const string HappyFace = "Faces/orvanta_happy";
    public const string SadFace = "Faces/orvanta_sad";
    public const string Loader = "UI/loader";
    public const string Taxi = "UI/taxi";
    public const string Cloud = "UI/cloud";

    public static void Register()
    {
        // Both faces share one painter; the lambda fixes the mood, since a painter receives only
        // renderer, rectangle and tint.
        Resources.RegisterSprite(HappyFace, () => Sprite.FromPainter(HappyFace, new Vector2(160, 160), (r, d, t) => Face(r, d, t, happy: true)));
        Resources.RegisterSprite(SadFace, () => Sprite.FromPainter(SadFace, new Vector2(160, 160), (r, d, t) => Face(r, d, t, happy: false)));
        Resources.RegisterSprite(Loader, () => Sprite.FromPainter(Loader, new Vector2(120, 120), LoaderDots));
        Resources.RegisterSprite(Taxi, () => Sprite.FromPainter(Taxi, new Vector2(320, 180), TaxiCar));
        Resources.RegisterSprite(Cloud, () => Sprite.FromPainter(Cloud, new Vector2(240, 120), CloudShape));
    }

    private static void Face(IRenderer r, Rect d, Color tint, bool happy)
    {
        // The shorter side sets the scale, so the face stays round and centred in a rectangle of
        // any proportions.
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var ink = Palette.Ink.Multiply(tint);
        // The shadow goes first, slightly lower and larger than the head, so only its edge shows.
        // Its alpha is multiplied by tint.A so that it fades together with the face.
        r.FillCircle(c + new Vector2(0, s * 0.03f), s * 0.47f, new Color(0, 0, 0, 0.15f * tint.A));
        r.FillCircle(c, s * 0.46f, Palette.Skin.Multiply(tint));
        // Hair in taxi yellow, as the game's character wears it.
        r.FillRect(new Rect(c.X - s * 0.36f, c.Y - s * 0.46f, s * 0.72f, s * 0.2f), Palette.Taxi.Multiply(tint), s * 0.1f);
        float eyeY = c.Y - s * 0.06f;
        r.FillCircle(new Vector2(c.X - s * 0.15f, eyeY), s * 0.055f, ink);
        r.FillCircle(new Vector2(c.X + s * 0.15f, eyeY), s * 0.055f, ink);
        r.FillCircle(new Vector2(c.X - s * 0.27f, c.Y + s * 0.08f), s * 0.06f, Palette.Bad.WithAlpha(0.35f * tint.A));
        r.FillCircle(new Vector2(c.X + s * 0.27f, c.Y + s * 0.08f), s * 0.06f, Palette.Bad.WithAlpha(0.35f * tint.A));
        float mouthY = c.Y + s * 0.2f;
        const int segments = 8;
        // The mouth is a sine arc cut into eight straight pieces. The sine is 0 at both ends and 1
        // in the middle, and y grows downwards, so the middle hangs s * 0.08 below the ends: 12.8
        // units at a size of 160, a smile.
        for (int i = 0; i < segments; i++)
        {
            float a0 = (float)i / segments, a1 = (float)(i + 1) / segments;
            float x0 = c.X - s * 0.16f + a0 * s * 0.32f, x1 = c.X - s * 0.16f + a1 * s * 0.32f;
            float curve0 = MathF.Sin(a0 * MathF.PI) * s * 0.08f, curve1 = MathF.Sin(a1 * MathF.PI) * s * 0.08f;
            // Negating the offsets lifts the middle above the ends, which turns the smile into a
            // frown.
            if (!happy) { curve0 = -curve0; curve1 = -curve1; }
            r.DrawLine(new Vector2(x0, mouthY + curve0), new Vector2(x1, mouthY + curve1), s * 0.035f, ink);
        }
        if (!happy) r.FillCircle(new Vector2(c.X + s * 0.2f, eyeY + s * 0.1f), s * 0.03f, Palette.SkyDeep.Multiply(tint));
    }

    private static void LoaderDots(IRenderer r, Rect d, Color tint)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        // One turn of the spinner takes one unit of t, so 1 / 1.5, about 0.67 seconds. The picture
        // moves only when it is painted again, as nothing is stored between calls.
        double t = Time.TimeSinceStart * 1.5;
        for (int i = 0; i < 8; i++)
        {
            float angle = i * MathF.PI / 4;
            // How long ago the bright spot passed this dot, from 0 up to just under 1. In C# the
            // remainder of a negative number is negative, so 8 is added and the remainder taken
            // again: at t = 0, dot 3 gives -3, then 5, then 0.625.
            float phase = (float)((t * 8 - i) % 8 + 8) % 8 / 8f;
            var p = new Vector2(c.X + MathF.Cos(angle) * s * 0.35f, c.Y + MathF.Sin(angle) * s * 0.35f);
            // At phase 0 the dot has radius 0.1 s and full alpha; it then shrinks towards 0.05 s
            // and 0.35 alpha, which leaves a fading tail.
            r.FillCircle(p, s * (0.05f + 0.05f * (1 - phase)), Palette.Taxi.Multiply(tint).WithAlpha(tint.A * (0.35f + 0.65f * (1 - phase))));
        }
    }

    private static void TaxiCar(IRenderer r, Rect d, Color tint)
    {
        float w = d.Width, h = d.Height;
        var body = Palette.Taxi.Multiply(tint);
        r.FillRect(new Rect(d.X + w * 0.05f, d.Y + h * 0.45f, w * 0.9f, h * 0.33f), body, h * 0.12f);
        // The cabin reaches down to 0.52 of the height while the body starts at 0.45, so the two
        // overlap and read as one shape.
        r.FillRect(new Rect(d.X + w * 0.25f, d.Y + h * 0.18f, w * 0.5f, h * 0.34f), body, h * 0.12f);
        var glass = Palette.Sky.Multiply(tint);
        r.FillRect(new Rect(d.X + w * 0.3f, d.Y + h * 0.24f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        r.FillRect(new Rect(d.X + w * 0.52f, d.Y + h * 0.24f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        r.FillRect(new Rect(d.X + w * 0.42f, d.Y + h * 0.08f, w * 0.16f, h * 0.1f), Palette.Navy.Multiply(tint), h * 0.03f);
        // The checker band: squares 0.065 wide at steps of 0.13, alternately dark and white, with
        // gaps as wide as the squares. The last one ends at 0.835 of the width, inside the body.
        for (int i = 0; i < 6; i++)
            r.FillRect(new Rect(d.X + w * (0.12f + i * 0.13f), d.Y + h * 0.58f, w * 0.065f, h * 0.07f),
                (i % 2 == 0 ? Palette.Ink : Palette.Panel).Multiply(tint));
        var wheel = Palette.Ink.Multiply(tint);
        r.FillCircle(new Vector2(d.X + w * 0.25f, d.Y + h * 0.8f), h * 0.13f, wheel);
        r.FillCircle(new Vector2(d.X + w * 0.75f, d.Y + h * 0.8f), h * 0.13f, wheel);
        r.FillCircle(new Vector2(d.X + w * 0.25f, d.Y + h * 0.8f), h * 0.05f, Palette.PanelSoft.Multiply(tint));
        r.FillCircle(new Vector2(d.X + w * 0.75f, d.Y + h * 0.8f), h * 0.05f, Palette.PanelSoft.Multiply(tint));
    }

    private static void CloudShape(IRenderer r, Rect d, Color tint)
    {
        float w = d.Width, h = d.Height;
        // WithAlpha sets the alpha anew, so tint.A is multiplied in again to keep fading.
        var c = Palette.Panel.Multiply(tint).WithAlpha(0.9f * tint.A);
        r.FillCircle(new Vector2(d.X + w * 0.3f, d.Y + h * 0.6f), h * 0.3f, c);
        r.FillCircle(new Vector2(d.X + w * 0.5f, d.Y + h * 0.45f), h * 0.4f, c);
        r.FillCircle(new Vector2(d.X + w * 0.7f, d.Y + h * 0.6f), h * 0.3f, c);
        // Fills the space under the three puffs; its bottom at 0.9 of the height matches the
        // lowest point of the outer circles, 0.6 + 0.3, giving a flat base.
        r.FillRect(new Rect(d.X + w * 0.3f, d.Y + h * 0.55f, w * 0.4f, h * 0.35f), c, h * 0.1f);
    }
}
