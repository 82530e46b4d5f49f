/*
 * Builds two screens on one canvas: the waiting room, driven by Trivia_Intro_Logic, and the ride,
 * driven by Game_Logic_Trivia. Both objects are inactive while their logic is added and wired, so
 * neither logic wakes with empty fields. Build then activates only the waiting room and leaves the
 * ride to the intro logic, which holds a reference to it. The Build methods for the waiting room
 * create the controls and store them in the intro logic's fields and arrays, where the index of a
 * seat or topic is what ties the parts together.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The ride's scene: the waiting room on top and, beneath it and inactive until the ride starts, the ride
/// screen with its board, chat and advertisement buttons.
/// </summary>
public static class Trivia_Intro_Scene
{
    public const string TITLE = "המונית יוצאת לדרך!";
    public const string PASSENGER_NOTE = "הנהג בוחר נושא ומתחיל את הנסיעה";
    public const string START_BUTTON = "יוצאים לדרך!";
    public const string ADD_BOT = "הוספת נוסע";
    public const string BACK_TO_LOBBY = "חזרה ללובי";
    public const string DRIVER = "נהג";
    public const string PASSENGER = "נוסע";
    public const string TOPICS_TITLE = "נושא השאלות";
    public const string HOT_TOPIC = "תחרות השבוע";
    /// <summary>
    /// Position i belongs to topic id i + FIRST_TOPIC. BuildTopics reads exactly four entries, so a
    /// shorter array would fail there and a fifth name would not be shown.
    /// </summary>
    public static readonly string[] TOPIC_NAMES = ["ידע כללי", "מדע וטבע", "גאוגרפיה", "ספורט ותרבות"];

    public static void Build()
    {
        // Runs before anything else because the theme clip and the button sprites are loaded by
        // path further down.
        Intro_Pictures.Register();
        var screen = Scene_Common.Build(Scene_Names.TRIVIA_INTRO);
        var canvas = screen.Transform;

        var introObject = new GameObject("Intro", canvas);
        introObject.Transform.Stretch();
        // Keeps Trivia_Intro_Logic asleep until the ride, the canvas and the controls made by
        // BuildIntro have been assigned.
        introObject.SetActive(false);
        // The ride screen comes after the waiting room and so above it: it replaces the waiting room when it starts.
        var ride = BuildRide(canvas);
        var intro = introObject.AddComponent<Trivia_Intro_Logic>();
        intro._intro = introObject;
        intro._triviaScene = ride;
        intro._builtin = screen.GetComponent<Canvas>();
        intro._theme = Resources.LoadClip(Intro_Pictures.Theme);
        BuildIntro(introObject.Transform, intro);
        // Last on purpose: the logic wakes here with its seats, topics and buttons in place. The
        // ride object is not activated with it.
        introObject.SetActive(true);
    }

    // ----- the ride -----

    private static Game_Logic_Trivia BuildRide(RectTransform canvas)
    {
        var rideObject = new GameObject("Trivia", canvas);
        rideObject.Transform.Stretch();
        // Stays inactive when this method returns. The logic added below therefore has its board,
        // chat and popups before it first wakes.
        rideObject.SetActive(false);

        var chatRegion = new GameObject("Chat", rideObject.Transform);
        var area = Trivia_Board.CHAT_REGION;
        chatRegion.Transform.Place(Vector2.Zero, new Vector2(area.Width, area.Height), new Vector2(area.X, area.Y));
        // The board takes the chat as an argument, so the chat has to be built first. That would
        // leave it beneath the board, which is why its region is moved to the end of the siblings
        // afterwards.
        var chat = Chats_List_Panel.Build(chatRegion.Transform, lobby: false);
        var board = Trivia_Board.Build(rideObject.Transform, chat);
        // The chat stays above the board's own pictures.
        chatRegion.Transform.SetAsLastSibling();

        var logic = rideObject.AddComponent<Game_Logic_Trivia>();
        logic.ExtensionName = Game_Logic_Trivia.RIDE_EXTENSION;
        logic._board = board;
        logic._chatList = chat;
        logic._transitionManager = board._transitionManager;
        logic._driversName = board._driversName;
        // The chart popups of the ride; the board's own when it has them.
        logic._prize = board._prize ??= Prize_Manager.Build(rideObject.Transform, "Prize_Top_Three");
        // A popup built here is also written back to the board, so the board and the logic share
        // one instance in either case.
        logic._prizeTopTwenty = board._prizeTopTwenty ??= Prize_Manager.Build(rideObject.Transform, "Prize_Top_Twenty");
        logic._indicators = board._normalRoot;
        // The three buttons differ only in the method they call. AdButton does not return null, so
        // the logic can use these fields even when the board lacks a button.
        logic._lostAdButton = AdButton(rideObject.Transform, board.Lost_Ad_Button, "Lost_Ad_Button", logic.WatchLostAd);
        logic._wonAdButton = AdButton(rideObject.Transform, board.Won_Ad_Button, "Won_Ad_Button", logic.WatchWonAd);
        logic._millionAdButton = AdButton(rideObject.Transform, board.Million_Ad_Button, "Million_Ad_Button", logic.WatchMillionAd);
        WireBoardControls(board, logic);
        return logic;
    }

    /// <summary>The board's advertisement button with its waiting state; a hidden one when the board has none.</summary>
    private static Ad_Button AdButton(RectTransform ride, Button? button, string name, Action watch)
    {
        // The substitute is hidden and has no caption; it exists so that the logic has an
        // Ad_Button to work with.
        if (button == null)
        {
            button = UiKit.Button(ride, name, "").Button;
            button.GameObject.SetActive(false);
        }
        button.OnClick.AddListener(() => watch());
        // An Ad_Button already on the object is reused, so the button does not end up with two
        // waiting states.
        return button.GetComponent<Ad_Button>() ?? button.GameObject.AddComponent<Ad_Button>();
    }

    /// <summary>
    /// Connects the board's controls to the ride logic. A control the board does not have is
    /// skipped by the null-conditional calls, so a board with fewer buttons still works.
    /// </summary>
    private static void WireBoardControls(Trivia_Board board, Game_Logic_Trivia logic)
    {
        for (int i = 0; i < board._answerButtons.Length; i++)
        {
            // Answers are counted from 1, so the button at index 0 sends 1. The value needs its
            // own variable inside the loop: a listener that captured i would see the final count,
            // whichever button was pressed.
            int answer = i + 1;
            board._answerButtons[i]?.OnClick.AddListener(() => logic.SendAnswer(answer));
        }
        board._5050Button?.OnClick.AddListener(() => logic.SendPowerup(Game_Logic_Trivia.UP_5050));
        board._newQuestionButton?.OnClick.AddListener(() => logic.SendPowerup(Game_Logic_Trivia.UP_NEXT_QUESTION));
        board._extraFuelButton?.OnClick.AddListener(() => logic.SendPowerup(Game_Logic_Trivia.UP_FUEL));
        board._startRoadblockButton?.OnClick.AddListener(logic.StartRoadblock);
        board._sendButton?.OnClick.AddListener(logic.SendRoadblockAnswer);
        board._exitButton?.OnClick.AddListener(logic.LeaveTheGame);
        board._backToLobbyButton?.OnClick.AddListener(logic.BackToLobbyFinishedGame);
    }

    // ----- the waiting room -----

    private static void BuildIntro(RectTransform root, Trivia_Intro_Logic intro)
    {
        var header = UiKit.Panel(root, "Header", Palette.Panel, 30);
        header.Transform.Place(new Vector2(0.5f, 0), new Vector2(620, 84), new Vector2(0, 18), new Vector2(0.5f, 0));
        var title = UiKit.Label(header.Transform, "Title", Utilities.Text.FixBiDiText(TITLE), Palette.TitleSize, Palette.Navy);
        title.Transform.Stretch(10, 0, 10, 0);

        // The countdown, the taxi and the promotion form one row: each begins at 122 and is 300
        // high, so they end at 422, just above the topics at 436. A change of height in one
        // affects the whole row.
        BuildCountdown(root, intro);
        BuildTaxi(root, intro);
        BuildPromotion(root, intro);
        BuildTopics(root, intro);
        BuildControls(root, intro);
    }

    private static void BuildCountdown(RectTransform root, Trivia_Intro_Logic intro)
    {
        var card = UiKit.Panel(root, "Countdown", Palette.Panel, 28);
        card.Transform.Place(Vector2.Zero, new Vector2(200, 300), new Vector2(24, 122));
        var clock = UiKit.Panel(card.Transform, "Clock", Palette.Taxi, 70);
        clock.Transform.Place(new Vector2(0.5f, 0), new Vector2(140, 140), new Vector2(0, 24), new Vector2(0.5f, 0));
        // Left empty here; the intro logic holds the label and supplies the text.
        intro._timer = UiKit.Label(clock.Transform, "Timer", "", Palette.TitleSize + 16, Palette.Navy);

        var track = UiKit.Panel(card.Transform, "Bar_Track", Palette.PanelSoft, 14, false);
        track.Transform.Place(new Vector2(0.5f, 0), new Vector2(160, 30), new Vector2(0, 200), new Vector2(0.5f, 0));
        var fill = UiKit.Panel(track.Transform, "Bar", Palette.SkyDeep, 12, false);
        fill.Transform.Stretch(3, 3, 3, 3);
        fill.Filled = true;
        fill.FillOrigin = FillOrigin.Right; // it drains towards the start, read right to left
        // The component is placed on the fill's own object and is also given the image, whose
        // filled mode and origin are set just above.
        intro.bar = fill.GameObject.AddComponent<CountdownBar>();
        intro.bar.image = fill;
    }

    private static void BuildTaxi(RectTransform root, Trivia_Intro_Logic intro)
    {
        // The cab seen from above: a yellow body, the windscreen in front, four seats in two rows.
        var body = UiKit.Panel(root, "Taxi_Interior", Palette.Taxi, 60);
        body.Transform.Place(new Vector2(0.5f, 0), new Vector2(720, 300), new Vector2(-10, 122), new Vector2(0.5f, 0));
        var glass = UiKit.Panel(body.Transform, "Windscreen", Palette.Sky, 30, false);
        glass.Transform.Place(new Vector2(0.5f, 0), new Vector2(600, 34), new Vector2(0, 14), new Vector2(0.5f, 0));
        var sign = UiKit.Panel(body.Transform, "Taxi_Sign", Palette.Navy, 10, false);
        sign.Transform.Place(new Vector2(0.5f, 0), new Vector2(90, 24), new Vector2(0, 19), new Vector2(0.5f, 0));

        // Seat 0 is the driver's: front row, on the left as the cars here are driven.
        Vector2[] seats = [new(30, 62), new(370, 62), new(30, 178), new(370, 178)];
        // The loop index is the seat number, used alike for the position, the colour mark and the
        // name. With seats 320 by 106, the columns span 30 to 350 and 370 to 690, and the rows 62
        // to 168 and 178 to 284, which fits the 720 by 300 body.
        for (int i = 0; i < 4; i++)
        {
            var seat = UiKit.Panel(body.Transform, $"Seat {i}", Palette.Panel, 24);
            seat.Transform.Place(Vector2.Zero, new Vector2(320, 106), seats[i]);
            var caption = UiKit.Label(seat.Transform, "Role", Utilities.Text.FixBiDiText(i == 0 ? DRIVER : PASSENGER), Palette.SmallSize, Palette.InkSoft);
            caption.Transform.Place(new Vector2(1, 0), new Vector2(200, 34), new Vector2(-14, 8), new Vector2(1, 0));
            caption.Alignment = TextAnchor.MiddleRight;

            var mark = UiKit.Panel(seat.Transform, "Color", Me.GREY, 30);
            mark.Transform.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(16, 0), new Vector2(0, 0.5f));
            // An empty seat shows no mark. The grey is only a starting colour, and whoever fills
            // the seat must both tint the mark and activate it.
            mark.GameObject.SetActive(false);
            intro.playersColors[i] = mark;

            var name = UiKit.Label(seat.Transform, "Name", "", Palette.BodySize + 2, Palette.Ink, TextAnchor.MiddleRight);
            name.Transform.Place(new Vector2(1, 0), new Vector2(220, 50), new Vector2(-14, 44), new Vector2(1, 0));
            // Must use the same index as the colour mark, or a player's name and colour would land
            // on different seats.
            intro.playersNames[i] = name;
        }
    }

    private static void BuildPromotion(RectTransform root, Trivia_Intro_Logic intro)
    {
        var frame = UiKit.Panel(root, "Promotion", Palette.Panel, 28);
        frame.Transform.Place(new Vector2(1, 0), new Vector2(240, 300), new Vector2(-24, 122), new Vector2(1, 0));
        var picture = UiKit.Picture(frame.Transform, "Orvanta_Ad", Intro_Pictures.Promotion);
        picture.Transform.Stretch(10, 10, 10, 10);
        // Hidden by transparency and not by deactivation, so raising the alpha is enough to bring
        // the picture in, while its white frame stays in place.
        picture.Color = picture.Color.WithAlpha(0);
        intro.orvantaAd = picture;
    }

    private static void BuildTopics(RectTransform root, Trivia_Intro_Logic intro)
    {
        var row = UiKit.Panel(root, "Topics", Palette.Panel.WithAlpha(0.85f), 30);
        row.Transform.Place(new Vector2(0.5f, 0), new Vector2(1160, 150), new Vector2(0, 436), new Vector2(0.5f, 0));
        var caption = UiKit.Label(row.Transform, "Caption", Utilities.Text.FixBiDiText(TOPICS_TITLE), Palette.BodySize, Palette.Navy);
        caption.Transform.Place(new Vector2(0.5f, 0), new Vector2(400, 36), new Vector2(0, 6), new Vector2(0.5f, 0));

        // Right to left, as the player reads: the first topic sits on the right.
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each listener keeps its own id. The id is also part
            // of the object's name, while the arrays go by i, which starts at 0.
            int id = i + Trivia_Intro_Logic.FIRST_TOPIC;
            // Offsets are measured from the row's right edge: topics 0 to 3 sit at -40, -316, -592
            // and -868, a step of 276.
            var button = TopicButton(row.Transform, $"Topic_{id}", TOPIC_NAMES[i], new Vector2(-40 - i * 276, 48));
            button.OnClick.AddListener(() => intro.ChangeTopic(id));
            intro.topics[i] = button;
            // The fourth topic is kept a second time as an object, because the hot topic below
            // occupies the same place and the two have to be exchanged as a pair.
            if (i == 3) intro._orvantacaffe = button.GameObject;
        }
        // Has the offset of topic 3, so it would cover that button if both were active; it
        // therefore starts hidden. It is not in the topics array, and its click sends the fixed id
        // 8.
        var hot = TopicButton(row.Transform, Trivia_Intro_Logic.HOT, HOT_TOPIC, new Vector2(-40 - 3 * 276, 48));
        hot.OnClick.AddListener(() => intro.ChangeTopic(8));
        hot.GameObject.SetActive(false);
        intro._hot = hot.GameObject;
        intro._hotButton = hot;
    }

    /// <summary>
    /// Makes a topic button with its picture and caption, but without a listener; the caller adds
    /// that. The offset counts from the row's top-right corner, so a negative x moves the button
    /// left.
    /// </summary>
    private static Button TopicButton(RectTransform row, string name, string text, Vector2 offset)
    {
        var go = new GameObject(name, row);
        go.Transform.Place(new Vector2(1, 0), Intro_Pictures.ButtonSize, offset, new Vector2(1, 0));
        var image = go.AddComponent<Image>();
        // The object's name also selects the artwork: only a button named HOT gets the hot
        // picture. Renaming a button can therefore change its look.
        image.Sprite = Resources.LoadSprite(Trivia_Intro_Logic.BUTTON_PATH + (name == Trivia_Intro_Logic.HOT ? Trivia_Intro_Logic.BUTTON_REGULAR_HOT : Trivia_Intro_Logic.BUTTON_REGULAR));
        var button = go.AddComponent<Button>();
        // The button has to be told which graphic it acts on, since the image was added
        // separately.
        button.TargetGraphic = image;
        var label = UiKit.Label(go.Transform, "Text", Utilities.Text.FixBiDiText(text), Palette.BodySize, Palette.Ink);
        label.Transform.Stretch(8, 0, 8, 6);
        return button;
    }

    private static void BuildControls(RectTransform root, Trivia_Intro_Logic intro)
    {
        var (back, _) = UiKit.Button(root, "Back_To_Lobby", Utilities.Text.FixBiDiText(BACK_TO_LOBBY), Palette.Panel);
        back.Transform.Place(new Vector2(0, 1), new Vector2(240, 80), new Vector2(24, -26), new Vector2(0, 1));
        back.OnClick.AddListener(() =>
        {
            // Switched off before the call so that a second click cannot ask to leave again.
            // Nothing in this method switches it back on.
            back.Interactable = false;
            intro.BackToLobby();
        });

        var note = UiKit.Panel(root, "Passanger_Note", Palette.Panel, 26);
        note.Transform.Place(new Vector2(0.5f, 1), new Vector2(560, 80), new Vector2(0, -26), new Vector2(0.5f, 1));
        var noteText = UiKit.Label(note.Transform, "Text", Utilities.Text.FixBiDiText(PASSENGER_NOTE), Palette.BodySize, Palette.Navy);
        noteText.Transform.Stretch(12, 0, 12, 0);
        intro._passangerText = noteText;
        intro._passangerNote = note.GameObject;
        // The note and the Add_Passenger button below use the same strip at the bottom: on a
        // 1280-wide canvas the note spans 360 to 920 and the button 440 to 680. Both start hidden,
        // and the button would lie on top if both were shown.
        note.GameObject.SetActive(false);

        var (addBot, _) = UiKit.Button(root, "Add_Passenger", Utilities.Text.FixBiDiText(ADD_BOT), Palette.Sky);
        addBot.Transform.Place(new Vector2(0.5f, 1), new Vector2(240, 80), new Vector2(-80, -26), new Vector2(0.5f, 1));
        addBot.OnClick.AddListener(intro.AddBot);
        addBot.GameObject.SetActive(false);
        intro._addBotButton = addBot;

        var (start, startLabel) = UiKit.Button(root, "Start_Button", Utilities.Text.FixBiDiText(START_BUTTON), Palette.Good, Palette.TitleSize - 6);
        start.Transform.Place(new Vector2(1, 1), new Vector2(300, 90), new Vector2(-24, -22), new Vector2(1, 1));
        startLabel.Color = Palette.Panel;
        // Hidden and disabled are separate states here. Showing the button does not make it
        // clickable, so the logic has to set Interactable as well before the ride can be started.
        start.Interactable = false;
        start.OnClick.AddListener(intro.StartGameNow);
        start.GameObject.SetActive(false);
        intro._startRealButton = start;
        // This is the Image of the same object that _startRealButton holds as a Button, so one
        // field serves the look and the other the click.
        intro._startButton = start.GetComponent<Image>();
    }
}
