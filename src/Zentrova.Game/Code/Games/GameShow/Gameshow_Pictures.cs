/*
 * Supplies the gameshow's art and audio without asset files: each path is registered with a
 * factory that builds a sprite from a painter or a clip from computed samples. Register does the
 * fixed set once, and Prize adds further prize pictures on demand; both work under one lock on a
 * shared set of known sprite paths. Painters receive a renderer, a target rectangle and a tint,
 * and measure in fractions of that rectangle, so one drawing serves different sizes. In their
 * coordinates y grows downward, which decides the sign of each offset and angle.
 */
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

/// <summary>Pictures and sounds of the gameshow, drawn and made by code under the paths the stage loads.</summary>
public static class Gameshow_Pictures
{
    /// <summary>
    /// The namespace is spelled out because Prize alone would mean this class's own method.
    /// </summary>
    public const string Prizes = GameShow.Prize.PICTURES;
    public const string Member = Prizes + "member";
    public const string Logo = "games/gameshow/stage/logo";
    public const string Loading = "games/gameshow/stage/loading";
    public const string Beam = "games/gameshow/stage/spotlight";
    public const string Tile = "games/gameshow/stage/tile";
    public const string ButtonNormal = "games/gameshow/stage/button_normal";
    public const string ButtonAnswer = "games/gameshow/stage/button_answer";
    public const string Gift = "games/gameshow/stage/gift";
    public const string GiftOpen = "games/gameshow/stage/gift_open";
    public const string SmileySelected = "games/gameshow/chat/smiley_selected";
    public const string SmileyDeselected = "games/gameshow/chat/smiley_deselected";
    public const string ChatSelected = "games/gameshow/chat/chat_selected";
    public const string ChatDeselected = "games/gameshow/chat/chat_deselected";

    public const string SoundAnswered = "Sounds/gameshow/answered";
    public const string SoundRight = "Sounds/gameshow/right";
    public const string SoundWrong = "Sounds/gameshow/wrong";
    public const string SoundLost = "Sounds/gameshow/lost";
    public const string SoundTheme = "Sounds/gameshow/theme";
    public const string SoundWinningTheme = "Sounds/gameshow/winning_theme";
    public const string SoundInstructionsTheme = "Sounds/gameshow/instructions_theme";

    /// <summary>The emoji pictures in the order every client shares: the numbers sent depend on it.</summary>
    public static readonly string[] EmojiNames =
        ["01_smile", "02_laugh", "03_wink", "04_love", "05_cool", "06_wow", "07_sad", "08_angry", "09_think", "10_thumbs", "11_clap", "12_party"];

    /// <summary>
    /// The index counts from 0 while the names count from 1: Emoji(3) ends in "04_love". An index
    /// outside the array throws.
    /// </summary>
    public static string Emoji(int index) => "games/gameshow/emoji/" + EmojiNames[index];

    /// <summary>Stage colours: a deep studio blue with the lobby's yellow and sky.</summary>
    public static readonly Color Studio = Color.FromRgb(0x15, 0x2A, 0x5C);
    public static readonly Color StudioDeep = Color.FromRgb(0x0C, 0x18, 0x3A);
    public static readonly Color Cyan = new(0, 1, 1);

