/*
 * Builds the gameshow's stage in code and fills fields of the board and of its
 * Scene_Transitions_Manager. Build is the way in: it creates the root switched off, loads sounds
 * and sprites, then calls the helpers from back to front, because a later child is drawn above an
 * earlier one. The helpers keep texts, buttons and panels on the board and hand animators to the
 * stage manager, bound to names such as SHOW and END. Positions are canvas pixels with y growing
 * downwards. Taps leave through AnswerSelected or go to the board's own prize and advertisement
 * methods.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

public sealed partial class Gameshow_Board
{
    /// <summary>
    /// Tied to the spacing in SeatCentre: eight seats run from x 1178 for position 0 down to 1178 -
    /// 7 × 154 = 100 for position 7, so a ninth would fall off the canvas.
    /// </summary>
    public const int SEATS = 8;
    /// <summary>
    /// Four boxes fill the prize panel; the layout in BuildPrizes has no room for a fifth, whose
    /// right edge would be at 840 - 800 = 40.
    /// </summary>
    public const int PRIZE_BOXES = 4;
    public const int FLOOR_TILES = 12;
    public const int AD_TEXT_SIZE = 24;
    public const int QUESTION_SIZE = 30, ANSWER_SIZE = 30, CATEGORY_SIZE = 24, MESSAGE_SIZE = 32, COUNTDOWN_SIZE = 170;

    /// <summary>Where the question and the answers are laid out, on the 1280×720 canvas.</summary>
    public static readonly Vector2 QuestionTextSize = new(740, 112);
    /// <summary>
    /// Fits inside the answer plate: a slot of 380 × 130 less its margins of 10 and 12 leaves 360 ×
    /// 106.
    /// </summary>
    public static readonly Vector2 AnswerTextSize = new(330, 76);

    public const string BACK_TO_LOBBY = "חזרה ללובי";
    public const string ROUND = "סיבוב ";
    public const string WATCH = "לצפייה";
    public const string OK = "אישור";
    /// <summary>
    /// The X is a placeholder for the number of coins, so the text must keep exactly that letter
    /// where the number belongs.
    /// </summary>
    public const string LOST_AD = "צפו בסרטון וקבלו X מטבעות במתנה!";
    public const string WON_AD = "צפו בסרטון וקבלו מתנה נוספת!";

    /// <summary>Taps on an answer, 1 or 2; the match logic decides whether it is sent.</summary>
    public Action<int>? AnswerSelected { get; set; }
    /// <summary>Back to the lobby, at every step; the match logic binds it.</summary>
    public Button? _backToLobbyButton;
    /// <summary>The round being played, shown above the question.</summary>
    public Label? _roundText;

    public Scene_Transitions_Manager? Stage => _transitionManager;
    public Gameshow_Chat_Manager? ChatManager => _chatManager;

    /// <summary>Builds the gameshow's stage under a canvas-sized parent and returns its board.</summary>
    public static Gameshow_Board Build(RectTransform parent)
    {
        // The pictures have to be registered before LoadSounds and the helpers ask for them by
        // name.
        Gameshow_Pictures.Register();
        Ride_Pictures.Register();
        var root = new GameObject("Gameshow_Board", parent);
        root.Transform.Stretch();
        // Everything is wired before the board first becomes active.
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var board = root.AddComponent<Gameshow_Board>();
        // Loads button sprites as well as sounds, so it must run before BuildQuestion puts
        // _buttonNormal on the answers.
        board.LoadSounds();
        var stage = new GameObject("Stage", root.Transform);
        stage.Transform.Stretch();
        var lights = stage.AddComponent<Scene_Transitions_Manager>();
        board._transitionManager = lights;

        Stage_Builder.Backdrop(stage.Transform);
        lights._spotlights = Stage_Builder.Spotlights(stage.Transform);
        (lights._floors, lights._floorsArray) = Stage_Builder.Floor(stage.Transform);
        board.BuildSeats(stage.Transform);
        lights._questionsBox = board.BuildQuestion(stage.Transform);
        // Added after the seats and the question, so it covers them, and before the boxes, the
        // countdown, the prizes and the offers, which stay visible above it.
        lights._blackscreen = Stage_Builder.Blackscreen(stage.Transform);
        lights._messagesBox = board.BuildMessageBox(stage.Transform);
        lights._messagesBoxInstructions = board.BuildInstructions(stage.Transform);
        // The numbers come in as the instructions leave: above them.
        (lights._countdownOdd, board._countdownOdd) = Stage_Builder.CountdownNumber(stage.Transform, "Countdown_Odd");
        (lights._countdownEven, board._countdownEven) = Stage_Builder.CountdownNumber(stage.Transform, "Countdown_Even");
        board.BuildWinParty(stage.Transform);
        board.BuildPrizes(stage.Transform, lights);
        board.BuildAdPanels(stage.Transform);
        // The chat gets the array of seats, which exists only after BuildSeats.
        board._chatManager = Gameshow_Chat_Manager.Build(stage.Transform, board._players);
        // Last of the children and so on top: the way back stays within reach whatever panel is
        // open.
        board.BuildBackToLobby(stage.Transform);

        root.SetActive(wasActive);
        return board;
    }

    private void LoadSounds()
    {
        _answeredQuestionSound = Resources.LoadClip(Gameshow_Pictures.SoundAnswered);
        _answeredQuestionRightSound = Resources.LoadClip(Gameshow_Pictures.SoundRight);
        _answeredQuestionWrongSound = Resources.LoadClip(Gameshow_Pictures.SoundWrong);
        _lostSound = Resources.LoadClip(Gameshow_Pictures.SoundLost);
        _theme = Resources.LoadClip(Gameshow_Pictures.SoundTheme);
        _winningTheme = Resources.LoadClip(Gameshow_Pictures.SoundWinningTheme);
        _instructionsTheme = Resources.LoadClip(Gameshow_Pictures.SoundInstructionsTheme);
        _buttonNormal = Resources.LoadSprite(Gameshow_Pictures.ButtonNormal);
        _buttonAnswer = Resources.LoadSprite(Gameshow_Pictures.ButtonAnswer);
    }

    /// <summary>An empty rectangle of the reference canvas, from its top-left to its bottom-right corner.</summary>
    internal static RectTransform Region(RectTransform parent, string name, float left, float top, float right, float bottom)
    {
        var go = new GameObject(name, parent);
        // Corners are turned into a place and a size: 250, 72, 1030, 452 gives 780 × 380 at (250,
        // 72). They count from the parent's own top-left corner, so a region inside another uses
        // the inner coordinates.
        go.Transform.Place(Vector2.Zero, new Vector2(right - left, bottom - top), new Vector2(left, top), Vector2.Zero);
        return go.Transform;
    }

    private static Label Text(RectTransform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 sizeOf, Vector2 offset)
    {
        var label = UiKit.Label(parent, name, text, size, color);
        // The anchor also serves as pivot, so the offset is measured between the same edge or
        // centre of label and parent: with (0.5, 0) and (0, 48) the label's top lies 48 below the
        // parent's.
        label.Transform.Place(anchor, sizeOf, offset, anchor);
        return label;
    }

    private static string Visual(string text) => Utilities.Text.FixBiDiText(text);

    // ----- seats -----

    /// <summary>Seat centres along the front of the stage; seat 0 on the right, as Hebrew reads.</summary>
    public static Vector2 SeatCentre(int position) => new(1178 - position * 154, 584);

    private void BuildSeats(RectTransform stage)
    {
        var row = UiKit.Child(stage, "Seats");
        // The index is the position of the player, from 0; only the object names count from 1.
        _players = new Player_Behaviour?[SEATS];
        for (int i = 0; i < SEATS; i++)
        {
            var seat = Player_Behaviour.Build(row.Transform, "Seat_" + (i + 1), SeatCentre(i));
            // The stage has podiums, not taxis: the seat's roof stays off.
            seat.Roof?.GameObject.SetActive(false);
            _players[i] = seat;
        }
    }

    // ----- question and answers -----

    private Animator BuildQuestion(RectTransform stage)
    {
        var area = Region(stage, "Question_Box", 250, 72, 1030, 452);
        var group = area.GameObject.AddComponent<CanvasGroup>();
        // Starts invisible and lets taps through, so that answers cannot be tapped before the SHOW
        // animation brings the box in.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var card = UiKit.Panel(area, "Card", Palette.Panel, 28);
        // The bottom margin of 148 leaves the card 232 of the box's 380; the answers begin below
        // it at 238.
        card.Transform.Stretch(0, 0, 0, 148);
        // Decoration is taken out of tap detection, so that it does not swallow taps meant for
        // something below it.
        card.RaycastTarget = false;
        card.Outline = Palette.Taxi;

        var tab = UiKit.Panel(area, "Category_Tab", Palette.SkyDeep, 20, shadow: false);
        tab.RaycastTarget = false;
        tab.Transform.Place(new Vector2(0.5f, 0), new Vector2(420, 44), new Vector2(0, -18), new Vector2(0.5f, 0));
        _category = UiKit.Label(tab.Transform, "Category", "", CATEGORY_SIZE, Palette.Panel);

        var round = UiKit.Panel(area, "Round_Tab", Palette.Taxi, 16, shadow: false);
        round.RaycastTarget = false;
        round.Transform.Place(new Vector2(1, 0), new Vector2(120, 36), new Vector2(-18, -14), new Vector2(1, 0));
        _roundText = UiKit.Label(round.Transform, "Round", "", Palette.SmallSize, Palette.Ink);

        // Occupies 48 to 160 from the top of the box, which keeps it clear of the time bar at 184.
        _questionText = Text(area, "Question", "", QUESTION_SIZE, Palette.Ink, new Vector2(0.5f, 0), QuestionTextSize, new Vector2(0, 48));

        var barBack = UiKit.Panel(area, "Bar_Back", Palette.PanelSoft, 8, shadow: false);
        barBack.RaycastTarget = false;
        barBack.Transform.Place(new Vector2(0.5f, 0), new Vector2(700, 16), new Vector2(0, 184), new Vector2(0.5f, 0));
        _bar = UiKit.Panel(barBack.Transform, "Bar", Palette.Good, 8, shadow: false);
        _bar.RaycastTarget = false;
        _bar.Filled = true;
        _bar.FillOrigin = FillOrigin.Right;
        _bar.FillAmount = 0;

        // Answer 1 on the right, as Hebrew reads.
        for (int i = 0; i < 2; i++)
        {
            // A fresh copy for each pass: the listeners run long after the loop, and had they
            // captured i, both would see its last value, 2.
            int number = i + 1;
            // Answer 1 spans 400 to 780 and answer 2 spans 0 to 380, which leaves a gap of 20.
            float x = i == 0 ? 400 : 0;
            var slot = Region(area, "Answer_" + number, x, 238, x + 380, 368);
            // Two targets report the same number: this area covers the full slot, so a tap in the
            // margin around the smaller plate still counts. Should both report one tap, the match
            // logic sends only the first.
            var tap = UiKit.TapArea(slot, "Click_Area");
            tap.OnClick.AddListener(() => AnswerSelected?.Invoke(number));
            _clickArea[i] = tap;

            var plate = new GameObject("Button", slot);
            plate.Transform.Stretch(10, 12, 10, 12);
            var image = plate.AddComponent<Image>();
            image.Sprite = _buttonNormal;
            var button = plate.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(() => AnswerSelected?.Invoke(number));
            _answerTexts[i] = Text(plate.Transform, "Text", "", ANSWER_SIZE, Palette.Ink, Vector2.Half, AnswerTextSize, Vector2.Zero);

            var badge = UiKit.Panel(plate.Transform, "Number", Palette.Navy, 18, shadow: false);
            badge.RaycastTarget = false;
            // The badge sits at the outer side of its plate, right for answer 1 and left for
            // answer 2, with its centre 14 beyond the edge.
            badge.Transform.Place(new Vector2(i == 0 ? 1 : 0, 0.5f), new Vector2(36, 36), new Vector2(i == 0 ? 14 : -14, 0), Vector2.Half);
            UiKit.Label(badge.Transform, "Digit", number.ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.SmallSize, Palette.Panel);
        }

        var animator = area.GameObject.AddComponent<Animator>();
        var areaTransform = area;
        // SHOW is a lasting state here, with one tween for coming in and one for going out; on the
        // prize panel the same name is a one-time trigger.
        animator.BindBool(Scene_Transitions_Manager.SHOW,
            Ride_Tweens.Reuse(() => Stage_Builder.Appear(group, areaTransform)),
            Ride_Tweens.Reuse(() => Stage_Builder.Disappear(group)));
        return animator;
    }

    // ----- message and instructions -----

    private Animator BuildMessageBox(RectTransform stage)
    {
        var (box, content) = Stage_Builder.Box(stage, "Messages_Box", 330, 150, 950, 410);
        _message = UiKit.Label(content, "Message", "", MESSAGE_SIZE, Palette.Panel);
        _message.Transform.Stretch(24, 20, 24, 20);
        return box;
    }

    private Animator BuildInstructions(RectTransform stage)
    {
        var (box, content) = Stage_Builder.Box(stage, "Messages_Box_Instructions", 330, 130, 950, 430);
        _instructionsLogo = UiKit.Picture(content, "Logo", Gameshow_Pictures.Logo);
        _instructionsLogo.Transform.Stretch(60, 30, 60, 30);
        _instructions = UiKit.Label(content, "Instructions", "", MESSAGE_SIZE, Palette.Panel);
        // The bottom margin of 70 keeps the text above the loading picture, which is 56 high and
        // stands 12 above the edge, 68 in all.
        _instructions.Transform.Stretch(24, 24, 24, 70);
        _instructionsLoading = UiKit.Picture(content, "Loading", Gameshow_Pictures.Loading);
        _instructionsLoading.Transform.Place(new Vector2(0.5f, 1), new Vector2(56, 56), new Vector2(0, -12), new Vector2(0.5f, 1));
        _instructionsLoading.GameObject.SetActive(false);
        var group = box.GetComponent<CanvasGroup>()!;
        var target = box.Transform;
        box.BindTrigger(Scene_Transitions_Manager.END, () => Stage_Builder.Leave(group, target));
        return box;
    }

    // ----- winner, prizes and ad offers -----

    private void BuildWinParty(RectTransform stage)
    {
        var party = UiKit.Picture(stage, "Win_Party", Ride_Pictures.Party);
        // The bottom 200 of the canvas stay free: the picture ends at 520, above the centres of
        // the seats at 584.
        party.Transform.Stretch(0, 0, 0, 200);
        party.PreserveAspect = false;
        _winParty = party.GameObject;
        _winParty.SetActive(false);
    }

    private void BuildPrizes(RectTransform stage, Scene_Transitions_Manager lights)
    {
        var panel = Region(stage, "Prizes_Box", 200, 90, 1080, 470);
        var panelGroup = panel.GameObject.AddComponent<CanvasGroup>();
        var back = UiKit.Panel(panel, "Card", Gameshow_Pictures.Studio.WithAlpha(0.94f), 30);
        back.Outline = Palette.Taxi;
        back.RaycastTarget = false;

        var headline = UiKit.Child(panel, "Headline");
        headline.Transform.Place(new Vector2(0.5f, 0), new Vector2(760, 60), new Vector2(0, 22), new Vector2(0.5f, 0));
        _presentSelectText = UiKit.Label(headline.Transform, "Present_Select", "", MESSAGE_SIZE, Palette.Panel);
        var line = UiKit.Panel(panel, "Line_Seperator", Palette.Taxi, 3, shadow: false);
        line.RaycastTarget = false;
        line.Transform.Place(new Vector2(0.5f, 0), new Vector2(560, 6), new Vector2(0, 90), new Vector2(0.5f, 0));
        lights._headline = headline;
        lights._lineSeperator = line.GameObject;

        // Both arrays run in step: index i belongs to box number i + 1, which is what
        // SelectPrizeBox receives.
        _prizesButtons = new Button?[PRIZE_BOXES];
        lights._prizes = new Animator?[PRIZE_BOXES];
        for (int i = 0; i < PRIZE_BOXES; i++)
        {
            int number = i + 1;
            // Box 1 on the right, as Hebrew reads.
            float right = 840 - i * 200;
            // Box 1 spans 660 to 840 and box 4 spans 60 to 240: each is 180 wide with 20 between
            // them.
            var slot = Region(panel, "Prize_" + number, right - 180, 120, right, 340);
            var group = slot.GameObject.AddComponent<CanvasGroup>();
            var plate = UiKit.Panel(slot, "Plate", Palette.Panel, 24);
            var button = slot.GameObject.AddComponent<Button>();
            button.TargetGraphic = plate;
            button.OnClick.AddListener(() => SelectPrizeBox(number));
            _prizesButtons[i] = button;
            var gift = UiKit.Picture(slot, "Gift", Gameshow_Pictures.Gift);
            gift.Transform.Stretch(20, 14, 20, 50);
            var tag = UiKit.Panel(slot, "Number", Palette.Taxi, 16, shadow: false);
            tag.RaycastTarget = false;
            tag.Transform.Place(new Vector2(0.5f, 1), new Vector2(52, 36), new Vector2(0, -8), new Vector2(0.5f, 1));
            UiKit.Label(tag.Transform, "Digit", number.ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.BodySize, Palette.Ink);
            lights._prizes[i] = Stage_Builder.PrizeBoxAnimator(slot, group, gift, i);
        }
        var panelAnimator = panel.GameObject.AddComponent<Animator>();
        panelAnimator.BindTrigger(Scene_Transitions_Manager.SHOW, () => Stage_Builder.Appear(panelGroup, panel));
        panelAnimator.BindTrigger(Scene_Transitions_Manager.HIDE, () => Stage_Builder.Disappear(panelGroup));
        lights._prizesBox = panelAnimator;
        panel.GameObject.SetActive(false);

        var celebration = Region(stage, "Prize_Celebration", 330, 100, 950, 460);
        var celebrationGroup = celebration.GameObject.AddComponent<CanvasGroup>();
        var card = UiKit.Panel(celebration, "Card", Gameshow_Pictures.Studio.WithAlpha(0.95f), 30);
        card.Outline = Palette.Taxi;
        card.RaycastTarget = false;
        _prizeImage = UiKit.Picture(celebration, "Prize_Image", Gameshow_Pictures.Member);
        _prizeImage.Transform.Place(new Vector2(0.5f, 0), new Vector2(170, 170), new Vector2(0, 20), new Vector2(0.5f, 0));
        _prizeDesc = UiKit.Label(celebration, "Prize_Desc", "", MESSAGE_SIZE, Palette.Panel);
        // The picture takes 20 to 190 of the panel's 360 and the text 196 to 346, so either can
        // grow only at the other's cost.
        _prizeDesc.Transform.Place(new Vector2(0.5f, 1), new Vector2(580, 150), new Vector2(0, -14), new Vector2(0.5f, 1));
        var celebrationAnimator = celebration.GameObject.AddComponent<Animator>();
        celebrationAnimator.BindTrigger(Scene_Transitions_Manager.SHOW, () => Stage_Builder.Appear(celebrationGroup, celebration));
        lights._PrizeCelebration = celebrationAnimator;
        celebration.GameObject.SetActive(false);
    }

    private void BuildAdPanels(RectTransform stage)
    {
        // The template keeps its X for later numbers; the panel itself starts with 0 in its place.
        _lostAdTemplate = LOST_AD;
        (_gameLostAdPanel, _lostAdDesc, _lostButton) = AdPanel(stage, "Game_Lost_Ad_Panel", LOST_AD.Replace("X", "0", StringComparison.Ordinal), WatchLostAd);
        (_gameWonAdPanel, _, _wonButton) = AdPanel(stage, "Game_Won_Ad_Panel", WON_AD, WatchWonAd);

        var coins = Region(stage, "Coins_Won_Panel", 420, 180, 860, 400);
        UiKit.Panel(coins, "Card", Palette.Panel, 26).Outline = Palette.Taxi;
        _adWatchedText = UiKit.Label(coins, "Ad_Watched", "", Palette.BodySize, Palette.Ink);
        _adWatchedText.Transform.Stretch(20, 16, 20, 80);
        var (ok, _) = UiKit.Button(coins, "Ok", Visual(OK), Palette.Taxi);
        ok.Transform.Place(new Vector2(0.5f, 1), new Vector2(180, 56), new Vector2(0, -14), new Vector2(0.5f, 1));
        // The field is filled only after this listener is made, so it is read at the tap and not
        // copied beforehand.
        ok.OnClick.AddListener(() => _coinsWonPanel?.SetActive(false));
        _coinsWonPanel = coins.GameObject;
        _coinsWonPanel.SetActive(false);
    }

    /// <summary>
    /// Makes one offer panel, switched off, and returns the parts the board keeps. The lost offer
    /// needs its label again, for the number of coins, while the won one has a fixed text and drops
    /// it. Both use the same rectangle, from x 1038, just right of the question box, which ends at
    /// 1030.
    /// </summary>
    private static (GameObject Panel, Label Text, Ad_Button Button) AdPanel(RectTransform stage, string name, string text, Action watch)
    {
        // Beside the question, under the way back, so the rest of the show stays in view.
        var panel = Region(stage, name, 1038, 78, 1272, 340);
        UiKit.Panel(panel, "Card", Palette.Panel, 24).Outline = Palette.Taxi;
        var label = UiKit.Label(panel, "Desc", "", AD_TEXT_SIZE, Palette.Ink);
        label.Transform.Stretch(14, 10, 14, 76);
        Utilities.Text.FixMultiline(label, text);
        var (button, _) = UiKit.Button(panel, "Watch", Visual(WATCH), Palette.Good);
        button.Transform.Place(new Vector2(0.5f, 1), new Vector2(200, 56), new Vector2(0, -12), new Vector2(0.5f, 1));
        button.OnClick.AddListener(() => watch());
        var adButton = button.GameObject.AddComponent<Ad_Button>();
        var loading = UiKit.Picture(button.Transform, "Loading", Gameshow_Pictures.Loading);
        loading.Transform.Place(Vector2.Half, new Vector2(44, 44), Vector2.Zero, Vector2.Half);
        loading.GameObject.SetActive(false);
        adButton._loading = loading.GameObject;
        // The caption is found by the child name "Text"; if it is missing, the list just stays
        // without it.
        if (button.Transform.Find("Text") is { } caption) adButton._otherObjects.Add(caption.GameObject);
        panel.GameObject.SetActive(false);
        return (panel.GameObject, label, adButton);
    }

    private void BuildBackToLobby(RectTransform stage)
    {
        var area = Region(stage, "Back_To_Lobby", 1088, 14, 1264, 66);
        var (button, _) = UiKit.Button(area, "Button", Visual(BACK_TO_LOBBY), Palette.Panel, Palette.SmallSize);
        // No listener is added here, so a tap does nothing until one is bound through this field.
        _backToLobbyButton = button;
    }
}
