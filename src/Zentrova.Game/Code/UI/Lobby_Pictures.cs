/*
 * Draws the lobby's icons from simple shapes and registers them, with the engine sound, under
 * fixed resource paths. Register must have run before an entry loads one of these paths. Fixed
 * pictures have a constant path, while the wheels and cabs are numbered from 1 and get theirs from
 * Wheel and Cab, which Register and the callers share. The painters work in fractions of the
 * rectangle they are given, multiply their colours by the tint, and rely on later shapes covering
 * earlier ones.
 */
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Pictures of the lobby's lists and toolbar, drawn by code under the paths the entries load.</summary>
public static class Lobby_Pictures
{
    /// <summary>
    /// Must not exceed the number of entries in WheelColors: Register reads one colour per rank and
    /// would throw on a missing one. CABS and CabColors are tied in the same way.
    /// </summary>
    public const int RANKS = 10;
    public const int CABS = 4;

    public const string JoinGreen = "Lobby/join_green";
    public const string JoinGray = "Lobby/join_gray";
    /// <summary>
    /// The wheel without spokes, registered apart from the numbered ones, which start at 1.
    /// </summary>
    public const string NoWheel = "Lobby/wheel_none";
    public const string Checkbox = "Lobby/checkbox";
    public const string CheckboxMute = "Lobby/checkbox_mute";
    public const string CheckMark = "Lobby/check_mark";
    public const string ChartArrow = "Lobby/chart_arrow";
    public const string Coin = "Lobby/coin";
    public const string GameShow = "Lobby/gameshow";
    public const string EngineSound = "Sounds/taxi_engine";

    /// <summary>The rank wheel of rank <paramref name="rank"/> (1 and up).</summary>
    public static string Wheel(int rank) => $"Lobby/wheel_{rank}";

    /// <summary>The taxi of an owner's rank class, 1 to <see cref="CABS"/>.</summary>
    public static string Cab(int index) => $"Lobby/cab_{index}";

    /// <summary>
    /// Ordered by rank, so rank 1 takes index 0 and rank 10 takes index 9. Moving an entry changes
    /// the colour of a rank.
    /// </summary>
    private static readonly Color[] WheelColors =
    [
        Palette.InkSoft, Palette.SkyDeep, Palette.Good, Palette.Taxi, Palette.TaxiDark,
        Palette.Bad, Palette.Navy, Color.FromRgb(0x9B, 0x59, 0xB6), Color.FromRgb(0x1A, 0xBC, 0x9C), Color.FromRgb(0xD4, 0xAF, 0x37),
    ];

    /// <summary>
    /// One body colour for each cab class, class 1 at index 0.
    /// </summary>
    private static readonly Color[] CabColors =
    [
        Palette.Taxi, Palette.SkyDeep, Palette.Good, Color.FromRgb(0xD4, 0xAF, 0x37),
    ];

    public static void Register()
    {
        // The green and grey arrows are the same drawing with a different disc colour; the grey
        // one is also partly transparent, which the tint then multiplies further.
        Resources.RegisterSprite(JoinGreen, () => Sprite.FromPainter(JoinGreen, new Vector2(96, 96), (r, d, t) => JoinArrow(r, d, t, Palette.Good)));
        Resources.RegisterSprite(JoinGray, () => Sprite.FromPainter(JoinGray, new Vector2(96, 96), (r, d, t) => JoinArrow(r, d, t, Palette.InkSoft.WithAlpha(0.6f))));
        Resources.RegisterSprite(NoWheel, () => Sprite.FromPainter(NoWheel, new Vector2(96, 96), (r, d, t) => WheelShape(r, d, t, Palette.PanelSoft, spokes: false)));
        for (int rank = 1; rank <= RANKS; rank++)
        {
            // Path and colour are copied into locals of the loop body, so each lambda keeps its
            // own pair. A lambda using the loop variable itself would share it with the others
            // and, if run after the loop, would see 11.
            var path = Wheel(rank);
            var color = WheelColors[rank - 1];
            Resources.RegisterSprite(path, () => Sprite.FromPainter(path, new Vector2(96, 96), (r, d, t) => WheelShape(r, d, t, color, spokes: true)));
        }
        for (int cab = 1; cab <= CABS; cab++)
        {
            var path = Cab(cab);
            var color = CabColors[cab - 1];
            Resources.RegisterSprite(path, () => Sprite.FromPainter(path, new Vector2(160, 90), (r, d, t) => CabShape(r, d, t, color)));
        }
        Resources.RegisterSprite(Checkbox, () => Sprite.FromPainter(Checkbox, new Vector2(64, 64), (r, d, t) => Box(r, d, t, Palette.SkyDeep)));
        Resources.RegisterSprite(CheckboxMute, () => Sprite.FromPainter(CheckboxMute, new Vector2(64, 64), MutedBox));
        Resources.RegisterSprite(CheckMark, () => Sprite.FromPainter(CheckMark, new Vector2(64, 64), Tick));
        Resources.RegisterSprite(ChartArrow, () => Sprite.FromPainter(ChartArrow, new Vector2(48, 48), Arrow));
        Resources.RegisterSprite(Coin, () => Sprite.FromPainter(Coin, new Vector2(64, 64), CoinShape));
        Resources.RegisterSprite(GameShow, () => Sprite.FromPainter(GameShow, new Vector2(96, 96), Stage));
        // A low rising rumble, as a taxi pulls away.
        Resources.RegisterClip(EngineSound, () => AudioClip.Tone(EngineSound, 70, 1.2f, 140));
    }

