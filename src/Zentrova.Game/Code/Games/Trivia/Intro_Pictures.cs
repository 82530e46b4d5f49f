/*
 * Registers the waiting room's button pictures, its promotion card and its theme sound as
 * factories under fixed paths. Register is the entry point and has to run before those paths are
 * loaded. It passes each button's colours and edge width to Button, which joins the name to the
 * path prefix from Trivia_Intro_Logic. The painters work out their shapes from the rectangle they
 * receive and multiply their colours by the tint, so a picture can be resized and faded.
 */
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The waiting room's pictures and music, drawn and made by code under the paths it loads.</summary>
public static class Intro_Pictures
{
    /// <summary>
    /// Promotion_Picture loads this path too, whenever a download ends in a fallback picture.
    /// </summary>
    public const string Promotion = "games/intro/promotion";
    public const string Theme = "Sounds/intro/theme";
    public static readonly Vector2 ButtonSize = new(250, 92);

    public static void Register()
    {
        Button(Trivia_Intro_Logic.BUTTON_CHOSEN, Palette.Taxi, Palette.Navy, 5);
        Button(Trivia_Intro_Logic.BUTTON_REGULAR, Palette.Panel, Palette.SkyDeep, 3);
        Button(Trivia_Intro_Logic.BUTTON_DISABLED, Palette.PanelSoft, Palette.InkSoft.WithAlpha(0.5f), 2);
        // The hot set keeps the edge widths of its plain partners (5, 3 and 2) and differs in
        // colour alone, so a button does not change shape when it turns hot.
        var hot = Color.FromRgb(0xFF, 0x7A, 0x3D);
        Button(Trivia_Intro_Logic.BUTTON_CHOSEN_HOT, hot, Palette.Navy, 5);
        Button(Trivia_Intro_Logic.BUTTON_REGULAR_HOT, Color.FromRgb(0xFF, 0xE3, 0xD1), hot, 3);
        Button(Trivia_Intro_Logic.BUTTON_DISABLED_HOT, Palette.PanelSoft, hot.WithAlpha(0.45f), 2);
        Resources.RegisterSprite(Promotion, () => Sprite.FromPainter(Promotion, new Vector2(220, 300), PromotionCard));
        // A short rising tune that loops while the players wait.
        Resources.RegisterClip(Theme, () => AudioClip.Tone(Theme, 392, 1.6f, 523));
    }

    private static void Button(string name, Color fill, Color edge, float thickness)
    {
        var path = Trivia_Intro_Logic.BUTTON_PATH + name;
        Resources.RegisterSprite(path, () => Sprite.FromPainter(path, ButtonSize, (r, d, t) =>
        {
            float radius = d.Height * 0.3f;
            // The shadow starts 4 units lower and the face stops 4 units short, so both stay
            // inside the rectangle and a strip of shadow shows below.
            r.FillRect(new Rect(d.X, d.Y + 4, d.Width, d.Height - 4), new Color(0, 0, 0, 0.12f * t.A), radius);
            r.FillRect(new Rect(d.X, d.Y, d.Width, d.Height - 4), fill.Multiply(t), radius);
            // The outline is inset by half its thickness on each side: at thickness 5 a 250 by 92
            // button gets a 245 by 83 outline.
            r.StrokeRect(new Rect(d.X + thickness / 2, d.Y + thickness / 2, d.Width - thickness, d.Height - 4 - thickness), edge.Multiply(t), thickness, radius);
        }));
    }

    // Shown until a promotion's own picture arrives: a bright card with the taxi on it.
    private static void PromotionCard(IRenderer r, Rect d, Color t)
    {
        r.FillRect(d, Palette.SkyDeep.Multiply(t), 24);
        r.FillRect(new Rect(d.X + 12, d.Y + 12, d.Width - 24, d.Height - 24), Palette.Panel.Multiply(t), 18);
        var c = d.Center;
        r.FillCircle(new Vector2(c.X, c.Y - d.Height * 0.12f), d.Width * 0.28f, Palette.Taxi.Multiply(t));
        r.FillRect(new Rect(c.X - d.Width * 0.3f, c.Y + d.Height * 0.12f, d.Width * 0.6f, d.Height * 0.06f), Palette.Navy.Multiply(t), 6);
        r.FillRect(new Rect(c.X - d.Width * 0.22f, c.Y + d.Height * 0.22f, d.Width * 0.44f, d.Height * 0.05f), Palette.InkSoft.Multiply(t), 6);
    }
}
