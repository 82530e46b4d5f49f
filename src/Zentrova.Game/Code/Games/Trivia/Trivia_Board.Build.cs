/*
 * Assembles the whole ride screen in code, on a fixed 1280×720 layout. Build creates an inactive
 * root with the board component, lays out one region per area, passes each to its builder, then
 * adds the layers that lie above them. The builders store the parts they make in the board's
 * fields and bind trigger names to tweens, so the rest of the board works through those fields.
 * The order of the calls is also the drawing order, later parts on top, and BuildUpgrades must run
 * before BuildUpgradeTooltips, which reads the list it fills.
 */
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    /// <summary>Where the scene puts the ride's chat, on the 1280×720 canvas: left, top, width, height.</summary>
    public static readonly Rect CHAT_REGION = new(16, 484, 544, 228);

    /// <summary>
    /// Font sizes, tied to the text boxes below: raising one without enlarging its box leaves less
    /// room for long questions and answers. The roadblock question uses QUESTION_SIZE less 2, so
    /// 28.
    /// </summary>
    public const int QUESTION_SIZE = 30;
    public const int ANSWER_SIZE = 26;
    public const int CELL_SIZE = 24;
    /// <summary>
    /// Leaves a margin inside the 684×150 question card: 20 on the left and right, 8 above and
    /// below.
    /// </summary>
    public static readonly Vector2 QuestionTextSize = new(644, 134);
    /// <summary>
    /// Fits the 334×100 answer button with 12 at the sides and 8 above and below. The normal and
    /// the chosen label share it, so the text wraps alike in both.
    /// </summary>
    public static readonly Vector2 AnswerTextSize = new(310, 84);
    /// <summary>
    /// Placed 12 below the area's top, it ends at 116, which leaves 8 before the row of answer
    /// cells at 124.
    /// </summary>
    public static readonly Vector2 RoadblockTextSize = new(560, 104);

    /// <summary>
    /// The Hebrew texts are kept in reading order and go through Visual when they are put on a
    /// label. Converting them here as well would reorder them twice.
    /// </summary>
    public const string TITLE_FIFTY = "50/50";
    public const string TITLE_QUESTION = "החלפת שאלה";
    public const string TITLE_FUEL = "תוספת דלק";
    public const string EXIT = "יציאה";
    public const string SEND = "שליחה";
    public const string START_ROADBLOCK = "יאללה, מתחילים!";
    public const string BACK_TO_LOBBY = "חזרה ללובי";
    public const string OK = "אישור";
    public const string ROUND_TEXT = "ממשיכים בנסיעה...";
    public const string INTRO_TEXT = "יוצאים לדרך!";
    public const string INTRO_SUBTITLE = "מחשבים את המסלול למיליון...";
    public const string CHECKPOINT_TITLE = "הגעתם לתחנה!";
    public const string ROADBLOCK_TITLE = "מחסום!";
    public const string LOST_TITLE = "הנסיעה נגמרה";
    public const string END_GAME_TITLE = "סוף הנסיעה";
    public const string MILLION_TITLE = "המיליון!";
    /// <summary>
    /// The X marks where the amount goes. The three offers are copied to the template fields
    /// without Visual, because the line should be complete before it is reordered.
    /// </summary>
    public const string LOST_AD = "צפו בסרטון וקבלו X מטבעות במתנה!";
    public const string WON_AD = "צפו בסרטון וקבלו עוד X מטבעות!";
    public const string MILLION_AD = "צפו בסרטון וקבלו עוד X מטבעות לכבוד המיליון!";
    public const string WATCH = "לצפייה";
    /// <summary>
    /// The leading space separates it from the number. Join the two first and call Visual on the
    /// whole, as BuildMap does.
    /// </summary>
    public const string KM_SUFFIX = " ק\"מ";

    /// <summary>Builds the ride screen under a canvas-sized parent and returns its board.</summary>
    public static Trivia_Board Build(RectTransform parent, Chats_List_Panel? chat)
    {
        // Comes first because the builders below ask for pictures by name.
        Ride_Pictures.Register();
        var root = new GameObject("Trivia_Board", parent);
        root.Transform.Stretch();
        // Everything is wired before the board first becomes active.
        bool wasActive = root.ActiveSelf;
        // Switched off before the component is added, so code that runs on activation does not
        // meet fields that are still null.
        root.SetActive(false);
        var board = root.AddComponent<Trivia_Board>();
        board._chat = chat;
        board.LoadSounds();

        board.BuildFuel(Region(root.Transform, "Fuel", 16, 12, 440, 150));
        board.BuildMap(Region(root.Transform, "Map", 452, 12, 1264, 150));
        board.BuildTaxi(Region(root.Transform, "Taxi", 16, 160, 560, 474));
        board.BuildTimer(Region(root.Transform, "Timer", 580, 160, 1264, 184));
        board.BuildQuestion(Region(root.Transform, "Question", 580, 192, 1264, 564));
        board.BuildUpgrades(Region(root.Transform, "Upgrades", 580, 572, 1100, 712));
        // Starts at the question's corner but runs down to 712, so it also covers the upgrades
        // row. It must therefore be built after both, and its builder leaves it hidden until a
        // roadblock begins.
        board.BuildRoadblock(Region(root.Transform, "Roadblock", 580, 192, 1264, 712));
        // Above the roadblock area, below its keys: the way out is there at every step of the ride.
        board.BuildExit(Region(root.Transform, "Exit", 1112, 624, 1264, 708));
        // Placed on the root and not in a region, because the picture rises from the question area
        // towards the map.
        board.BuildKmImage(root.Transform);
        // Has to come after BuildUpgrades, and stands before the transitions so that their
        // full-screen steps cover any tooltip still showing.
        board.BuildUpgradeTooltips();
        board.BuildTransitions(root.Transform);
        // Two separate instances of the same panel, one for each prize, so that each can be shown
        // without touching the other.
        board._prize = Prize_Manager.Build(root.Transform, "Prize_Top_Three");
        board._prizeTopTwenty = Prize_Manager.Build(root.Transform, "Prize_Top_Twenty");
        board.BuildAdWatched(root.Transform);

        // Restores the earlier state and does not force the board on.
        root.SetActive(wasActive);
        return board;
    }

    /// <summary>
    /// Looks the clips up once while the screen is being built, so playing a sound during the ride
    /// needs no loading by name.
    /// </summary>
    private void LoadSounds()
    {
        _answeredQuestionSound = Resources.LoadClip(Ride_Pictures.SoundAnswered);
        _answeredQuestionRightSound = Resources.LoadClip(Ride_Pictures.SoundRight);
        _answeredQuestionWrongSound = Resources.LoadClip(Ride_Pictures.SoundWrong);
        _checkpointPassedSound = Resources.LoadClip(Ride_Pictures.SoundCheckpoint);
        _outOfFuelSound = Resources.LoadClip(Ride_Pictures.SoundOutOfFuel);
        _roadblockAppearSound = Resources.LoadClip(Ride_Pictures.SoundRoadblockAppear);
        _roadblockQuestionAppearSound = Resources.LoadClip(Ride_Pictures.SoundRoadblockQuestion);
        _roadblockRightSound = Resources.LoadClip(Ride_Pictures.SoundRoadblockRight);
        _roadblockStartSound = Resources.LoadClip(Ride_Pictures.SoundRoadblockStart);
        _lastSecondsSound = Resources.LoadClip(Ride_Pictures.SoundLastSeconds);
        _roadblockWrongSound = Resources.LoadClip(Ride_Pictures.SoundRoadblockWrong);
        _upgradeSound = Resources.LoadClip(Ride_Pictures.SoundUpgrade);
        _calculateDestination = Resources.LoadClip(Ride_Pictures.SoundCalculate);
        _theme = Resources.LoadClip(Ride_Pictures.SoundTheme);
    }

    /// <summary>An empty rectangle of the reference canvas, from its top-left to its bottom-right corner.</summary>
    private static RectTransform Region(RectTransform parent, string name, float left, float top, float right, float bottom)
    {
        // Turns corners into a position and a size: the map's 452, 12, 1264, 150 gives 812×138 at
        // (452, 12). Children are then placed relative to this corner, not to the canvas.
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, new Vector2(right - left, bottom - top), new Vector2(left, top), Vector2.Zero);
        return go.Transform;
    }

    /// <summary>
    /// The anchor also serves as the pivot, so the offset runs between matching points: with (1, 1)
    /// and (-16, -6) the label's bottom right corner sits 16 left of and 6 above the parent's. The
    /// text is used as given, so Hebrew must already have gone through Visual.
    /// </summary>
    private static Label Text(RectTransform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 sizeOf, Vector2 offset)
    {
        var label = UiKit.Label(parent, name, text, size, color);
        label.Transform.Place(anchor, sizeOf, offset, anchor);
        return label;
    }

    /// <summary>
    /// Reorders mixed right-to-left text for display. The order depends on the whole line, so
    /// numbers and words have to be joined before the call.
    /// </summary>
    private static string Visual(string text) => Utilities.Text.FixBiDiText(text);

    // ----- fuel -----

    private void BuildFuel(RectTransform area)
    {
        UiKit.Panel(area, "Card", Palette.Panel, 24).RaycastTarget = false;
        _fuelTankIcon = UiKit.Picture(area, "Tank_Icon", Ride_Pictures.FuelIcon + "1");
        _fuelTankIcon.Transform.Place(new Vector2(1, 0.5f), new Vector2(72, 72), new Vector2(-14, 0), new Vector2(1, 0.5f));

        var plus = UiKit.Picture(area, "Tank_Plus", Ride_Pictures.PlusOne);
        plus.Transform.Place(new Vector2(1, 0), new Vector2(90, 64), new Vector2(-4, -30), new Vector2(1, 0));
        var plusGroup = plus.GameObject.AddComponent<CanvasGroup>();
        // Hidden by alpha and left active, so the fade trigger has only the group to animate.
        plusGroup.Alpha = 0;
        _tankAnimator = plus.GameObject.AddComponent<Animator>();
        _tankAnimator.BindTrigger("fade", () => Ride_Tweens.Flash(plusGroup, 0.8f, 0.25f));

        var gauge = UiKit.Panel(area, "Gauge", Palette.PanelSoft, 10, shadow: false);
        gauge.Outline = Palette.SkyDeep;
        gauge.RaycastTarget = false;
        gauge.Transform.Place(Vector2.Zero, new Vector2(336, 40), new Vector2(12, 24), Vector2.Zero);
        // Clips the level to the gauge, so sliding it sideways makes the tank look emptier without
        // resizing the bar.
        gauge.GameObject.AddComponent<RectMask>();
        // Starts in the colour of the last fuel step. At 328×32 it leaves a rim of 4 on all sides
        // of the 336×40 gauge.
        var level = UiKit.Panel(gauge.Transform, "Fuel_Level", FuelSteps[^1].Color, 8, shadow: false);
        level.RaycastTarget = false;
        level.Transform.Place(new Vector2(0, 0.5f), new Vector2(328, 32), new Vector2(4, 0), new Vector2(0, 0.5f));
        _fuelLevel = level;
        // The same object as _fuelLevel, held as a transform: one field is for the bar's look, the
        // other for its movement.
        _fuel_moving_mask = level.Transform;
        float[] gaps = [_onePlayerGap, _twoPlayerGap, _threePlayerGap, _fourPlayerGap];
        // Builds one set of lines for each size of group, one to four, because the spacing
        // differs.
        for (int set = 1; set <= 4; set++)
        {
            var lines = new GameObject($"Fuel_Lines_{set}", gauge.Transform);
            lines.Transform.Stretch();
            // Stops one short, since n parts need n - 1 dividing lines: 3 lines for a set of one,
            // 15 for a set of four.
            for (int k = 1; k < set * 4; k++)
            {
                var tick = UiKit.Panel(lines.Transform, $"Line_{k}", Palette.Panel.WithAlpha(0.85f), 1, shadow: false);
                tick.RaycastTarget = false;
                tick.Transform.Place(new Vector2(0, 0.5f), new Vector2(2, 30), new Vector2(4 + k * gaps[set - 1] - 1, 0), new Vector2(0, 0.5f));
            }
            // All sets start hidden, stored at the number of players less one, so the right one
            // can be switched on once the group is known.
            lines.SetActive(false);
            _fuelLines[set - 1] = lines;
        }
        _fuelText = Text(area, "Fuel_Text", "", Palette.BodySize, Palette.Navy, Vector2.Zero, new Vector2(336, 44), new Vector2(12, 76));
    }

    // ----- map -----

    private const float ROAD_LEFT = 40, ROAD_RIGHT = 760, ROAD_Y = 58;

    private void BuildMap(RectTransform area)
    {
        UiKit.Panel(area, "Card", Palette.Panel, 24).RaycastTarget = false;
        // Sits between the card and the road, fully transparent, so the glow triggers can tint the
        // map without covering the stations.
        var glow = UiKit.Panel(area, "Glow", Palette.Taxi.WithAlpha(0), 24, shadow: false);
        glow.RaycastTarget = false;
        var road = UiKit.Panel(area, "Road", Palette.Ink, 8, shadow: false);
        road.RaycastTarget = false;
        // The road reaches 12 beyond both ends of the scale, from x 28 to 772, and is centred on
        // ROAD_Y, from 50 to 66.
        road.Transform.Place(Vector2.Zero, new Vector2(ROAD_RIGHT - ROAD_LEFT + 24, 16), new Vector2(ROAD_LEFT - 12, ROAD_Y - 8), Vector2.Zero);
        for (int i = 0; i < 18; i++)
        {
            var dash = UiKit.Panel(road.Transform, $"Dash_{i}", Palette.Taxi, 1, shadow: false);
            dash.RaycastTarget = false;
            dash.Transform.Place(new Vector2(0, 0.5f), new Vector2(18, 3), new Vector2(16 + i * 42, 0), new Vector2(0, 0.5f));
        }
        // Set before the loop below, which uses it to place the stations. It is the 720 between
        // the two ends, without the overhang of the road picture.
        _mapLength = ROAD_RIGHT - ROAD_LEFT;
        foreach (var km in CHECKPOINTS_KM.Concat(ROADBLOCKS_KM).Order())
        {
            // Distance runs from right to left: km 0 is at x 760, half of MILLION_KM at 400 and
            // MILLION_KM itself at 40. The cast to float matters, as dividing whole numbers would
            // give 0 for the stops before the last.
            float x = ROAD_RIGHT - km / (float)MILLION_KM * _mapLength;
            bool roadblock = ROADBLOCKS_KM.Contains(km);
            // The final stop is tested first, so it gets the million's coins even if it were also
            // listed as a roadblock. The size on the next line follows the same order, and the two
            // must stay in step.
            var picture = km == MILLION_KM ? Ride_Pictures.Coins(1_000_000) : roadblock ? Ride_Pictures.Roadblock : Ride_Pictures.Flag;
            var size = km == MILLION_KM ? new Vector2(96, 34) : roadblock ? new Vector2(48, 32) : new Vector2(26, 34);
            var marker = UiKit.Picture(area, $"Station_{km}", picture);
            // The pivot is the middle of the bottom edge, so pictures of different heights all
            // stand at y 48, just above the road.
            marker.Transform.Place(Vector2.Zero, size, new Vector2(x, ROAD_Y - 10), new Vector2(0.5f, 1));
            // The label is 60 wide and placed by its left edge, so taking 30 from x centres it
            // under the station.
            Text(area, $"Station_{km}_Km", km.ToString(CultureInfo.InvariantCulture), Palette.SmallSize, Palette.InkSoft, Vector2.Zero, new Vector2(60, 26), new Vector2(x - 30, ROAD_Y + 10));
        }
        // A small holder at km 0. The taxi is its child, so the taxi's own position is counted
        // from the start of the road and is zero at the start of the ride.
        var track = new GameObject("Taxi_Track", area);
        track.Transform.Place(Vector2.Zero, new Vector2(1, 1), new Vector2(ROAD_RIGHT, ROAD_Y - 18), Vector2.Half);
        var taxi = UiKit.Picture(track.Transform, "Map_Taxi", GamePictures.Taxi);
        taxi.Transform.Place(Vector2.Half, new Vector2(72, 40));
        _mapTaxi = taxi.Transform;
        // The coins of the station reached, beside the next-stop line.
        _checkpointMapCoins = UiKit.Picture(area, "Map_Coins", "games/trivia/map/+500");
        _checkpointMapCoins.Transform.Place(new Vector2(0, 1), new Vector2(120, 40), new Vector2(14, -6), new Vector2(0, 1));
        var coinsGroup = _checkpointMapCoins.GameObject.AddComponent<CanvasGroup>();
        // Transparent until start_checkpoint pops the coins in; checkpoint_passed fades them out
        // again.
        coinsGroup.Alpha = 0;

        _nextStopText = Text(area, "Next_Stop", "", Palette.BodySize, Palette.Navy, new Vector2(0.5f, 1), new Vector2(480, 40), new Vector2(-10, -6));
        _kmText = Text(area, "Km", Visual("0" + KM_SUFFIX), Palette.BodySize, Palette.TaxiDark, new Vector2(1, 1), new Vector2(150, 40), new Vector2(-16, -6));

        // The names are keys and must match what the rest of the board fires, letter for letter.
        // The tweens capture the parts made above, so the binding has to come after them.
        var animator = area.GameObject.AddComponent<Animator>();
        animator.BindTrigger("next_question", () => Ride_Tweens.Hop(taxi.Transform, 10, 0.5f));
        animator.BindTrigger("start_roadblock", () => Ride_Tweens.Glow(glow, Palette.Bad.WithAlpha(0), Palette.Bad.WithAlpha(0.35f), 1.2f));
        // A separate key from "million" below, with a weaker glow: alpha 0.6 against 0.8, and 1.6
        // against 2 for the last value.
        animator.BindTrigger("milion", () => Ride_Tweens.Glow(glow, Palette.Taxi.WithAlpha(0), Palette.Taxi.WithAlpha(0.6f), 1.6f));
        animator.BindTrigger("start_checkpoint", () => Ride_Tweens.PopIn(coinsGroup, _checkpointMapCoins.Transform));
        animator.BindTrigger("checkpoint_passed", () => Ride_Tweens.FadeOut(coinsGroup, 0.5f, 1f));
        animator.BindTrigger("roadblock_passed", () => Ride_Tweens.Glow(glow, Palette.Good.WithAlpha(0), Palette.Good.WithAlpha(0.35f), 1.2f));
        animator.BindTrigger("million", () => Ride_Tweens.Glow(glow, Palette.Taxi.WithAlpha(0), Palette.Taxi.WithAlpha(0.8f), 2f));
        _mapManager = area.GameObject.AddComponent<Map_Manager>();
        _mapManager._animator = animator;
    }

    /// <summary>The km driven, next to the road.</summary>
    public Label? _kmText;

    // ----- taxi interior -----

    private void BuildTaxi(RectTransform area)
    {
        var body = UiKit.Panel(area, "Body", Palette.Taxi, 30);
        body.RaycastTarget = false;
        var inside = UiKit.Panel(area, "Inside", Palette.Navy.WithAlpha(0.92f), 22, shadow: false);
        inside.RaycastTarget = false;
        // The larger inset of 56 leaves the top strip free for the roof sign, which takes y 8 to
        // 48.
        inside.Transform.Stretch(10, 56, 10, 10);
        _roofManager = Roof_Manager.Build(area, "Roof", new Vector2(520, 40));
        _roofManager.Transform.Place(new Vector2(0.5f, 0), new Vector2(520, 40), new Vector2(0, 8), new Vector2(0.5f, 0));
        // The driver sits in front on the left, as in a real taxi; passengers beside and behind.
        Vector2[] centres = [new(140, 124), new(404, 124), new(140, 246), new(404, 246)];
        // The array of centres has four entries, so _players must not be longer than that, or the
        // index runs past the end.
        for (int i = 0; i < _players.Length; i++)
        {
            var seat = Player_Behaviour.Build(area, $"Seat_{i}", centres[i]);
            _players[i] = seat;
        }
        // The back row sits behind the front row.
        _players[2]!.Transform.SetSiblingIndex(2);
        // The indexes count the area's children: Body is 0 and Inside is 1, so the back seats take
        // 2 and 3 and come before the front seats in drawing order. Adding another panel before
        // the seats means raising both numbers.
        _players[3]!.Transform.SetSiblingIndex(3);
        // Seat 0 is the driver's: its name label doubles as the driver's name, and the wheel is
        // made a child of that seat so that it goes where the seat goes.
        _driversName = _players[0]!.Name;
        var wheel = UiKit.Picture(_players[0]!.Transform, "Steering_Wheel", Ride_Pictures.SteeringWheel);
        wheel.Transform.Place(new Vector2(1, 0.5f), new Vector2(40, 40), new Vector2(22, 6), new Vector2(1, 0.5f));
    }

    // ----- question, timer, answers -----

    private void BuildTimer(RectTransform area)
    {
        UiKit.Panel(area, "Track", Palette.Panel.WithAlpha(0.8f), 12, shadow: false).RaycastTarget = false;
        var bar = UiKit.Panel(area, "Bar", TimerGreen, 12, shadow: false);
        bar.RaycastTarget = false;
        // Drawn by fill amount, counted from the right edge, so the bar changes length without
        // being resized. It starts at 0, which leaves just the pale track in view until a question
        // sets it.
        bar.Filled = true;
        bar.FillOrigin = FillOrigin.Right;
        bar.FillAmount = 0;
        _bar = bar;
    }

    private void BuildQuestion(RectTransform area)
    {
        // The whole region is kept as one root, so the question and its answers can be hidden
        // together when the roadblock takes their place.
        _normalRoot = area.GameObject;
        var card = UiKit.Panel(area, "Question_Card", Palette.Panel, 26);
        card.RaycastTarget = false;
        card.Transform.Place(new Vector2(0.5f, 0), new Vector2(684, 150), Vector2.Zero, new Vector2(0.5f, 0));
        _questionText = UiKit.Label(card.Transform, "Question_Text", "", QUESTION_SIZE, Palette.Ink);
        _questionText.Transform.Place(Vector2.Half, QuestionTextSize);
        // Right to left: the first answer at the top right.
        Vector2[] places = [new(350, 162), new(0, 162), new(350, 272), new(0, 272)];
        for (int i = 0; i < 4; i++)
        {
            var (button, label) = UiKit.Button(area, $"Answer_{i + 1}", "", Palette.SkyDeep, ANSWER_SIZE);
            // Two columns with a gap of 16: the left button ends at 334, and the right one starts
            // at 350 and ends at 684, the width of the region. The rows are 110 apart, which
            // leaves 10 between them.
            button.Transform.Place(Vector2.Zero, new Vector2(334, 100), places[i], Vector2.Zero);
            // Disabled at build time, because there is no question to answer yet.
            button.Interactable = false;
            label.Color = Color.White;
            label.Transform.Place(Vector2.Half, AnswerTextSize);
            _answerButtons[i] = button;
            _answerTexts[i] = label;

            // A second, yellow face with its own copy of the text, laid over the button to mark a
            // choice. Whoever sets an answer has to set this copy too, or the marked answer shows
            // old text.
            var chosen = UiKit.Panel(button.Transform, "Chosen", Palette.Taxi, 22);
            chosen.Outline = Palette.TaxiDark;
            chosen.RaycastTarget = false;
            var copyHolder = new GameObject("Text_Holder", chosen.Transform);
            copyHolder.Transform.Stretch();
            var copy = UiKit.Label(copyHolder.Transform, "Text", "", ANSWER_SIZE, Palette.Ink);
            copy.Transform.Place(Vector2.Half, AnswerTextSize);
            chosen.GameObject.SetActive(false);
            // Stores the overlay object and not its label: switching it on or off marks the
            // answer, and the label is reached through its children.
            _answerTextsHighlighted[i] = chosen.GameObject;
        }
    }

    // ----- upgrades -----

    private (Button Button, RectTransform Anchor) UpgradeButton(RectTransform area, string name, UpgradeType type, string title, float centreX)
    {
        // Placed by the middle of its top edge, so a centre of 433 with a width of 150 covers x
        // 358 to 508. The other two centres are 173 further left each time, which leaves gaps of
        // 23.
        var go = new GameObject(name, area);
        go.Transform.Place(Vector2.Zero, new Vector2(150, 136), new Vector2(centreX, 0), new Vector2(0.5f, 0));
        // An invisible image over the full 150×136, so a press on the title or beside the picture
        // counts too.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var icon = UiKit.Picture(go.Transform, "Icon", Ride_Pictures.Upgrade(type, false));
        icon.PreserveAspect = false;
        icon.Transform.Place(new Vector2(0.5f, 0), new Vector2(96, 96), Vector2.Zero, new Vector2(0.5f, 0));
        var button = go.AddComponent<Button>();
        // Points the button's visual states at the picture, since tinting the clear image would
        // show nothing.
        button.TargetGraphic = icon;
        button.Interactable = false;
        var powerup = go.AddComponent<Powerup_Button>();
        // The on and off pictures of all three upgrades are loaded whichever type this button has,
        // because Powerup_Button has a field for each of them. The type passed in selects just the
        // first icon.
        powerup._fiftyOn = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.FiftyFifty, true));
        powerup._fiftyOff = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.FiftyFifty, false));
        powerup._questionOn = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.NextQuestion, true));
        powerup._questionOff = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.NextQuestion, false));
        powerup._fuelOn = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.ExtraFuel, true));
        powerup._fuelOff = Resources.LoadSprite(Ride_Pictures.Upgrade(UpgradeType.ExtraFuel, false));
        Text(go.Transform, "Title", Visual(title), Palette.SmallSize, Palette.Navy, new Vector2(0.5f, 1), new Vector2(150, 36), new Vector2(0, 0));
        return (button, go.Transform);
    }

    /// <summary>
    /// Carries the buttons over from BuildUpgrades to BuildUpgradeTooltips. The anchor tells where
    /// a tooltip goes, and the setter tells which animator field receives the result.
    /// </summary>
    private readonly List<(RectTransform Anchor, Func<Animator?> Get, Action<Animator> Set)> _tooltipPlaces = new();

    private void BuildUpgrades(RectTransform area)
    {
        var (fifty, fiftyAnchor) = UpgradeButton(area, "Upgrade_5050", UpgradeType.FiftyFifty, TITLE_FIFTY, 433);
        var (question, questionAnchor) = UpgradeButton(area, "Upgrade_Next_Question", UpgradeType.NextQuestion, TITLE_QUESTION, 260);
        var (fuel, fuelAnchor) = UpgradeButton(area, "Upgrade_Extra_Fuel", UpgradeType.ExtraFuel, TITLE_FUEL, 87);
        _5050Button = fifty;
        _newQuestionButton = question;
        _extraFuelButton = fuel;
        // A list cannot hold a reference to a field, so a pair of small functions stands in for
        // it. This lets one loop build all three tooltips.
        _tooltipPlaces.Add((fiftyAnchor, () => _5050Animator, a => _5050Animator = a));
        _tooltipPlaces.Add((questionAnchor, () => _newQuestionAnimator, a => _newQuestionAnimator = a));
        _tooltipPlaces.Add((fuelAnchor, () => _extraFuelAnimator, a => _extraFuelAnimator = a));
    }

    /// <summary>The tooltips go above everything else of the board, so they are built after it.</summary>
    private void BuildUpgradeTooltips()
    {
        // Hangs on the board's own transform and not on the upgrades region, because the tooltips
        // lie outside that region.
        var layer = new GameObject("Upgrade_Tooltips", Transform);
        layer.Transform.Stretch();
        foreach (var (anchor, _, set) in _tooltipPlaces)
        {
            // The button's position is relative to its row, so the row's own position has to be
            // added. For 50/50 that gives x 580 + 433 = 1013 and a bottom edge at 572 - 6 = 566,
            // so the tooltip covers y 474 to 566.
            var upgrades = anchor.Parent!;
            var tip = UiKit.Panel(layer.Transform, anchor.GameObject.Name + "_Tooltip", Palette.Panel, 16);
            tip.Outline = Palette.SkyDeep;
            // Tooltips take no pointer input, so the answers beneath them can still be pressed
            // while one is showing.
            tip.RaycastTarget = false;
            // Above its button: the upgrades row starts at y 572 on the canvas.
            tip.Transform.Place(Vector2.Zero, new Vector2(280, 92),
                new Vector2(upgrades.AnchoredPosition.X + anchor.AnchoredPosition.X, upgrades.AnchoredPosition.Y - 6), new Vector2(0.5f, 1));
            var group = tip.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            var label = UiKit.Label(tip.Transform, "Text", "", Palette.SmallSize, Palette.Ink);
            label.Transform.Place(Vector2.Half, TooltipTextSize);
            var animator = tip.GameObject.AddComponent<Animator>();
            animator.BindTrigger("tooltip", () => Ride_Tweens.Flash(group, 2.5f));
            set(animator);
        }
    }

    /// <summary>
    /// Leaves 10 at the sides and 6 above and below inside the 280×92 tooltip.
    /// </summary>
    public static readonly Vector2 TooltipTextSize = new(260, 80);

    private void BuildExit(RectTransform area)
    {
        // The region is kept apart from the button so that the whole corner can be shown or
        // hidden.
        _exitArea = area.GameObject;
        var (exit, exitLabel) = UiKit.Button(area, "Exit_Button", Visual(EXIT), Palette.Bad);
        exit.Transform.Stretch(8, 4, 8, 4);
        exitLabel.Color = Color.White;
        _exitButton = exit;
    }

    // ----- roadblock -----

    private void BuildRoadblock(RectTransform area)
    {
        _roadBlockRoot = area.GameObject;
        UiKit.Panel(area, "Card", Palette.Panel, 26).RaycastTarget = false;
        var sign = UiKit.Picture(area, "Sign", Ride_Pictures.Roadblock);
        sign.Transform.Place(new Vector2(1, 0), new Vector2(96, 64), new Vector2(-16, 30), new Vector2(1, 0));
        _roadblockText = UiKit.Label(area, "Roadblock_Text", "", QUESTION_SIZE - 2, Palette.Ink);
        _roadblockText.Transform.Place(new Vector2(0, 0), RoadblockTextSize, new Vector2(16, 12), Vector2.Zero);

        var cells = new GameObject("Keys", area);
        // An empty row: the cells are made later from _keyPrefab, since their number depends on
        // the answer.
        cells.Transform.Place(new Vector2(0.5f, 0), new Vector2(CELLS_WIDTH, 100), new Vector2(0, 124), new Vector2(0.5f, 0));
        _keys = cells.Transform;
        // The prefab is given the function that builds a cell, not a finished object.
        _keyPrefab = new Prefab("Answer_Cell", AnswerCell);

        var keyboard = new GameObject("Keyboard", area);
        keyboard.Transform.Place(new Vector2(0.5f, 0), new Vector2(660, 184), new Vector2(0, 236), new Vector2(0.5f, 0));
        _keyboard = keyboard;
        // Rows of 11, 11 and the rest. HEBREW_LETTERS must have at least 22 characters, or these
        // slices throw.
        string[] rows = [HEBREW_LETTERS[..11], HEBREW_LETTERS[11..22], HEBREW_LETTERS[22..]];
        for (int row = 0; row < rows.Length; row++)
        {
            for (int k = 0; k < rows[row].Length; k++)
            {
                // Centres step 60 to the left from x 630, so the eleventh key of a full row is at
                // 30. Rows are 62 apart, and the third ends at 181 of the 184 available.
                var letter = rows[row][k].ToString();
                // Letters run right to left, as on a Hebrew keyboard.
                KeyboardKey(keyboard.Transform, "Key_" + letter, letter, new Vector2(660 - 30 - k * 60, 30 + row * 62), new Vector2(54, 54));
            }
        }
        // The sum gives a centre of x 270, so the key covers 213 to 327. Five letters in the last
        // row end at 363; a sixth would run into it.
        var backspace = KeyboardKey(keyboard.Transform, "Key_Backspace", BACKSPACE, new Vector2(660 - 30 - 5 * 60 - 30 - 30, 30 + 2 * 62), new Vector2(114, 54));
        var backspaceIcon = UiKit.Picture(backspace.Transform, "Icon", Ride_Pictures.Backspace);
        backspaceIcon.Transform.Place(Vector2.Half, new Vector2(52, 36));
        // The keyboard is hidden on its own as well as with the area, so showing the roadblock
        // does not bring it up: it has to be activated separately.
        keyboard.SetActive(false);

        var (send, sendLabel) = UiKit.Button(area, "Send_Button", Visual(SEND), Palette.Good);
        sendLabel.Color = Color.White;
        send.Transform.Place(new Vector2(0.5f, 1), new Vector2(240, 64), new Vector2(0, -22), new Vector2(0.5f, 1));
        _sendButton = send;
        area.GameObject.SetActive(false);
    }

    private Button KeyboardKey(RectTransform parent, string name, string key, Vector2 centre, Vector2 size)
    {
        // Backspace gets an empty label because its caller adds an icon instead, but it still
        // reports its own key value when pressed.
        var (button, label) = UiKit.Button(parent, name, key == BACKSPACE ? "" : key, Palette.PanelSoft, 30);
        button.Transform.Place(Vector2.Zero, size, centre, Vector2.Half);
        // Styling is applied when the button's graphic is an Image; with another graphic the key
        // still works, without the outline and rounding.
        if (button.TargetGraphic is Image face)
        {
            face.Outline = Palette.SkyDeep;
            face.CornerRadius = 12;
        }
        label.Color = Palette.Navy;
        // The lambda captures this call's key, so all keys share one handler and differ in what
        // they pass to it.
        button.OnClick.AddListener(() => KeyboardKeyPressed(key));
        return button;
    }

    /// <summary>
    /// Builds one blank cell for the prefab. It gets no column of its own here, so whoever creates
    /// the cells must move each one left of the previous one.
    /// </summary>
    private static GameObject AnswerCell(RectTransform? parent)
    {
        var cell = new GameObject("Answer_Cell", parent);
        // Cells are placed from the right edge of their row, right to left.
        cell.Transform.Place(new Vector2(1, 0.5f), new Vector2(32, 32), new Vector2(0, -17.5f), new Vector2(1, 0.5f));
        var frame = cell.AddComponent<Image>();
        frame.Color = Palette.PanelSoft;
        frame.Outline = Palette.SkyDeep;
        frame.CornerRadius = 6;
        frame.RaycastTarget = false;
        UiKit.Label(cell.Transform, "Letter", "", CELL_SIZE, Palette.Navy);
        return cell;
    }

    // ----- the km picture after each question -----

    private void BuildKmImage(RectTransform root)
    {
        var km = UiKit.Picture(root, "Km_Image", Ride_Pictures.MapKm + "10");
        // The centre, x 922, is the middle of the question region, which runs from 580 to 1264.
        km.Transform.Place(Vector2.Zero, new Vector2(150, 80), new Vector2(922, 340), Vector2.Half);
        var group = km.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var toMap = km.GameObject.AddComponent<TweenToMap>();
        var animator = km.GameObject.AddComponent<Animator>();
        // Read right after Place, before any tween has moved the picture, so both triggers share
        // the same starting point.
        var rest = km.Transform.AnchoredPosition;
        animator.BindTrigger("show", () =>
        {
            // A fade leaves the picture up near the map, so it is brought back before it is shown
            // again.
            km.Transform.AnchoredPosition = rest;
            return new Tween(0.45f, v =>
            {
                // Full opacity comes early, at v 0.625. The clamp is needed both for the factor
                // 1.6 and for OutBack going past 1.
                group.Alpha = Math.Clamp(v * 1.6f, 0, 1);
                // Grows from 0.6 to 1 and follows the overshoot. MovePoints runs in OnComplete, so
                // the points set off once the picture has settled.
                float s = 0.6f + 0.4f * v;
                km.Transform.LocalScale = new Vector2(s, s);
            }, Ease.OutBack) { OnComplete = toMap.MovePoints };
        });
        animator.BindTrigger("fade", () => new Tween(0.8f, v =>
        {
            // Up towards the map, fading as it goes.
            km.Transform.AnchoredPosition = Vector2.Lerp(rest, new Vector2(rest.X, 90), v);
            group.Alpha = 1 - v;
        }) { Delay = 0.6f });
        _KmImage = km;
        _kmToMap = toMap;
    }

    /// <summary>
    /// The component on the km picture whose MovePoints is called at the end of "show".
    /// </summary>
    public TweenToMap? _kmToMap;
}