    /// <summary>The colours the stage's triggers name.</summary>
    public static readonly IReadOnlyDictionary<string, Color> NamedColors = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["blue"] = Color.FromRgb(0x4F, 0xB8, 0xFF),
        ["red"] = Color.FromRgb(0xFF, 0x4D, 0x5E),
        ["yellow"] = Color.FromRgb(0xFF, 0xD4, 0x3B),
        ["purple"] = Color.FromRgb(0xB0, 0x6C, 0xFF),
        ["green"] = Color.FromRgb(0x4C, 0xE0, 0x8A),
        ["pink"] = Color.FromRgb(0xFF, 0x7E, 0xCB),
    };

    /// <summary>
    /// These steps and the coin amounts below are only registered ahead of time; other values get
    /// their picture through Prize.
    /// </summary>
    public static readonly int[] AchievementSteps = [10, 20, 30, 50];
    public static readonly int[] KnownCoins = [50, 100, 200, 250, 500, 1000, 2000, 2500, 5000];

    /// <summary>
    /// Holds sprite paths, not sound paths. Being non-empty also means that Register has run, so
    /// nothing may be added before it.
    /// </summary>
    private static readonly HashSet<string> Registered = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public static void Register()
    {
        lock (Gate)
        {
            // Makes repeated calls cheap, so callers such as the chat's Build can call Register
            // without checking first.
            if (Registered.Count > 0) return;
            Add(Logo, new Vector2(360, 200), LogoShape);
            Add(Loading, new Vector2(96, 96), LoadingDots);
            Add(Beam, new Vector2(160, 420), BeamShape);
            Add(Tile, new Vector2(120, 40), TileShape);
            // Normal and answer buttons share one painter and differ only in the fill and rim
            // colours bound here.
            Add(ButtonNormal, new Vector2(400, 110), (r, d, t) => AnswerPlate(r, d, t, Palette.Panel, Palette.SkyDeep));
            Add(ButtonAnswer, new Vector2(400, 110), (r, d, t) => AnswerPlate(r, d, t, Palette.Taxi, Palette.TaxiDark));
            Add(Gift, new Vector2(160, 160), (r, d, t) => GiftShape(r, d, t, open: false));
            Add(GiftOpen, new Vector2(160, 160), (r, d, t) => GiftShape(r, d, t, open: true));
            Add(SmileySelected, new Vector2(72, 72), (r, d, t) => ToggleIcon(r, d, t, smiley: true, selected: true));
            Add(SmileyDeselected, new Vector2(72, 72), (r, d, t) => ToggleIcon(r, d, t, smiley: true, selected: false));
            Add(ChatSelected, new Vector2(72, 72), (r, d, t) => ToggleIcon(r, d, t, smiley: false, selected: true));
            Add(ChatDeselected, new Vector2(72, 72), (r, d, t) => ToggleIcon(r, d, t, smiley: false, selected: false));
            for (int i = 0; i < EmojiNames.Length; i++)
            {
                // Copied for each pass, because the painter runs later and would otherwise see the
                // loop variable's final value.
                int kind = i;
                Add(Emoji(i), new Vector2(96, 96), (r, d, t) => EmojiShape(r, d, t, kind));
            }
            foreach (var coins in KnownCoins) PrizeUnlocked(Prizes + "coins_" + coins.ToString(CultureInfo.InvariantCulture));
            foreach (var step in AchievementSteps) PrizeUnlocked(Prizes + "achiv_" + step.ToString(CultureInfo.InvariantCulture));
            PrizeUnlocked(Member);
            // Items are named by their bare number, which sends them to the last branch of
            // PrizeShape.
            foreach (var item in GameShow.Prize.ItemTitles.Keys) PrizeUnlocked(Prizes + item.ToString(CultureInfo.InvariantCulture));

            Tone(SoundAnswered, 700, 0.12f);
            Tone(SoundRight, 920, 0.35f);
            Tone(SoundWrong, 200, 0.45f);
            Tone(SoundLost, 150, 0.9f);
            // Each pair is a frequency and a length in beats, with frequency 0 as a rest. These 16
            // beats at 128 per minute last 7.5 seconds, the last four of them silent.
            Tune(SoundTheme, 128, [(523, 1), (659, 1), (784, 1), (659, 1), (698, 2), (587, 2), (523, 1), (587, 1), (659, 2), (0, 4)]);
            Tune(SoundWinningTheme, 150, [(523, 1), (659, 1), (784, 1), (1047, 3), (784, 1), (1047, 4), (0, 4)]);
            Tune(SoundInstructionsTheme, 110, [(392, 2), (440, 2), (494, 2), (440, 2), (0, 4)]);
        }
    }

    /// <summary>A prize picture's path, drawn now if it was not yet: any number the server names gets one.</summary>
    public static string Prize(string path)
    {
        // Has to run before the path is added: a lone prize in the set would make a later Register
        // return early and leave out everything else.
        Register();
        lock (Gate) PrizeUnlocked(path);
        return path;
    }

    /// <summary>
    /// The caller must hold Gate. A path already known is skipped, so its sprite is not registered
    /// twice.
    /// </summary>
    private static void PrizeUnlocked(string path)
    {
        if (Registered.Contains(path)) return;
        // The rest of the path picks the drawing: "coins_250" gives coins, "achiv_20" a medal,
        // "member" a card and anything else a gift. A path without the prefix is used whole.
        var name = path.StartsWith(Prizes, StringComparison.Ordinal) ? path[Prizes.Length..] : path;
        Add(path, new Vector2(200, 200), (r, d, t) => PrizeShape(r, d, t, name));
    }

    /// <summary>
    /// Records the path and registers a factory, so the sprite is not created here. Callers hold
    /// Gate, as the set is shared.
    /// </summary>
    private static void Add(string path, Vector2 size, SpritePainter painter)
    {
        Registered.Add(path);
        Resources.RegisterSprite(path, () => Sprite.FromPainter(path, size, painter));
    }

    /// <summary>
    /// The last argument follows the pitch at 0.6 of it, so 700 passes 420.
    /// </summary>
    private static void Tone(string path, float frequency, float seconds) =>
        Resources.RegisterClip(path, () => AudioClip.Tone(path, frequency, seconds, frequency * 0.6f));

    /// <summary>
    /// Renders a melody into one sample buffer. The work sits inside the factory, so registering a
    /// tune computes no samples.
    /// </summary>
    private static void Tune(string path, float beatsPerMinute, (float Frequency, int Beats)[] notes) =>
        Resources.RegisterClip(path, () =>
        {
            const int rate = 22050;
            // Seconds per beat: 128 beats per minute give 0.46875.
            float beat = 60f / beatsPerMinute;
            // The total is cut to whole samples once, while each note is cut separately below. The
            // main theme has 165375 samples but its notes cover 165366; the last 9 stay silent.
            int total = (int)(notes.Sum(n => n.Beats) * beat * rate);
            // At least one sample, so that the clip is not empty even for a tune without notes.
            var samples = new float[Math.Max(1, total)];
            int at = 0;
            foreach (var (frequency, beats) in notes)
            {
                int length = (int)(beats * beat * rate);
                // A rest fails the frequency test at once and leaves its samples at zero; the
                // length test guards the buffer's end against rounding.
                for (int i = 0; i < length && at + i < samples.Length && frequency > 0; i++)
                {
                    float time = (float)i / rate;
                    // Rises to full level in 0.02 seconds to avoid a click at the start, then
                    // fades; half a second in, about 0.14 is left.
                    float envelope = MathF.Min(1, time * 50) * MathF.Exp(-time * 4);
                    // A quarter-strength third harmonic colours the tone. The sum cannot pass 0.28
                    // * 1.25 = 0.35, well inside the range of -1 to 1.
                    samples[at + i] = 0.28f * envelope * (MathF.Sin(MathF.Tau * frequency * time) + 0.25f * MathF.Sin(MathF.Tau * 3 * frequency * time));
                }
                // Moves on for rests as well, which is what creates the pause.
                at += length;
            }
            return new AudioClip(path, new AudioClipData(samples, rate));
        });

    // ----- shapes -----

    private static void LogoShape(IRenderer r, Rect d, Color t)
    {
        var c = d.Center;
        // Round parts are sized by the shorter side, so they stay circles on the wide sign; only
        // their spacing follows the width.
        float s = Math.Min(d.Width, d.Height);
        // A round studio sign: two heads facing each other under a star, in the lobby's colours.
        r.FillRect(new Rect(d.X + d.Width * 0.05f, d.Y + d.Height * 0.12f, d.Width * 0.9f, d.Height * 0.76f), Palette.Taxi.Multiply(t), s * 0.3f);
        r.StrokeRect(new Rect(d.X + d.Width * 0.05f, d.Y + d.Height * 0.12f, d.Width * 0.9f, d.Height * 0.76f), Palette.Panel.Multiply(t), s * 0.05f, s * 0.3f);
        float headR = s * 0.2f;
        r.FillCircle(new Vector2(c.X - d.Width * 0.2f, c.Y + s * 0.04f), headR, Palette.SkyDeep.Multiply(t));
        r.FillCircle(new Vector2(c.X + d.Width * 0.2f, c.Y + s * 0.04f), headR, Palette.Bad.Multiply(t));
        // The eyes are shifted from the head centres towards the middle, which makes the heads
        // face each other. At 360 by 200 the heads sit at x 108 and 252, the eyes at 122 and 238.
        r.FillCircle(new Vector2(c.X - d.Width * 0.2f + headR * 0.35f, c.Y - s * 0.02f), headR * 0.16f, Palette.Panel.Multiply(t));
        r.FillCircle(new Vector2(c.X + d.Width * 0.2f - headR * 0.35f, c.Y - s * 0.02f), headR * 0.16f, Palette.Panel.Multiply(t));
        Star(r, new Vector2(c.X, c.Y - s * 0.02f), s * 0.16f, Palette.Panel.Multiply(t));
    }

    /// <summary>
    /// Draws a five-pointed star with one tip straight up, from two triangles per point that meet
    /// at the centre.
    /// </summary>
    private static void Star(IRenderer r, Vector2 c, float outer, Color fill)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            // Minus a quarter turn points up because y grows downward; tips follow every 72
            // degrees, with the inner corners 36 degrees to either side.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var left = c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * inner;
            var right = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            r.FillTriangle(tip, right, c, fill);
            r.FillTriangle(tip, c, left, fill);
        }
    }

    private static void LoadingDots(IRenderer r, Rect d, Color t)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        // The clock is read at each paint, so the lit dot moves on every eighth of a second and
        // circles once a second. At 2.4 seconds, 19 % 8 lights dot 3.
        int lit = (int)(Time.TimeSinceStart * 8) % 8;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            float alpha = i == lit ? 1 : 0.3f;
            r.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s * 0.34f, s * 0.08f, Palette.Panel.WithAlpha(alpha).Multiply(t));
        }
    }

    /// <summary>A cone of light from the top; the spotlight's colour comes from the image's tint.</summary>
    private static void BeamShape(IRenderer r, Rect d, Color t)
    {
        var top = new Vector2(d.Center.X, d.Y);
        // Four triangles share the tip and narrow from 0.5 to 0.2 of the width on each side, while
        // their alpha share rises from 0.12 to 0.33. Overlapping, they make the beam brightest
        // along its axis.
        for (int band = 0; band < 4; band++)
        {
            float spread = d.Width * (0.5f - band * 0.1f);
            var a = new Color(t.R, t.G, t.B, t.A * (0.12f + band * 0.07f));
            r.FillTriangle(top, new Vector2(d.Center.X + spread, d.Y + d.Height), new Vector2(d.Center.X - spread, d.Y + d.Height), a);
        }
        // The pool of light where the beam lands.
        r.FillCircle(new Vector2(d.Center.X, d.Y + d.Height * 0.96f), d.Width * 0.34f, new Color(t.R, t.G, t.B, t.A * 0.35f));
        // The lamp takes only the tint's alpha, so it stays dark whatever the light's colour.
        r.FillRect(new Rect(d.Center.X - d.Width * 0.12f, d.Y, d.Width * 0.24f, d.Height * 0.05f), Palette.Ink.Multiply(new Color(1, 1, 1, t.A)), 4);
    }

    private static void TileShape(IRenderer r, Rect d, Color t)
    {
        // The body is the plain tint, so the image's colour sets the tile's colour; the white
        // gloss above it follows only the alpha, to fade along with it.
        r.FillRect(d, t, d.Height * 0.3f);
        r.FillRect(new Rect(d.X + d.Width * 0.1f, d.Y + d.Height * 0.15f, d.Width * 0.8f, d.Height * 0.25f), new Color(1, 1, 1, 0.35f * t.A), d.Height * 0.12f);
    }

    /// <summary>
    /// The shadow is drawn first, 6 percent lower than the plate, and both end inside the
    /// rectangle. At height 110 the offset is 6.6.
    /// </summary>
    private static void AnswerPlate(IRenderer r, Rect d, Color t, Color fill, Color rim)
    {
        float radius = d.Height * 0.4f;
        r.FillRect(new Rect(d.X, d.Y + d.Height * 0.06f, d.Width, d.Height * 0.94f), new Color(0, 0, 0, 0.25f * t.A), radius);
        r.FillRect(new Rect(d.X, d.Y, d.Width, d.Height * 0.94f), fill.Multiply(t), radius);
        // The rim is 6 percent of the height but at least 3, which takes over below a height of 50
        // so that small plates keep a visible edge.
        r.StrokeRect(new Rect(d.X, d.Y, d.Width, d.Height * 0.94f), rim.Multiply(t), Math.Max(3, d.Height * 0.06f), radius);
    }

    /// <summary>
    /// Expects a square rectangle, as its callers pass: the box is placed from the left edge but
    /// the bow from the centre.
    /// </summary>
    private static void GiftShape(IRenderer r, Rect d, Color t, bool open)
    {
        float s = Math.Min(d.Width, d.Height);
        var box = new Rect(d.X + s * 0.14f, d.Y + s * 0.4f, s * 0.72f, s * 0.52f);
        r.FillRect(box, Palette.Bad.Multiply(t), s * 0.06f);
        r.FillRect(new Rect(box.X + box.Width * 0.42f, box.Y, box.Width * 0.16f, box.Height), Palette.Taxi.Multiply(t));
        // Closed, the lid spans 0.26 to 0.42 and overlaps the box top at 0.4. Open, it ends at
        // 0.24 and leaves a gap for the star. The ribbon and bow use the same lidY, so they move
        // with it.
        float lidY = open ? d.Y + s * 0.08f : d.Y + s * 0.26f;
        r.FillRect(new Rect(d.X + s * 0.08f, lidY, s * 0.84f, s * 0.16f), Palette.Bad.Multiply(t).Multiply(new Color(0.85f, 0.85f, 0.85f)), s * 0.05f);
        r.FillRect(new Rect(d.X + s * 0.42f, lidY, s * 0.16f, s * 0.16f), Palette.Taxi.Multiply(t));
        r.FillCircle(new Vector2(d.Center.X - s * 0.1f, lidY - s * 0.04f), s * 0.08f, Palette.Taxi.Multiply(t));
        r.FillCircle(new Vector2(d.Center.X + s * 0.1f, lidY - s * 0.04f), s * 0.08f, Palette.Taxi.Multiply(t));
        if (open) Star(r, new Vector2(d.Center.X, d.Y + s * 0.36f), s * 0.12f, Palette.Panel.Multiply(t));
    }

    /// <summary>
    /// Selection swaps both colours together, so the symbol keeps its contrast with the disc.
    /// </summary>
    private static void ToggleIcon(IRenderer r, Rect d, Color t, bool smiley, bool selected)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        var fill = (selected ? Palette.Taxi : Palette.Panel).Multiply(t);
        var ink = (selected ? Palette.Ink : Palette.SkyDeep).Multiply(t);
        r.FillCircle(c, s * 0.47f, fill);
        if (smiley)
        {
            r.FillCircle(new Vector2(c.X - s * 0.14f, c.Y - s * 0.08f), s * 0.055f, ink);
            r.FillCircle(new Vector2(c.X + s * 0.14f, c.Y - s * 0.08f), s * 0.055f, ink);
            Smile(r, c, s, ink);
        }
        else
        {
            r.FillRect(new Rect(c.X - s * 0.26f, c.Y - s * 0.2f, s * 0.52f, s * 0.34f), ink, s * 0.1f);
            // The tail starts inside the bubble's lower edge, so the two shapes join without a
            // gap.
            r.FillTriangle(new Vector2(c.X - s * 0.12f, c.Y + s * 0.1f), new Vector2(c.X - s * 0.2f, c.Y + s * 0.28f), new Vector2(c.X + s * 0.02f, c.Y + s * 0.1f), ink);
            // The dots use the disc's colour, which makes them look like holes in the bubble.
            for (int i = -1; i <= 1; i++) r.FillCircle(new Vector2(c.X + i * s * 0.13f, c.Y - s * 0.03f), s * 0.04f, fill);
        }
    }

    /// <summary>
    /// An arc of eight short lines from 27 to 153 degrees. Positive sines lie below the centre, so
    /// the middle hangs down and the mouth smiles.
    /// </summary>
    private static void Smile(IRenderer r, Vector2 c, float s, Color ink)
    {
        const int segments = 8;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * (0.15f + 0.7f * i / segments), a1 = MathF.PI * (0.15f + 0.7f * (i + 1) / segments);
            r.DrawLine(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s * 0.24f, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * s * 0.24f, s * 0.06f, ink);
        }
    }

    /// <summary>Twelve round faces, each with its own mark, so a seat's bubble reads at a glance.</summary>
    private static void EmojiShape(IRenderer r, Rect d, Color t, int kind)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        // The kind is the index into EmojiNames, so 7 is the angry face in red, and 10 and 11 are
        // clap and party in sky blue. Reordering the names means renumbering the cases here and
        // below.
        var face = (kind switch { 7 => Palette.Bad, 10 or 11 => Palette.Sky, _ => Color.FromRgb(0xFF, 0xD4, 0x3B) }).Multiply(t);
        var ink = Palette.Ink.Multiply(t);
        // The shadow is black and follows only the tint's alpha.
        r.FillCircle(c + new Vector2(0, s * 0.03f), s * 0.46f, new Color(0, 0, 0, 0.18f * t.A));
        r.FillCircle(c, s * 0.45f, face);
        float eyeY = c.Y - s * 0.1f, eyeX = s * 0.15f, eye = s * 0.06f;
        // The first switch draws the eyes and the second the mouth or symbol. A kind that neither
        // one names gets two round eyes and a smile, which is what a name added to the end of the
        // list would show.
        switch (kind)
        {
            case 2: // wink
                r.FillCircle(new Vector2(c.X - eyeX, eyeY), eye, ink);
                r.DrawLine(new Vector2(c.X + eyeX - eye, eyeY), new Vector2(c.X + eyeX + eye, eyeY), eye * 0.6f, ink);
                break;
            case 3: // love
                Heart(r, new Vector2(c.X - eyeX, eyeY), eye * 1.6f, Palette.Bad.Multiply(t));
                Heart(r, new Vector2(c.X + eyeX, eyeY), eye * 1.6f, Palette.Bad.Multiply(t));
                break;
            case 4: // cool
                r.FillRect(new Rect(c.X - s * 0.3f, eyeY - eye, s * 0.6f, eye * 2), ink, eye);
                break;
            // Thumbs, clap and party have no eyes; their symbol fills the face instead.
            case 9 or 10 or 11:
                break;
            default:
                r.FillCircle(new Vector2(c.X - eyeX, eyeY), eye, ink);
                r.FillCircle(new Vector2(c.X + eyeX, eyeY), eye, ink);
                break;
        }
        switch (kind)
        {
            case 1: r.FillCircle(new Vector2(c.X, c.Y + s * 0.16f), s * 0.14f, ink); break;
            case 5: r.FillCircle(new Vector2(c.X, c.Y + s * 0.18f), s * 0.08f, ink); break;
            // Sad and angry share a frown and differ in face colour alone. Angles from 1.15 to
            // 1.85 pi have negative sines, so the arc bends upward from a centre set low in the
            // face.
            case 6 or 7:
                for (int i = 0; i < 8; i++)
                {
                    float a0 = MathF.PI * (1.15f + 0.7f * i / 8), a1 = MathF.PI * (1.15f + 0.7f * (i + 1) / 8);
                    r.DrawLine(new Vector2(c.X, c.Y + s * 0.34f) + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s * 0.18f,
                        new Vector2(c.X, c.Y + s * 0.34f) + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * s * 0.18f, s * 0.05f, ink);
                }
                break;
            // The right end is 0.06 higher than the left, giving the thinking face a crooked
            // mouth.
            case 8: r.DrawLine(new Vector2(c.X - s * 0.14f, c.Y + s * 0.18f), new Vector2(c.X + s * 0.14f, c.Y + s * 0.12f), s * 0.05f, ink); break;
            case 9: // thumbs up
                r.FillRect(new Rect(c.X - s * 0.2f, c.Y - s * 0.05f, s * 0.3f, s * 0.3f), Palette.Panel.Multiply(t), s * 0.06f);
                r.FillRect(new Rect(c.X - s * 0.12f, c.Y - s * 0.3f, s * 0.12f, s * 0.3f), Palette.Panel.Multiply(t), s * 0.06f);
                break;
            case 10: // clap
                r.FillRect(new Rect(c.X - s * 0.22f, c.Y - s * 0.22f, s * 0.18f, s * 0.4f), Palette.Panel.Multiply(t), s * 0.08f);
                r.FillRect(new Rect(c.X + s * 0.04f, c.Y - s * 0.22f, s * 0.18f, s * 0.4f), Palette.Panel.Multiply(t), s * 0.08f);
                break;
            case 11: // party
                // The hat goes over the face, and the two dots beside it are confetti.
                r.FillTriangle(new Vector2(c.X, c.Y - s * 0.32f), new Vector2(c.X + s * 0.2f, c.Y + s * 0.22f), new Vector2(c.X - s * 0.2f, c.Y + s * 0.22f), Palette.Taxi.Multiply(t));
                r.FillCircle(new Vector2(c.X - s * 0.22f, c.Y - s * 0.2f), s * 0.05f, Palette.Bad.Multiply(t));
                r.FillCircle(new Vector2(c.X + s * 0.24f, c.Y - s * 0.14f), s * 0.05f, Palette.Good.Multiply(t));
                break;
            default: Smile(r, c, s, ink); break;
        }
    }

    /// <summary>
    /// Two overlapping circles make the lobes and a triangle the point. It reaches 1.2 sizes below
    /// c, so c is the middle of the lobes and not of the heart.
    /// </summary>
    private static void Heart(IRenderer r, Vector2 c, float size, Color fill)
    {
        r.FillCircle(new Vector2(c.X - size * 0.5f, c.Y), size * 0.55f, fill);
        r.FillCircle(new Vector2(c.X + size * 0.5f, c.Y), size * 0.55f, fill);
        r.FillTriangle(new Vector2(c.X - size, c.Y + size * 0.15f), new Vector2(c.X + size, c.Y + size * 0.15f), new Vector2(c.X, c.Y + size * 1.2f), fill);
    }

    /// <summary>A prize: a coin stack, a medal, a membership card or a wrapped item with its number.</summary>
    private static void PrizeShape(IRenderer r, Rect d, Color t, string name)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        // A pale disc lies under each prize, so the drawings stand out on any background.
        r.FillCircle(c, s * 0.48f, Palette.Panel.WithAlpha(0.9f).Multiply(t));
        if (name.StartsWith("coins_", StringComparison.Ordinal))
        {
            // Counts down so that the leftmost and highest coin is painted last and lies on top of
            // the others.
            for (int i = 2; i >= 0; i--)
            {
                var at = new Vector2(c.X + (i - 1) * s * 0.16f, c.Y - s * 0.06f + i * s * 0.05f);
                r.FillCircle(at, s * 0.2f, Palette.TaxiDark.Multiply(t));
                r.FillCircle(at, s * 0.16f, Palette.Taxi.Multiply(t));
            }
            // What follows the prefix is drawn as it stands: "coins_250" shows 250.
            Ride_Pictures.Digits.Draw(r, new Rect(d.X + s * 0.1f, c.Y + s * 0.18f, s * 0.8f, s * 0.24f), name["coins_".Length..], Palette.Ink.Multiply(t));
        }
        else if (name.StartsWith("achiv_", StringComparison.Ordinal))
        {
            // The ribbons run down to the centre and the medal drawn after them covers their lower
            // ends. The step is not written, so "achiv_10" and "achiv_50" look the same.
            r.FillTriangle(new Vector2(c.X - s * 0.16f, d.Y + s * 0.08f), new Vector2(c.X - s * 0.02f, d.Y + s * 0.08f), new Vector2(c.X - s * 0.02f, c.Y), Palette.SkyDeep.Multiply(t));
            r.FillTriangle(new Vector2(c.X + s * 0.16f, d.Y + s * 0.08f), new Vector2(c.X + s * 0.02f, d.Y + s * 0.08f), new Vector2(c.X + s * 0.02f, c.Y), Palette.Bad.Multiply(t));
            r.FillCircle(new Vector2(c.X, c.Y + s * 0.1f), s * 0.26f, Palette.TaxiDark.Multiply(t));
            Star(r, new Vector2(c.X, c.Y + s * 0.1f), s * 0.18f, Palette.Panel.Multiply(t));
        }
        else if (name == "member")
        {
            r.FillRect(new Rect(d.X + s * 0.14f, c.Y - s * 0.2f, s * 0.72f, s * 0.44f), Palette.SkyDeep.Multiply(t), s * 0.06f);
            // The dark stripe lies across the card, so it has to follow the card's own fill.
            r.FillRect(new Rect(d.X + s * 0.14f, c.Y - s * 0.1f, s * 0.72f, s * 0.08f), Palette.Navy.Multiply(t));
            Star(r, new Vector2(c.X + s * 0.2f, c.Y + s * 0.1f), s * 0.09f, Palette.Taxi.Multiply(t));
        }
        else
        {
            // The smaller square for the gift puts the bottom of its box at about 0.72, just above
            // the number, which starts at 0.74.
            GiftShape(r, new Rect(d.X + s * 0.15f, d.Y + s * 0.08f, s * 0.7f, s * 0.7f), t, open: true);
            Ride_Pictures.Digits.Draw(r, new Rect(d.X + s * 0.1f, d.Y + s * 0.74f, s * 0.8f, s * 0.18f), name, Palette.Ink.Multiply(t));
        }
    }
}
