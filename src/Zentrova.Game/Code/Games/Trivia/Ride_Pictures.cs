/*
 * Draws the ride's pictures from simple shapes and computes its sounds, all stored as factories
 * under the path constants that other code loads. Register fills the whole list under a lock, and
 * Coins adds a badge for an amount that is not there yet. Add is the one way a picture gets in,
 * recording its path in Registered. The painters receive a renderer, a target rectangle and a
 * tint; they size their shapes from the rectangle and carry the tint's opacity through, so
 * pictures scale and fade. Digits writes the numbers on the badges and on one upgrade icon.
 */
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>Pictures and sounds of the ride, drawn and made by code under the paths the board loads.</summary>
public static class Ride_Pictures
{
    /// <summary>
    /// A prefix, completed by a plain number: 10 to 40 in tens, or one of five coin amounts, as in
    /// "+1000".
    /// </summary>
    public const string MapKm = "games/trivia/map/+";
    /// <summary>
    /// Completed by 1 to 8, the numbers registered below.
    /// </summary>
    public const string FuelIcon = "games/trivia/fuel_gauge/icon_";
    public const string TransitionCoins = "games/trivia/transitions/";
    public const string PlusOne = "games/trivia/numbers/+1";
    public const string TopThree = "Games/Trivia/Top_Three/";
    public const string Star = "games/trivia/prizes/star";
    public const string Roadblock = "games/trivia/map/roadblock";
    public const string Flag = "games/trivia/map/flag";
    public const string Seat = "games/trivia/seats/seat";
    public const string SeatRight = "games/trivia/seats/seat_right";
    public const string SeatWrong = "games/trivia/seats/seat_wrong";
    public const string AuraInGame = "games/trivia/seats/aura_in_game";
    public const string AuraLoser = "games/trivia/seats/aura_loser";
    public const string AuraRight = "games/trivia/seats/aura_right";
    public const string AuraWrong = "games/trivia/seats/aura_wrong";
    public const string Backspace = "games/trivia/keyboard/backspace";
    public const string Party = "games/trivia/transitions/party";
    public const string SteeringWheel = "games/trivia/seats/steering_wheel";

    /// <summary>The seat character's face with a mouth and eyes for an expression.</summary>
    public static string Face(string expression) => "games/trivia/faces/" + expression;
    public const string Neutral = "neutral";

