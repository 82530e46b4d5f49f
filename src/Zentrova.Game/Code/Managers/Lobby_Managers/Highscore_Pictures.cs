/*
 * Registers the four pictures of the highscore table under their paths and draws them from
 * rectangles, circles and lines. Register hands the resource system one factory per path, and each
 * factory wraps a painter that receives the target rectangle and a tint. The painters keep no
 * state and place everything relative to that rectangle. Register has to run before a path is
 * loaded, as the row template does.
 */
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Pictures of the highscore panel, drawn by code unless assets/ has a file for the path.</summary>
public static class Highscore_Pictures
{
    public const string ROW_YOU = "Highscores/score_you";
    public const string ROW_OTHERS = "Highscores/score_others";
    public const string TROPHY = "Highscores/trophy";
    public const string SHARE = "Highscores/share";

    public static void Register()
    {
        Resources.RegisterSprite(ROW_YOU, () => Sprite.FromPainter(ROW_YOU, new Vector2(700, 84), (r, d, t) => Row(r, d, t, Palette.Taxi, Palette.TaxiDark)));
        Resources.RegisterSprite(ROW_OTHERS, () => Sprite.FromPainter(ROW_OTHERS, new Vector2(700, 84), (r, d, t) => Row(r, d, t, Palette.PanelSoft, Palette.Sky)));
        Resources.RegisterSprite(TROPHY, () => Sprite.FromPainter(TROPHY, new Vector2(96, 84), Trophy));
        Resources.RegisterSprite(SHARE, () => Sprite.FromPainter(SHARE, new Vector2(64, 64), Share));
    }

    private static void Row(IRenderer r, Rect d, Color tint, Color fill, Color edge)
    {
        // The border is what stays visible of the edge colour around a fill inset by 3 on each
        // side: a 700 by 84 row gets a 694 by 78 fill.
        r.FillRect(d, edge.Multiply(tint), 20);
        r.FillRect(new Rect(d.X + 3, d.Y + 3, d.Width - 6, d.Height - 6), fill.Multiply(tint), 18);
    }

    private static void Trophy(IRenderer r, Rect d, Color tint)
    {
        // The shorter side sets the scale, so the cup stays round in a wide rectangle: 96 by 84
        // gives s = 84 and a gold radius of about 28.6.
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var gold = Palette.TaxiDark.Multiply(tint);
        r.FillCircle(new Vector2(c.X, c.Y - s * 0.08f), s * 0.34f, gold);
        r.FillRect(new Rect(c.X - s * 0.08f, c.Y + s * 0.18f, s * 0.16f, s * 0.14f), gold);
        r.FillRect(new Rect(c.X - s * 0.24f, c.Y + s * 0.3f, s * 0.48f, s * 0.1f), gold, s * 0.04f);
        // A dark cup inside the gold rim, so the gold rank on it reads well.
        r.FillCircle(new Vector2(c.X, c.Y - s * 0.08f), s * 0.27f, Palette.Navy.Multiply(tint));
    }

    private static void Share(IRenderer r, Rect d, Color tint)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var ink = Palette.Panel.Multiply(tint);
        r.FillCircle(c, s * 0.48f, Palette.SkyDeep.Multiply(tint));
        var a = new Vector2(c.X + s * 0.18f, c.Y - s * 0.2f);
        var b = new Vector2(c.X - s * 0.18f, c.Y);
        var e = new Vector2(c.X + s * 0.18f, c.Y + s * 0.2f);
        // The lines go first so that the three dots cover their ends.
        r.DrawLine(a, b, s * 0.05f, ink);
        r.DrawLine(b, e, s * 0.05f, ink);
        foreach (var p in new[] { a, b, e }) r.FillCircle(p, s * 0.09f, ink);
    }
}