    private static void JoinArrow(IRenderer r, Rect d, Color tint, Color fill)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        r.FillCircle(c, s * 0.46f, fill.Multiply(tint));
        // Palette.Panel is plain white, so after the multiplication this is simply the tint.
        var white = Palette.Panel.Multiply(tint);
        // Pointing left: the way a right-to-left reader goes forward.
        r.FillTriangle(new Vector2(c.X - s * 0.22f, c.Y), new Vector2(c.X + s * 0.08f, c.Y - s * 0.22f), new Vector2(c.X + s * 0.08f, c.Y + s * 0.22f), white);
        // The shaft begins at 0.04, inside the arrowhead that ends at 0.08, so no seam shows
        // between them.
        r.FillRect(new Rect(c.X + s * 0.04f, c.Y - s * 0.08f, s * 0.2f, s * 0.16f), white);
    }

    /// <summary>
    /// Three discs stacked from large to small: a dark tyre, the rank's colour, and a dark hub. The
    /// tyre shows as a ring 0.11 wide, the difference between 0.47 and 0.36.
    /// </summary>
    private static void WheelShape(IRenderer r, Rect d, Color tint, Color rim, bool spokes)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        r.FillCircle(c, s * 0.47f, Palette.Ink.Multiply(tint));
        r.FillCircle(c, s * 0.36f, rim.Multiply(tint));
        r.FillCircle(c, s * 0.12f, Palette.Ink.Multiply(tint));
        if (!spokes) return;
        // Five spokes, 72 degrees apart, with the first pointing right. They end at 0.34, just
        // short of the coloured disc's edge at 0.36.
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            r.DrawLine(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (s * 0.34f), s * 0.05f, Palette.Ink.Multiply(tint));
        }
    }

    /// <summary>
    /// A simpler relative of the taxi in GamePictures, without roof sign, checker band or hubcaps,
    /// whose body colour is passed in to tell the classes apart.
    /// </summary>
    private static void CabShape(IRenderer r, Rect d, Color tint, Color body)
    {
        float w = d.Width, h = d.Height;
        var b = body.Multiply(tint);
        r.FillRect(new Rect(d.X + w * 0.05f, d.Y + h * 0.42f, w * 0.9f, h * 0.36f), b, h * 0.14f);
        // Reaches down to 0.5 of the height, past the body's top at 0.42, so cabin and body join
        // without a gap.
        r.FillRect(new Rect(d.X + w * 0.25f, d.Y + h * 0.14f, w * 0.5f, h * 0.36f), b, h * 0.14f);
        var glass = Palette.Sky.Multiply(tint);
        r.FillRect(new Rect(d.X + w * 0.3f, d.Y + h * 0.2f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        r.FillRect(new Rect(d.X + w * 0.52f, d.Y + h * 0.2f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        var wheel = Palette.Ink.Multiply(tint);
        r.FillCircle(new Vector2(d.X + w * 0.25f, d.Y + h * 0.8f), h * 0.14f, wheel);
        r.FillCircle(new Vector2(d.X + w * 0.75f, d.Y + h * 0.8f), h * 0.14f, wheel);
    }

    private static void Box(IRenderer r, Rect d, Color tint, Color outline)
    {
        // The 10 percent margin is wider than the 8 percent outline, so the stroke stays inside
        // the picture: at 64 units, 6.4 of margin against 5.12 of stroke.
        var inner = new Rect(d.X + d.Width * 0.1f, d.Y + d.Height * 0.1f, d.Width * 0.8f, d.Height * 0.8f);
        r.FillRect(inner, Palette.Panel.Multiply(tint), d.Width * 0.15f);
        r.StrokeRect(inner, outline.Multiply(tint), d.Width * 0.08f, d.Width * 0.15f);
    }

    private static void MutedBox(IRenderer r, Rect d, Color tint)
    {
        // The box comes first because its white fill would otherwise cover the cross.
        Box(r, d, tint, Palette.Bad);
        var c = d.Center;
        // Half the width of the cross, so its arms span 44 percent of the box around the centre.
        float s = d.Width * 0.22f;
        var ink = Palette.Bad.Multiply(tint);
        r.DrawLine(c + new Vector2(-s, -s), c + new Vector2(s, s), d.Width * 0.08f, ink);
        r.DrawLine(c + new Vector2(-s, s), c + new Vector2(s, -s), d.Width * 0.08f, ink);
    }

    /// <summary>
    /// Draws the mark alone, without a box, so it can be laid over a checkbox picture.
    /// </summary>
    private static void Tick(IRenderer r, Rect d, Color tint)
    {
        var ink = Palette.Good.Multiply(tint);
        float w = d.Width, h = d.Height, t = w * 0.12f;
        r.DrawLine(new Vector2(d.X + w * 0.22f, d.Y + h * 0.52f), new Vector2(d.X + w * 0.42f, d.Y + h * 0.72f), t, ink);
        // Starts at the point where the first stroke ended, 0.42 and 0.72, so both strokes meet at
        // the lowest corner of the tick.
        r.DrawLine(new Vector2(d.X + w * 0.42f, d.Y + h * 0.72f), new Vector2(d.X + w * 0.8f, d.Y + h * 0.28f), t, ink);
    }

    private static void Arrow(IRenderer r, Rect d, Color tint)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        // The tip lies above the centre because y grows downwards. The painter draws only the
        // upward arrow; any other direction is up to whoever shows the sprite.
        r.FillTriangle(new Vector2(c.X, c.Y - s * 0.4f), new Vector2(c.X + s * 0.35f, c.Y + s * 0.05f), new Vector2(c.X - s * 0.35f, c.Y + s * 0.05f), Palette.Good.Multiply(tint));
        // The stem starts at the centre, slightly above the arrowhead's lower edge at 0.05, so the
        // two overlap.
        r.FillRect(new Rect(c.X - s * 0.12f, c.Y, s * 0.24f, s * 0.38f), Palette.Good.Multiply(tint));
    }

    private static void CoinShape(IRenderer r, Rect d, Color tint)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        // The darker disc remains visible as a rim 0.1 wide around the lighter one, and the
        // upright bar in the same dark tone reads as the coin's stamp.
        r.FillCircle(c, s * 0.46f, Palette.TaxiDark.Multiply(tint));
        r.FillCircle(c, s * 0.36f, Palette.Taxi.Multiply(tint));
        r.FillRect(new Rect(c.X - s * 0.06f, c.Y - s * 0.2f, s * 0.12f, s * 0.4f), Palette.TaxiDark.Multiply(tint), s * 0.04f);
    }

    private static void Stage(IRenderer r, Rect d, Color tint)
    {
        float w = d.Width, h = d.Height;
        r.FillRect(new Rect(d.X + w * 0.08f, d.Y + h * 0.62f, w * 0.84f, h * 0.22f), Palette.Navy.Multiply(tint), h * 0.06f);
        // Three light cones with tips at 0.25, 0.5 and 0.75 of the width. Each widens by 0.11 to
        // either side and ends at 0.62 of the height, exactly on the platform's top edge; the last
        // reaches 0.86, still within the platform's end at 0.92.
        for (int i = 0; i < 3; i++)
            r.FillTriangle(new Vector2(d.X + w * (0.25f + i * 0.25f), d.Y + h * 0.12f),
                new Vector2(d.X + w * (0.14f + i * 0.25f), d.Y + h * 0.62f),
                new Vector2(d.X + w * (0.36f + i * 0.25f), d.Y + h * 0.62f),
                Palette.Taxi.Multiply(tint).WithAlpha(0.75f * tint.A));
    }
}