    /// <summary>The upgrade pictures, by upgrade and state.</summary>
    public static string Upgrade(UpgradeType type, bool on) => $"games/trivia/upgrades/{type switch
    {
        UpgradeType.FiftyFifty => "fifty",
        UpgradeType.NextQuestion => "question",
        _ => "fuel",
    }}_{(on ? "on" : "off")}";

    /// <summary>
    /// Cab pictures are registered for ranks 2 to 5; for other ranks this still returns a path, but
    /// no picture is drawn for it here.
    /// </summary>
    public static string RankCab(int rank) => $"games/trivia/prizes/cab_{rank}";

    public const string SoundAnswered = "Sounds/ride/answered";
    public const string SoundRight = "Sounds/ride/right";
    public const string SoundWrong = "Sounds/ride/wrong";
    public const string SoundCheckpoint = "Sounds/ride/checkpoint";
    public const string SoundOutOfFuel = "Sounds/ride/out_of_fuel";
    public const string SoundRoadblockAppear = "Sounds/ride/roadblock_appear";
    public const string SoundRoadblockQuestion = "Sounds/ride/roadblock_question";
    public const string SoundRoadblockRight = "Sounds/ride/roadblock_right";
    public const string SoundRoadblockStart = "Sounds/ride/roadblock_start";
    public const string SoundLastSeconds = "Sounds/ride/last_seconds";
    public const string SoundRoadblockWrong = "Sounds/ride/roadblock_wrong";
    public const string SoundUpgrade = "Sounds/ride/upgrade";
    public const string SoundCalculate = "Sounds/ride/calculate_destination";
    public const string SoundTheme = "Sounds/ride/theme";

    /// <summary>Coin amounts a station or an ending can show; any other amount is drawn when first asked for.</summary>
    public static readonly int[] KnownCoins = [0, 500, 1000, 5000, 10000, 50000, 100000, 500000, 1000000];

    /// <summary>
    /// Icon n uses entry n - 1, running from dark green at 1 through yellow at 5 to red at 8. Keep
    /// eight entries, or change the loop in Register as well.
    /// </summary>
    private static readonly Color[] FuelIconColors =
    [
        new(0, 0.441f, 0), new(0, 0.615f, 0), new(0, 0.792f, 0), new(0.255f, 1, 0),
        new(1, 1, 0), new(1, 0.8f, 0), new(1, 0.6f, 0), new(0.93f, 0, 0),
    ];

    /// <summary>
    /// Paths of pictures only; sounds are not recorded. The comparison is ordinal, so upper and
    /// lower case count as different.
    /// </summary>
    private static readonly HashSet<string> Registered = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards Registered. A C# lock can be taken again by the thread that holds it, which lets
    /// Register call Coins from inside its own lock.
    /// </summary>
    private static readonly object Gate = new();

    public static void Register()
    {
        lock (Gate)
        {
            if (Registered.Count > 0) return;
            for (int r = 1; r <= 4; r++) Badge(MapKm + (10 * r).ToString(CultureInfo.InvariantCulture), "+" + 10 * r, Palette.Good, new Vector2(150, 80));
            // The path takes the bare number and the badge the grouped one: "+1000" in the path
            // shows as "+1,000".
            foreach (var coins in new[] { 500, 1000, 5000, 10000, 100000 }) Badge(MapKm + coins.ToString(CultureInfo.InvariantCulture), "+" + Group(coins), Palette.Taxi, new Vector2(120, 40));
            for (int i = 1; i <= 8; i++)
            {
                // Copied inside the loop so that each painter keeps its own colour. A painter that
                // read i would see 9, the value the shared counter ends with.
                var color = FuelIconColors[i - 1];
                Add(FuelIcon + i, new Vector2(72, 72), (r, d, t) => Tank(r, d, t, color));
            }
            foreach (var coins in KnownCoins) Coins(coins);
            Badge(PlusOne, "+1", Palette.Good, new Vector2(90, 64));
            for (int place = 1; place <= 3; place++)
            {
                var metal = place switch { 1 => Color.FromRgb(0xF5, 0xC5, 0x18), 2 => Color.FromRgb(0xC8, 0xD0, 0xDA), _ => Color.FromRgb(0xD9, 0x8C, 0x4A) };
                Add(TopThree + place, new Vector2(200, 200), (r, d, t) => Cup(r, d, t, metal));
            }
            Add(Star, new Vector2(64, 64), StarShape);
            var cabColors = new[] { Palette.SkyDeep, Palette.Bad, Color.FromRgb(0xC8, 0xD0, 0xDA), Color.FromRgb(0x9B, 0x59, 0xB6) };
            // Colours start at rank 2, hence the index rank - 2, which runs from 0 to 3.
            for (int rank = 2; rank <= 5; rank++)
            {
                var c = cabColors[rank - 2];
                Add(RankCab(rank), new Vector2(320, 180), (r, d, t) => Cab(r, d, t, c));
            }
            Add(Roadblock, new Vector2(120, 80), Barrier);
            Add(Flag, new Vector2(48, 64), FlagShape);
            Add(Seat, new Vector2(200, 220), (r, d, t) => SeatShape(r, d, t, Palette.Navy));
            Add(SeatRight, new Vector2(200, 220), (r, d, t) => SeatShape(r, d, t, Palette.Good));
            Add(SeatWrong, new Vector2(200, 220), (r, d, t) => SeatShape(r, d, t, Palette.Bad));
            Add(AuraInGame, new Vector2(180, 180), (r, d, t) => Aura(r, d, t, Palette.Taxi));
            Add(AuraLoser, new Vector2(180, 180), (r, d, t) => Aura(r, d, t, Palette.InkSoft.WithAlpha(0.5f)));
            Add(AuraRight, new Vector2(180, 180), (r, d, t) => Aura(r, d, t, Palette.Good));
            Add(AuraWrong, new Vector2(180, 180), (r, d, t) => Aura(r, d, t, Palette.Bad));
            Add(Backspace, new Vector2(64, 48), BackspaceShape);
            Add(SteeringWheel, new Vector2(64, 64), Wheel);
            Add(Party, new Vector2(400, 240), Confetti);
            // The same text ends the path and picks the eyes and mouth in FaceShape, so the two
            // cannot drift apart.
            foreach (var expression in new[] { Neutral, Player_Behaviour.HAPPY, Player_Behaviour.SAD, Player_Behaviour.SURPRISED })
            {
                var kind = expression;
                Add(Face(kind), new Vector2(120, 120), (r, d, t) => FaceShape(r, d, t, kind));
            }
            // Both states are drawn for each upgrade. Upgrade gives any value other than the two
            // it names the "fuel" path, so a new kind needs its own case there, in UpgradeIcon and
            // in Powerup_Button.
            foreach (var type in Enum.GetValues<UpgradeType>())
            {
                var kind = type;
                Add(Upgrade(type, true), new Vector2(96, 96), (r, d, t) => UpgradeIcon(r, d, t, kind, true));
                Add(Upgrade(type, false), new Vector2(96, 96), (r, d, t) => UpgradeIcon(r, d, t, kind, false));
            }
            Clip(SoundAnswered, 660, 0.12f);
            Clip(SoundRight, 880, 0.3f);
            Clip(SoundWrong, 180, 0.4f);
            Clip(SoundCheckpoint, 990, 0.6f);
            Clip(SoundOutOfFuel, 140, 0.8f);
            Clip(SoundRoadblockAppear, 330, 0.5f);
            // The two loops are little tunes, not a held tone: they play for minutes.
            Tune(SoundRoadblockQuestion, 150, [(220, 1), (0, 1), (262, 1), (0, 1), (247, 1), (0, 1), (208, 2)]);
            Clip(SoundRoadblockRight, 1040, 0.5f);
            Clip(SoundRoadblockStart, 520, 0.3f);
            Clip(SoundLastSeconds, 760, 0.2f);
            Clip(SoundRoadblockWrong, 160, 0.6f);
            Clip(SoundUpgrade, 1200, 0.25f);
            Clip(SoundCalculate, 600, 0.8f);
            // The notes add up to 16 beats, about 7.3 seconds at 132 beats a minute. The final
            // rest of 4 beats leaves about 1.8 seconds of silence before the tune comes round
            // again.
            Tune(SoundTheme, 132, [(392, 1), (494, 1), (587, 1), (494, 1), (523, 2), (440, 2), (392, 1), (440, 1), (494, 2), (0, 4)]);
        }
    }

    /// <summary>The path of the coins picture of an amount, drawn now if it was not yet.</summary>
    public static string Coins(int coins)
    {
        // The invariant culture gives an amount the same path under any regional setting: 250000
        // ends in "250000" while its badge reads "250,000".
        var path = TransitionCoins + coins.ToString(CultureInfo.InvariantCulture);
        lock (Gate)
        {
            // Badge records the path through Add, so asking for the same amount again only returns
            // the path.
            if (!Registered.Contains(path)) Badge(path, Group(coins), Palette.Taxi, new Vector2(260, 90));
        }
        return path;
    }

    /// <summary>
    /// The separator has to be a comma, the only one Digits can draw. Zero gives "0" and a million
    /// gives "1,000,000".
    /// </summary>
    private static string Group(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Call this with Gate held, as Register and Coins do, because a HashSet does not allow changes
    /// from several threads at once.
    /// </summary>
    private static void Add(string path, Vector2 size, SpritePainter painter)
    {
        Registered.Add(path);
        Resources.RegisterSprite(path, () => Sprite.FromPainter(path, size, painter));
    }

    /// <summary>
    /// The last argument is half the first, an octave lower: 880 is paired with 440.
    /// </summary>
    private static void Clip(string path, float frequency, float seconds) =>
        Resources.RegisterClip(path, () => AudioClip.Tone(path, frequency, seconds, frequency * 0.5f));

    /// <summary>A short tune of soft plucked notes (frequency, beats; 0 is a rest).</summary>
    private static void Tune(string path, float beatsPerMinute, (float Frequency, int Beats)[] notes) =>
        Resources.RegisterClip(path, () =>
        {
            const int rate = 22050;
            // Seconds per beat: 150 beats a minute give 0.4, so the 8 beats of the roadblock tune
            // last 3.2 seconds, about 70,560 samples.
            float beat = 60f / beatsPerMinute;
            int total = (int)(notes.Sum(n => n.Beats) * beat * rate);
            // Keeps at least one sample, even for an empty list of notes.
            var samples = new float[Math.Max(1, total)];
            int at = 0;
            foreach (var (frequency, beats) in notes)
            {
                // Each note is cut down to whole samples, so together they can fall slightly short
                // of the total; the samples left over stay at zero, which is silence.
                int length = (int)(beats * beat * rate);
                // A rest has frequency 0 and never enters the loop, so its stretch keeps the zeros
                // of the new array. The check against the array's length guards the last note
                // against rounding.
                for (int i = 0; i < length && at + i < samples.Length && frequency > 0; i++)
                {
                    // Time restarts with each note, so every note gets its own attack and decay.
                    float t = (float)i / rate;
                    // The volume climbs to full within 1/60 second, which avoids a click, and
                    // decays meanwhile; 0.4 seconds into a note the decay factor is about 0.14.
                    float envelope = MathF.Min(1, t * 60) * MathF.Exp(-t * 5);
                    // Adds the octave above at 30% strength. The peak cannot pass 0.3 * 1.3 =
                    // 0.39, well inside the range of -1 to 1.
                    samples[at + i] = 0.3f * envelope * (MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * frequency * t));
                }
                // Moves on for rests too, otherwise the next note would start inside the pause.
                at += length;
            }
            return new AudioClip(path, new AudioClipData(samples, rate));
        });

    /// <summary>
    /// Corners of 45% of the height make the ends nearly round. The shadow lies 6% of the height
    /// lower and so reaches slightly below the given rectangle.
    /// </summary>
    private static void Badge(string path, string text, Color fill, Vector2 size) =>
        Add(path, size, (r, d, t) =>
        {
            r.FillRect(new Rect(d.X, d.Y + d.Height * 0.06f, d.Width, d.Height), new Color(0, 0, 0, 0.18f * t.A), d.Height * 0.45f);
            r.FillRect(d, fill.Multiply(t), d.Height * 0.45f);
            r.StrokeRect(d, Palette.Panel.Multiply(t), Math.Max(2, d.Height * 0.06f), d.Height * 0.45f);
            Digits.Draw(r, d, text, Palette.Ink.Multiply(t));
        });

    private static void Tank(IRenderer r, Rect d, Color t, Color fill)
    {
        // Both directions use the shorter side, so the shape keeps its proportions. It is laid out
        // from the top left corner, not the centre, so callers should pass a square to keep it in
        // the middle.
        float s = Math.Min(d.Width, d.Height);
        var c = fill.Multiply(t);
        r.FillRect(new Rect(d.X + s * 0.18f, d.Y + s * 0.2f, s * 0.5f, s * 0.7f), c, s * 0.08f);
        r.FillRect(new Rect(d.X + s * 0.28f, d.Y + s * 0.3f, s * 0.3f, s * 0.18f), Palette.Panel.Multiply(t), s * 0.04f);
        // The two strokes meet at 0.85 across and 0.5 down, forming one bent hose; moving that
        // point means changing both lines.
        r.DrawLine(new Vector2(d.X + s * 0.68f, d.Y + s * 0.35f), new Vector2(d.X + s * 0.85f, d.Y + s * 0.5f), s * 0.06f, c);
        r.DrawLine(new Vector2(d.X + s * 0.85f, d.Y + s * 0.5f), new Vector2(d.X + s * 0.85f, d.Y + s * 0.8f), s * 0.06f, c);
        r.FillRect(new Rect(d.X + s * 0.26f, d.Y + s * 0.1f, s * 0.2f, s * 0.1f), c, s * 0.03f);
    }

    private static void Cup(IRenderer r, Rect d, Color t, Color metal)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var m = metal.Multiply(t);
        // Positions are measured from the centre, so the cup stays in the middle of a rectangle of
        // any shape. The base and the highlight are drawn later to lie on top of the metal.
        r.FillRect(new Rect(c.X - s * 0.3f, c.Y - s * 0.38f, s * 0.6f, s * 0.4f), m, s * 0.18f);
        r.FillCircle(new Vector2(c.X - s * 0.32f, c.Y - s * 0.22f), s * 0.1f, m);
        r.FillCircle(new Vector2(c.X + s * 0.32f, c.Y - s * 0.22f), s * 0.1f, m);
        r.FillRect(new Rect(c.X - s * 0.06f, c.Y, s * 0.12f, s * 0.2f), m);
        r.FillRect(new Rect(c.X - s * 0.24f, c.Y + s * 0.2f, s * 0.48f, s * 0.14f), Palette.Navy.Multiply(t), s * 0.04f);
        // WithAlpha replaces the opacity that Multiply produced, so the tint's own opacity is
        // multiplied in again; without it the highlight would stay visible while the cup fades.
        r.FillCircle(new Vector2(c.X - s * 0.1f, c.Y - s * 0.26f), s * 0.05f, Palette.Panel.Multiply(t).WithAlpha(0.7f * t.A));
    }

    private static void StarShape(IRenderer r, Rect d, Color t)
    {
        var c = d.Center;
        float outer = Math.Min(d.Width, d.Height) * 0.48f;
        // A dark rim around a light star, so it reads on the yellow band and on a white card alike.
        StarPoints(r, c, outer, Palette.TaxiDark.Multiply(t));
        // The second star is 72% of the first, and what remains uncovered is the rim: in a 64 unit
        // picture the radii are about 30.7 and 22.1.
        StarPoints(r, c, outer * 0.72f, Color.FromRgb(0xFF, 0xF3, 0xB0).Multiply(t));
    }

    private static void StarPoints(IRenderer r, Vector2 c, float outer, Color fill)
    {
        float inner = outer * 0.45f;
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which points up because y grows downwards, and steps by 72
            // degrees for each tip.
            float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
            // The inner corners lie 36 degrees to either side of the tip: for the first one at
            // -126 and -54 degrees.
            float a1 = a0 + MathF.Tau / 10, am = a0 - MathF.Tau / 10;
            var tip = new Vector2(c.X + MathF.Cos(a0) * outer, c.Y + MathF.Sin(a0) * outer);
            var left = new Vector2(c.X + MathF.Cos(am) * inner, c.Y + MathF.Sin(am) * inner);
            var right = new Vector2(c.X + MathF.Cos(a1) * inner, c.Y + MathF.Sin(a1) * inner);
            // Two triangles make a kite from the centre to the tip. Neighbouring kites share an
            // inner corner, so five of them fill the star without gaps.
            r.FillTriangle(tip, right, left, fill);
            r.FillTriangle(c, left, right, fill);
        }
    }

    private static void Cab(IRenderer r, Rect d, Color t, Color body)
    {
        float w = d.Width, h = d.Height;
        var b = body.Multiply(t);
        r.FillRect(new Rect(d.X + w * 0.05f, d.Y + h * 0.45f, w * 0.9f, h * 0.33f), b, h * 0.12f);
        // The cabin reaches down to 0.52 of the height and the body begins at 0.45, so the overlap
        // hides the rounded corners between them.
        r.FillRect(new Rect(d.X + w * 0.25f, d.Y + h * 0.18f, w * 0.5f, h * 0.34f), b, h * 0.12f);
        var glass = Palette.Sky.Multiply(t);
        // The windows span 0.3 to 0.48 and 0.52 to 0.7 of the width, leaving a narrow pillar
        // between them and a margin inside the cabin.
        r.FillRect(new Rect(d.X + w * 0.3f, d.Y + h * 0.24f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        r.FillRect(new Rect(d.X + w * 0.52f, d.Y + h * 0.24f, w * 0.18f, h * 0.22f), glass, h * 0.05f);
        r.FillRect(new Rect(d.X + w * 0.42f, d.Y + h * 0.08f, w * 0.16f, h * 0.1f), Palette.Taxi.Multiply(t), h * 0.03f);
        var wheel = Palette.Ink.Multiply(t);
        // The radius depends on the height alone, so the wheels stay round when the cab is
        // stretched. They come last to cover the edge of the body.
        r.FillCircle(new Vector2(d.X + w * 0.25f, d.Y + h * 0.8f), h * 0.13f, wheel);
        r.FillCircle(new Vector2(d.X + w * 0.75f, d.Y + h * 0.8f), h * 0.13f, wheel);
    }

    private static void Barrier(IRenderer r, Rect d, Color t)
    {
        float w = d.Width, h = d.Height;
        r.FillRect(new Rect(d.X + w * 0.1f, d.Y + h * 0.3f, w * 0.8f, h * 0.3f), Palette.Panel.Multiply(t), h * 0.06f);
        // The stripes start at 0.14, 0.34, 0.54 and 0.74 of the width. The last one ends at 0.84,
        // inside the board's edge at 0.9.
        for (int i = 0; i < 4; i++)
            r.FillRect(new Rect(d.X + w * (0.14f + i * 0.2f), d.Y + h * 0.3f, w * 0.1f, h * 0.3f), Palette.Bad.Multiply(t));
        r.FillRect(new Rect(d.X + w * 0.16f, d.Y + h * 0.6f, w * 0.06f, h * 0.35f), Palette.Ink.Multiply(t));
        r.FillRect(new Rect(d.X + w * 0.78f, d.Y + h * 0.6f, w * 0.06f, h * 0.35f), Palette.Ink.Multiply(t));
    }

    private static void FlagShape(IRenderer r, Rect d, Color t)
    {
        r.FillRect(new Rect(d.X + d.Width * 0.2f, d.Y + d.Height * 0.05f, d.Width * 0.08f, d.Height * 0.9f), Palette.Ink.Multiply(t));
        // Three by three squares begin where the pole ends, at 0.28 of the width. An even sum of
        // row and column is dark, which makes all four corners dark.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                r.FillRect(new Rect(d.X + d.Width * (0.28f + col * 0.22f), d.Y + d.Height * (0.08f + row * 0.12f), d.Width * 0.22f, d.Height * 0.12f),
                    ((row + col) % 2 == 0 ? Palette.Ink : Palette.Panel).Multiply(t));
    }

    private static void SeatShape(IRenderer r, Rect d, Color t, Color fill)
    {
        float w = d.Width, h = d.Height;
        var c = fill.Multiply(t);
        r.FillRect(new Rect(d.X + w * 0.12f, d.Y + h * 0.05f, w * 0.76f, h * 0.7f), c, w * 0.16f);
        // The cushion is the same colour at 85% brightness and overlaps the backrest from 0.62 to
        // 0.75 of the height, so the two parts read as one seat.
        r.FillRect(new Rect(d.X + w * 0.04f, d.Y + h * 0.62f, w * 0.92f, h * 0.33f), c.Multiply(new Color(0.85f, 0.85f, 0.85f)), w * 0.12f);
        r.FillRect(new Rect(d.X + w * 0.22f, d.Y + h * 0.12f, w * 0.56f, h * 0.04f), Palette.Panel.Multiply(t).WithAlpha(0.3f * t.A));
    }

    private static void Aura(IRenderer r, Rect d, Color t, Color glow)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        var g = glow.Multiply(t);
        // Opacity is scaled from the glow's own value, so the half-transparent loser aura stays
        // weaker than the rest. The circles overlap: with an opaque glow and ordinary blending the
        // middle reaches about 0.59 and the outer ring 0.25.
        r.FillCircle(c, s * 0.5f, g.WithAlpha(g.A * 0.25f));
        r.FillCircle(c, s * 0.44f, g.WithAlpha(g.A * 0.45f));
    }

    private static void Wheel(IRenderer r, Rect d, Color t)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        var ink = Palette.Ink.Multiply(t);
        r.FillCircle(c, s * 0.46f, ink);
        r.FillCircle(c, s * 0.34f, Palette.Navy.Multiply(t).WithAlpha(0));
        // Covers the middle of the dark disc and leaves a rim 0.12 of the size wide, about 7.7
        // units in a 64 unit picture.
        r.FillCircle(c, s * 0.34f, Palette.InkSoft.Multiply(t));
        r.FillCircle(c, s * 0.12f, ink);
        // Three spokes from two strokes: one runs across the full inner width, the other goes from
        // the hub down.
        r.DrawLine(new Vector2(c.X - s * 0.34f, c.Y), new Vector2(c.X + s * 0.34f, c.Y), s * 0.08f, ink);
        r.DrawLine(c, new Vector2(c.X, c.Y + s * 0.34f), s * 0.08f, ink);
    }

    private static void BackspaceShape(IRenderer r, Rect d, Color t)
    {
        var ink = Palette.Ink.Multiply(t);
        float h = d.Height, w = d.Width;
        // The arrow head's base and the key's left edge are both at 0.35 of the width, so the two
        // shapes join; move them together.
        r.FillTriangle(new Vector2(d.X + w * 0.08f, d.Y + h * 0.5f), new Vector2(d.X + w * 0.35f, d.Y + h * 0.15f), new Vector2(d.X + w * 0.35f, d.Y + h * 0.85f), ink);
        r.FillRect(new Rect(d.X + w * 0.35f, d.Y + h * 0.15f, w * 0.57f, h * 0.7f), ink, h * 0.1f);
        var x = Palette.Panel.Multiply(t);
        r.DrawLine(new Vector2(d.X + w * 0.5f, d.Y + h * 0.32f), new Vector2(d.X + w * 0.78f, d.Y + h * 0.68f), h * 0.1f, x);
        r.DrawLine(new Vector2(d.X + w * 0.78f, d.Y + h * 0.32f), new Vector2(d.X + w * 0.5f, d.Y + h * 0.68f), h * 0.1f, x);
    }

    // Made once: the confetti is drawn every frame of a celebration.
    private static readonly Color[] ConfettiColors = [Palette.Taxi, Palette.SkyDeep, Palette.Good, Palette.Bad, Color.FromRgb(0x9B, 0x59, 0xB6)];

    private static void Confetti(IRenderer r, Rect d, Color t)
    {
        var colors = ConfettiColors;
        // No piece keeps any state: its place follows from its index and the clock, so the painter
        // can be called at any moment and at any frame rate.
        double phase = Time.TimeSinceStart;
        for (int i = 0; i < 40; i++)
        {
            // 37 and 100 have no common factor, so the 40 pieces get 40 different columns. Piece 3
            // gives 111 % 100 = 11, or 0.11 of the width.
            float x = (i * 37 % 100) / 100f;
            // Each piece has a fixed start and falls 0.2 to 0.4 of the height per second; the
            // remainder by 1 sends it back to the top. Piece 3 starts at 0.59 and falls at 0.35,
            // so it wraps after about 1.2 seconds.
            float y = (float)((i * 53 % 100 / 100.0 + phase * (0.2 + i % 5 * 0.05)) % 1.0);
            // Colour and speed both depend on the index modulo 5, so pieces of one colour fall
            // equally fast.
            r.FillRect(new Rect(d.X + d.Width * x, d.Y + d.Height * y, 10, 16), colors[i % colors.Length].Multiply(t), 3);
        }
    }

    private static void FaceShape(IRenderer r, Rect d, Color tint, string expression)
    {
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        // The tint is the player's colour: it colours the face, the features stay dark.
        var ink = Palette.Ink.WithAlpha(tint.A);
        // This shadow is black at a share of the tint's opacity, so it fades with the face but
        // does not take the player's colour.
        r.FillCircle(c + new Vector2(0, s * 0.03f), s * 0.47f, new Color(0, 0, 0, 0.15f * tint.A));
        r.FillCircle(c, s * 0.46f, tint);
        r.FillCircle(c + new Vector2(-s * 0.12f, -s * 0.16f), s * 0.12f, Palette.Panel.WithAlpha(0.25f * tint.A));
        float eyeY = c.Y - s * 0.07f;
        float eye = expression == Player_Behaviour.SURPRISED ? s * 0.075f : s * 0.055f;
        r.FillCircle(new Vector2(c.X - s * 0.15f, eyeY), eye, ink);
        r.FillCircle(new Vector2(c.X + s * 0.15f, eyeY), eye, ink);
        float mouthY = c.Y + s * 0.2f;
        // Surprised and neutral draw their own mouth and return; anything else goes on to the
        // curved mouth below.
        switch (expression)
        {
            case Player_Behaviour.SURPRISED:
                r.FillCircle(new Vector2(c.X, mouthY), s * 0.08f, ink);
                return;
            case Neutral:
                r.DrawLine(new Vector2(c.X - s * 0.12f, mouthY), new Vector2(c.X + s * 0.12f, mouthY), s * 0.035f, ink);
                return;
        }
        // With y growing downwards, +1 lowers the middle of the mouth into a smile and -1 raises
        // it. An expression not known here also gets the sad curve.
        float bend = expression == Player_Behaviour.HAPPY ? 1 : -1;
        const int segments = 8;
        for (int i = 0; i < segments; i++)
        {
            // The end of one segment is the start of the next, so the line has no breaks. The sine
            // is zero at both ends and highest in the middle: at size 120 the mouth is 38.4 wide
            // and bends by 9.6.
            float a0 = (float)i / segments, a1 = (float)(i + 1) / segments;
            float x0 = c.X - s * 0.16f + a0 * s * 0.32f, x1 = c.X - s * 0.16f + a1 * s * 0.32f;
            r.DrawLine(new Vector2(x0, mouthY + bend * MathF.Sin(a0 * MathF.PI) * s * 0.08f),
                new Vector2(x1, mouthY + bend * MathF.Sin(a1 * MathF.PI) * s * 0.08f), s * 0.035f, ink);
        }
    }

    private static void UpgradeIcon(IRenderer r, Rect d, Color t, UpgradeType type, bool on)
    {
        var c = d.Center;
        float s = Math.Min(d.Width, d.Height);
        // The disc's colour tells the upgrades apart while they are on; switched off, they share
        // one grey.
        var disc = (on ? type switch
        {
            UpgradeType.FiftyFifty => new Color(0.94f, 0.2f, 0.83f),
            UpgradeType.NextQuestion => new Color(0.1f, 0.75f, 0.3f),
            _ => new Color(0f, 0.7f, 0.8f),
        } : new Color(0.7f, 0.74f, 0.8f)).Multiply(t);
        r.FillCircle(c + new Vector2(0, s * 0.03f), s * 0.47f, new Color(0, 0, 0, 0.18f * t.A));
        r.FillCircle(c, s * 0.46f, disc);
        // When off, the pale centre is only 70% opaque and lets the grey disc show through, which
        // dulls the whole icon.
        r.FillCircle(c, s * 0.38f, Palette.Panel.Multiply(t).WithAlpha(on ? t.A : 0.7f * t.A));
        var ink = (on ? Palette.Ink : Palette.InkSoft).Multiply(t);
        var inner = new Rect(c.X - s * 0.3f, c.Y - s * 0.2f, s * 0.6f, s * 0.4f);
        switch (type)
        {
            case UpgradeType.FiftyFifty: Digits.Draw(r, inner, "50", ink); break;
            case UpgradeType.NextQuestion:
                // Two arrows, the upper one pointing right and the lower one left. Each head
                // starts at 0.1 from the centre and its shaft runs on to 0.2, so the head covers
                // the shaft's end.
                r.DrawLine(new Vector2(c.X - s * 0.2f, c.Y - s * 0.05f), new Vector2(c.X + s * 0.2f, c.Y - s * 0.05f), s * 0.06f, ink);
                r.FillTriangle(new Vector2(c.X + s * 0.25f, c.Y - s * 0.05f), new Vector2(c.X + s * 0.1f, c.Y - s * 0.16f), new Vector2(c.X + s * 0.1f, c.Y + s * 0.06f), ink);
                r.DrawLine(new Vector2(c.X + s * 0.2f, c.Y + s * 0.12f), new Vector2(c.X - s * 0.2f, c.Y + s * 0.12f), s * 0.06f, ink);
                r.FillTriangle(new Vector2(c.X - s * 0.25f, c.Y + s * 0.12f), new Vector2(c.X - s * 0.1f, c.Y + s * 0.01f), new Vector2(c.X - s * 0.1f, c.Y + s * 0.23f), ink);
                break;
            // The colour is passed without the tint because Tank multiplies it by t itself; using
            // ink here would apply the tint twice.
            default: Tank(r, new Rect(c.X - s * 0.25f, c.Y - s * 0.27f, s * 0.5f, s * 0.5f), t, on ? new Color(0f, 0.6f, 0.7f) : Palette.InkSoft); break;
        }
    }

    /// <summary>Digits, "+" and "," drawn as segments, so number pictures need no font.</summary>
    internal static class Digits
    {
        // Segments a b c d e f g, as in a seven-segment display.
        private static readonly byte[] Masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

        public static void Draw(IRenderer r, Rect area, string text, Color ink)
        {
            // A digit is half as wide as it is high, and the gap is 45% of that width. A badge 90
            // high gives about 50.4, 25.2 and 11.3.
            float h = area.Height * 0.56f, w = h * 0.5f, gap = w * 0.45f;
            float total = 0;
            // A comma takes only a gap, any other character a full digit and a gap. The drawing
            // loop must advance by the same amounts, or the text is no longer centred.
            foreach (var ch in text) total += ch == ',' ? gap : w + gap;
            // The last character needs no gap after it; leaving it in would push the text to the
            // left.
            total -= gap;
            // Only shrinks, never enlarges. "1,000,000" on a 260 by 90 badge needs about 267 but
            // may use 86% of the width, 223.6, so the scale is about 0.84.
            float scale = total > area.Width * 0.86f ? area.Width * 0.86f / total : 1;
            h *= scale; w *= scale; gap *= scale;
            // The total was measured before the scaling, so it is scaled here, while h already has
            // its final value.
            float x = area.X + (area.Width - total * scale) / 2, y = area.Y + (area.Height - h) / 2;
            float thick = Math.Max(1.5f, h * 0.12f);
            foreach (var ch in text)
            {
                // Slants down past the foot of the digits, then moves on by one gap and skips the
                // full step at the end of the loop.
                if (ch == ',') { r.DrawLine(new Vector2(x + gap * 0.2f, y + h * 0.85f), new Vector2(x - gap * 0.1f, y + h * 1.1f), thick * 0.8f, ink); x += gap; continue; }
                if (ch == '+')
                {
                    r.DrawLine(new Vector2(x, y + h / 2), new Vector2(x + w, y + h / 2), thick, ink);
                    // The upright is 0.6 of the height and the bar is half of it, so the arms look
                    // about equal.
                    r.DrawLine(new Vector2(x + w / 2, y + h * 0.2f), new Vector2(x + w / 2, y + h * 0.8f), thick, ink);
                }
                else if (ch is >= '0' and <= '9')
                {
                    int m = Masks[ch - '0'];
                    // The six corner points of the digit; the middle pair lies at half the height
                    // and is shared by the upper and lower strokes.
                    var tl = new Vector2(x, y); var tr = new Vector2(x + w, y);
                    var ml = new Vector2(x, y + h / 2); var mr = new Vector2(x + w, y + h / 2);
                    var bl = new Vector2(x, y + h); var br = new Vector2(x + w, y + h);
                    // Each bit switches one stroke on, from bit 0 for the top stroke to bit 6 for
                    // the middle one, in the order the table is written in.
                    if ((m & 1) != 0) r.DrawLine(tl, tr, thick, ink);
                    if ((m & 2) != 0) r.DrawLine(tr, mr, thick, ink);
                    if ((m & 4) != 0) r.DrawLine(mr, br, thick, ink);
                    if ((m & 8) != 0) r.DrawLine(bl, br, thick, ink);
                    if ((m & 16) != 0) r.DrawLine(ml, bl, thick, ink);
                    if ((m & 32) != 0) r.DrawLine(tl, ml, thick, ink);
                    if ((m & 64) != 0) r.DrawLine(ml, mr, thick, ink);
                }
                // A character that is not a digit, plus or comma draws nothing but still takes its
                // place, just as it was counted in the total.
                x += w + gap;
            }
        }
    }
}
