/*
 * Runs the screen a player sees between entering a ride's room and the ride itself. OnEnable hooks
 * the room events and the reply handlers; Start then settles the player's role, paints the topic
 * buttons, queues the seating and launches StartCheck, which either goes straight into the ride or
 * shows the promotion and plays the theme. Room events arrive on another thread, so what they
 * change on the labels and buttons goes through Executor to methods such as AddUser, RemovePlayer
 * and TopicClicked. The screen ends in ProceedToGame or BackToLobby, and the flags _proceeded,
 * _driverLeft and returnToLobby keep late events from repeating or contradicting that ending.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// The ride's waiting room: who sits where, the countdown until the ride starts, the driver's topic and
/// start button, a promotion for the passengers. It hands the players over to the ride screen when the
/// ride begins, or takes everyone back to the lobby when the driver goes or the connection is lost.
/// </summary>
public sealed partial class Trivia_Intro_Logic : Component, IResponse_Handler
{
    /// <summary>
    /// Used in two places: as the room variable read by StartCheck and CheckIfGameEnded, and as
    /// both the handler key and the member name of the reply that UpdateStatus reads.
    /// </summary>
    public const string STATUS = "status";
    public const string START_INTRO = "startIntro";
    public const string BUTTON_PATH = "games/intro/";
    public const string BUTTON_CHOSEN = "btn_des_chose";
    public const string BUTTON_DISABLED = "btn_des_disable";
    public const string BUTTON_REGULAR = "btn_des_reg";
    /// <summary>
    /// The three hot names equal a plain name plus "_hot". SetSprite adds that suffix itself, so it
    /// must be given the plain names; "btn_des_reg" on the hot button becomes
    /// "games/intro/btn_des_reg_hot".
    /// </summary>
    public const string BUTTON_CHOSEN_HOT = "btn_des_chose_hot";
    public const string BUTTON_DISABLED_HOT = "btn_des_disable_hot";
    public const string BUTTON_REGULAR_HOT = "btn_des_reg_hot";
    public const string HOT = "hot";

    /// <summary>
    /// The one status value that means the ride was called off. StartCheck takes any other non-null
    /// status as a ride already running.
    /// </summary>
    public const string ENDED_LOBBY = "endedLobby";
    /// <summary>
    /// Room variable with the countdown text. Its presence also tells StartCheck that the room is
    /// still waiting.
    /// </summary>
    public const string COUNTDOWN = "CM";
    public const string TOPIC = "topic";
    public const string PLAYERS_POSITIONS = "playersPos";
    public const string SET_TOPIC = "setTopic";
    public const string START = "start";
    public const string ADD_BOT = "addBot";
    public const string RIDE_EXTENSION = "extZentrova";
    public const string PROMOTION_SOURCE = "&src=appzentrova";
    public const string DRIVER_LEFT = "המשחק נגמר מכיוון שהנהג newline עזב את המשחק";
    public const string GAME_OVER = "המשחק נגמר";
    public const string LOST_CONNECTION = "הלו, מישהו שומע אותי? newline אבד החיבור לשרת..";
    /// <summary>
    /// Topic id of topics[0]. A button's index is its id minus 5, so the four buttons cover ids 5
    /// to 8.
    /// </summary>
    public const int FIRST_TOPIC = 5;
    /// <summary>
    /// Sorting order given to _builtin while a leaving prompt is shown; OnDisable puts SCREEN_ORDER
    /// back.
    /// </summary>
    public const int PROMPT_ORDER = 12;
    public const float MESSAGE_DELAY = 0.5f;
    public const float START_CHECK_DELAY = 1f;
    public const float TOPIC_LOCK = 2f;

    internal Label? _timer;
    internal Image? _startButton;
    internal Button? _startRealButton;
    internal Label? _passangerText;
    /// <summary>The panel that carries the passenger note; shown and hidden with it.</summary>
    internal GameObject? _passangerNote;
    public CountdownBar? bar;
    /// <summary>
    /// Index i stands for topic id i + FIRST_TOPIC. Slot 3 is swapped by OnEnable between the usual
    /// fourth button and the hot one.
    /// </summary>
    public Button?[] topics = new Button?[4];
    internal GameObject? _orvantacaffe;
    internal GameObject? _hot;
    internal Button? _hotButton;
    /// <summary>
    /// Runs parallel to playersColors: index 0 is seat 1, the driver's seat. Both arrays must keep
    /// the same order and length, because AddUser checks the position against this one only.
    /// </summary>
    public Label?[] playersNames = new Label?[4];
    public Image?[] playersColors = new Image?[4];
    public Image? orvantaAd;
    /// <summary>
    /// Keyed by the raw user name, not by the text shown on the labels. ProceedToGame hands it to
    /// the ride screen.
    /// </summary>
    public Dictionary<string, Player> playersList = new();
    internal Game_Logic_Trivia? _triviaScene;
    internal GameObject? _intro;
    internal Canvas? _builtin;
    internal AudioClip? _theme;
    internal Button? _addBotButton;
    public bool isPassenger;
    /// <summary>
    /// Turns true with the first countdown update that finds the bar idle; from then on updates no
    /// longer start the bar.
    /// </summary>
    public bool firstTime;
    /// <summary>
    /// Set by StartDriverLeftMessage and not reset in this class. AddUser, RemovePlayer,
    /// UpdateStatus and CheckIfGameEnded test it before they announce an ending.
    /// </summary>
    private bool _driverLeft;
    /// <summary>
    /// Set once the game-over or lost-connection prompt has been raised. It stops a later
    /// "startIntro" reply from pulling the player into the ride.
    /// </summary>
    public bool returnToLobby;
    private int _currentTopicId = FIRST_TOPIC;
    /// <summary>
    /// Becomes true when AddUser seats the player of seat 1; until then StartGameNow does nothing.
    /// </summary>
    private bool _canStartGame;
    private Dictionary<string, Action<object?>> _responseHandlers = new();
    /// <summary>
    /// Keeps the usual fourth button, because topics[3] may be overwritten with the hot one.
    /// </summary>
    private Button? _fourthTopic;
    /// <summary>
    /// Volatile because the library's thread reads it in OnRoomVariablesUpdate while other code
    /// switches it.
    /// </summary>
    private volatile bool _listensToVariables;
    private bool _proceeded;
    /// <summary>
    /// The latest question received before the hand-over; a newer one replaces it.
    /// </summary>
    private System.Text.Json.Nodes.JsonObject? _heldRound;
    private Random _random = Random.Shared;

    public bool DriverLeft => _driverLeft;
    public bool CanStartGame => _canStartGame;
    public int CurrentTopicId => _currentTopicId;
    /// <summary>The promotion drawn for this wait; null until the start check shows one.</summary>
    public AdPromotion? Promotion { get; private set; }
    internal Random PromotionRandom { set => _random = value; }

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    /// <summary>
    /// Maps a reply's name to its handler. "startIntro" binds to the ProceedToGame overload that
    /// takes the reply, not to the parameterless one.
    /// </summary>
    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [START_INTRO] = ProceedToGame,
        [STATUS] = UpdateStatus,
        [Game_Manager.TURN] = HoldRound,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    private static Room? CurrentRoom => Comm.Get.CurrentRoom;

    protected override void OnEnable()
    {
        RegisterRoomEvents();
        // The table is filled before the object joins the reply dispatch, so a reply arriving
        // right after subscribing finds its handler.
        InitializeHandlers();
        SubscribeToResponses();
        Executor.Resume();
        var competition = Object_Mapper.FindObjectOfType<Game_Manager>()?.CompetitionStarted == true;
        // Captured on the first enable only. On a later enable topics[3] may already be the hot
        // button, and a plain assignment would lose the usual one.
        _fourthTopic ??= topics[3];
        if (competition && _hotButton != null)
        {
            _orvantacaffe?.SetActive(false);
            _hot?.SetActive(true);
            topics[3] = _hotButton;
        }
        else
        {
            _orvantacaffe?.SetActive(true);
            _hot?.SetActive(false);
            topics[3] = _fourthTopic;
        }
        Application.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        UnregisterAll();
        Object_Mapper.FindObjectOfType<Sound_Manager>()?.StopTheme();
        if (_builtin is { IsAlive: true }) _builtin.SortingOrder = Scene_Common.SCREEN_ORDER;
    }

    private void RegisterRoomEvents()
    {
        var comm = Comm.Get;
        comm.OnUserEnterRoomEvent += OnJoinedRoom;
        comm.OnUserLeaveRoomEvent += OnUserLeaveRoom;
        comm.OnRoomLeftEvent += OnRoomLeft;
        comm.OnRoomVariablesUpdateEvent += OnRoomVariablesUpdate;
        comm.OnConnectionLostEvent += OnConnectionLost;
        _listensToVariables = true;
    }

    /// <summary>
    /// Called from both OnDisable and BackToLobby, so it has to tolerate running twice for one
    /// OnEnable. A new subscription in RegisterRoomEvents needs its counterpart here, or the event
    /// keeps a reference to this screen.
    /// </summary>
    private void UnregisterAll()
    {
        var comm = Comm.Get;
        comm.OnUserEnterRoomEvent -= OnJoinedRoom;
        comm.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
        comm.OnRoomLeftEvent -= OnRoomLeft;
        comm.OnRoomVariablesUpdateEvent -= OnRoomVariablesUpdate;
        comm.OnConnectionLostEvent -= OnConnectionLost;
        _listensToVariables = false;
        UnsubscribeFromResponses();
        Application.FocusChanged -= OnApplicationFocus;
    }

    /// <summary>
    /// Drops the variable updates alone, as the ride takes over; the other subscriptions stay until
    /// UnregisterAll. The flag also turns away a callback that was already being delivered when the
    /// handler was removed.
    /// </summary>
    private void StopListeningToVariables()
    {
        _listensToVariables = false;
        Comm.Get.OnRoomVariablesUpdateEvent -= OnRoomVariablesUpdate;
    }

    // ----- start -----

    protected override void Start()
    {
        playersList = new Dictionary<string, Player>();
        Scene_Traversal.LastScene = "Trivia_intro";
        var room = CurrentRoom;
        isPassenger = IsPassenger(room?.Name ?? "");

        // Index of the button marked as chosen when the room names no topic. Index 0 is id 5,
        // matching the initial _currentTopicId; a competition's driver gets index 3, which is id
        // 8.
        int b = 0;
        if (Object_Mapper.FindObjectOfType<Game_Manager>()?.CompetitionStarted == true && !isPassenger)
        {
            ChangeTopic(8);
            b = 3;
        }

        bool chosenFromRoom = false;
        if (isPassenger)
        {
            (_passangerNote ?? _passangerText?.GameObject)?.SetActive(true);
            _startButton?.GameObject.SetActive(false);
            _addBotButton?.GameObject.SetActive(false);
            foreach (var topic in topics) SetSprite(topic, BUTTON_DISABLED);
            if (_hot is { ActiveSelf: true }) SetSprite(_hotButton, BUTTON_DISABLED);
            foreach (var topic in topics) if (topic != null) topic.Interactable = false;
            // A missing, non-numeric or zero topic counts as not chosen yet, and the default
            // button is marked instead.
            if (TryInt(room?.GetVariableText(TOPIC), out var chosen) && chosen != 0)
            {
                TopicClicked(chosen);
                chosenFromRoom = true;
            }
            else SetSprite(topics[b], BUTTON_CHOSEN);
        }
        else
        {
            (_passangerNote ?? _passangerText?.GameObject)?.SetActive(false);
            _startButton?.GameObject.SetActive(true);
            _addBotButton?.GameObject.SetActive(true);
            for (int i = 0; i < topics.Length; i++)
            {
                var topic = topics[i];
                if (topic == null) continue;
                // Declared inside the loop so that each listener captures its own id. Capturing i
                // would give every button the value after the loop, 4 + 5 = 9.
                int id = i + FIRST_TOPIC;
                topic.Interactable = true;
                topic.OnClick.AddListener(() => TopicClicked(id));
            }
            SetSprite(topics[b], BUTTON_CHOSEN);
        }
        // TopicClicked has already resized the buttons when the topic came from the room.
        if (!chosenFromRoom) topics[b]?.GetComponent<Image>()?.SetNativeSize();

        // This only queues the seating, so playersList may still be empty on the next line. If the
        // ride was called off, StartCheck is not started, and neither the promotion nor the theme
        // appears.
        GetPlayersLocations();
        if (CheckIfGameEnded()) return;
        StartCoroutine(StartCheck());
    }

    /// <summary>Whether this player rides as a passenger of the room with this name (its second part names the driver).</summary>
    public static bool IsPassenger(string roomName)
    {
        // A name without an underscore gives an empty driver, which then goes through the name
        // comparison at the end.
        var parts = roomName.Split('_');
        var driver = parts.Length > 1 ? parts[1] : "";
        var me = Globals.Player.Myself;
        // A numeric second part is compared with the database id: for "ride_42" the player with id
        // 42 is the driver and others are passengers. A guest is a passenger even if the number
        // matches. A part that is not a number, or is zero, is compared as a user name.
        if (TryInt(driver, out var driverId) && driverId != 0) return me._guest || me._databaseId != driverId;
        return !Utilities.Text.IsThisMe(driver);
    }

    private IEnumerator StartCheck()
    {
        yield return new WaitForSeconds(START_CHECK_DELAY);
        var room = CurrentRoom;
        var status = room?.GetVariableText(STATUS);
        // The wait goes on only if the room exists, has a countdown and its status is unset or
        // "endedLobby". For example, "CM" present with no status shows the promotion, while a
        // missing "CM" leads into the ride.
        if (room == null || !room.ContainsVariable(COUNTDOWN) || (status != null && status != ENDED_LOBBY))
        {
            // The ride is already running: a player who comes back to it goes straight in.
            yield return new WaitForSeconds(MESSAGE_DELAY);
            ProceedToGame();
            yield break;
        }
        ShowPromotion();
        Object_Mapper.FindObjectOfType<Sound_Manager>()?.PlayTheme(_theme, 1);
    }

    /// <summary>
    /// Draws one promotion at random; the guard on Count keeps the index valid, since Next(n) gives
    /// 0 to n - 1.
    /// </summary>
    private void ShowPromotion()
    {
        if (XML.AdsPromotions.Count == 0 || orvantaAd == null) return;
        var promotion = XML.AdsPromotions[_random.Next(XML.AdsPromotions.Count)];
        Promotion = promotion;
        var button = orvantaAd.GetComponent<Button>();
        // Only a passenger can open a clickable promotion. For the driver, or for one that is not
        // clickable, an existing button is destroyed so that the picture does not react to clicks.
        if (promotion.Clickable && isPassenger)
        {
            button ??= orvantaAd.GameObject.AddComponent<Button>();
            button.TargetGraphic = orvantaAd;
            // Clears earlier listeners so that one click opens one link. The source is appended
            // with "&", so the link is expected to have a query already.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => OpenAd(promotion.Link + PROMOTION_SOURCE));
            orvantaAd.RaycastTarget = true;
        }
        else if (button != null) GameObject.Destroy(button);
        Promotion_Picture.Show(orvantaAd, promotion.PicLink);
    }

    public void OpenAd(string link) => Application.OpenUrl(link);

    // ----- seating -----

    public void GetPlayersLocations()
    {
        // Reads the whole seating again on each join and queues one AddUser per entry; players
        // already listed are skipped there. A missing variable changes nothing, but a seating
        // without seat 1 is taken as the driver having left.
        try
        {
            var seating = CurrentRoom?.GetVariableText(PLAYERS_POSITIONS);
            if (seating == null) return;
            bool driverSeat = false;
            foreach (var (userId, seat) in ParseSeating(seating))
            {
                if (seat == 1) driverSeat = true;
                // Both values travel in one array because the queue passes a single argument. The
                // order is seat first, then user id, the reverse of ParseSeating, and AddUser
                // unpacks it that way.
                Executor.QueueExecution(AddUser, new object[] { seat, userId });
            }
            if (!driverSeat) Executor.QueueExecution(StartDriverLeftMessage);
        }
        catch (Exception e)
        {
            Utilities.Text.DebugMessage("warning", "Trivia_Intro_Logic > GetPlayersLocations > " + e.Message);
        }
    }

    /// <summary>The seating of "playersPos": user id and seat (from 1) of each well-formed entry.</summary>
    public static IEnumerable<(int UserId, int Seat)> ParseSeating(string seating)
    {
        // For "17,1|23,2|x,3" this yields (17, 1) and (23, 2); the last entry is dropped because
        // its id is not a number. Fields after the second are ignored.
        foreach (var entry in seating.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(',');
            if (parts.Length >= 2 && TryInt(parts[0], out var userId) && TryInt(parts[1], out var seat)) yield return (userId, seat);
        }
    }

    public void AddUser(object? parameters)
    {
        if (parameters is not object[] { Length: 2 } values || values[0] is not int seat || values[1] is not int userId)
        {
            Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " > Enter User to room variables errors > Wrong parameter type!");
            return;
        }
        var user = CurrentRoom?.GetUser(userId);
        // The seating can list someone who is no longer in the room. For seat 1 that means the
        // driver is gone; for another seat the entry is just skipped.
        if (user == null)
        {
            if (seat == 1 && !_driverLeft) Executor.QueueExecution(StartDriverLeftMessage);
            return;
        }
        // Seating is re-read on each join, so the same player comes by repeatedly; the first entry
        // is kept.
        if (playersList.ContainsKey(user.Name)) return;
        int position = seat - 1;
        // A seat the screen has no place for is still a player of the ride.
        var player = new Player(user.Name, position, user, user.Id);
        if (position >= 0 && position < playersNames.Length)
        {
            if (playersNames[position] is { } name)
            {
                name.Text = Utilities.Text.FixBiDiText(user.Name);
                name.GameObject.SetActive(true);
            }
            if (playersColors[position] is { } mark)
            {
                mark.GameObject.SetActive(true);
                mark.Color = Me.GetOrvantaColor(user);
            }
        }
        // Position 0 is the driver. Seating the driver is what allows StartGameNow to send the
        // start command.
        if (position == 0)
        {
            player.Owner = true;
            _canStartGame = true;
        }
        playersList[user.Name] = player;
    }

    public void RemovePlayer(object? parameter)
    {
        if (parameter is not string userName) return;
        // The labels hold text already passed through FixBiDiText, so the name is converted the
        // same way before comparing. The dictionary below is keyed by the raw name and needs no
        // conversion.
        var shown = Utilities.Text.FixBiDiText(userName);
        for (int i = 0; i < playersNames.Length; i++)
        {
            if (playersNames[i] is not { } name || !Utilities.Text.AreUsersTheSame(name.Text, shown)) continue;
            name.Text = "";
            playersColors[i]?.GameObject.SetActive(false);
        }
        if (playersList.TryGetValue(userName, out var player))
        {
            // A departing owner ends the wait for everyone, unless that has already been
            // announced.
            if (player.Owner && !_driverLeft) StartDriverLeftMessage();
            playersList.Remove(userName);
        }
    }

    // ----- room events (the library's thread) -----

    private void OnJoinedRoom(int roomId, User user) => Executor.QueueExecution(GetPlayersLocations);

    private void OnUserLeaveRoom(int roomId, int userId, string userName)
    {
        // Leaving the lobby raises the same event and says nothing about the ride's seats.
        if (Comm.Get.LobbyRoom?.Id == roomId) return;
        Executor.QueueExecution(RemovePlayer, userName);
    }

    private void OnRoomLeft(int roomId) { }

    public void OnRoomVariablesUpdate(Room room, IReadOnlyList<string> changed)
    {
        // Runs on the library's thread, so label and button changes are queued rather than made
        // here.
        if (!_listensToVariables) return;
        if (room == null || changed == null)
        {
            Utilities.Text.DebugMessage("error", "Parameter mismatch! Room = " + room + " | Variables = " + changed);
            return;
        }
        foreach (var name in changed)
        {
            var value = room.GetVariableText(name);
            if (name == COUNTDOWN)
            {
                Executor.QueueExecution(SetTimerText, value ?? "");
                if (!isPassenger) Executor.QueueExecution(EnableStartButton);
                // A local copy, so the null check and the later uses concern the same bar.
                var countdownBar = bar;
                if (countdownBar != null && !countdownBar.StartAnimation)
                {
                    if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) countdownBar.WaitTime = seconds;
                    // The bar is started by the first countdown only. With "30" the wait is set to
                    // 30 and the bar starts; if StopBar halts it and "29" follows, the wait
                    // becomes 29 but the bar stays still. An unreadable number leaves the wait as
                    // it was.
                    if (!firstTime) countdownBar.StartAnimation = true;
                    firstTime = true;
                }
            }
            else if (name == TOPIC && TryInt(value, out var topic))
            {
                Executor.QueueExecution(TopicClicked, topic);
            }
        }
    }

    private void SetTimerText(object? value)
    {
        if (_timer != null) _timer.Text = value as string ?? "";
    }

    private void EnableStartButton()
    {
        if (_startRealButton != null && !_startRealButton.Interactable) _startRealButton.Interactable = true;
    }

    // ----- topics -----

    public void ChangeTopic(int id)
    {
        // Choosing the current topic again sends nothing and locks nothing.
        if (id == _currentTopicId) return;
        _currentTopicId = id;
        Comm.Get.SendExtension(SET_TOPIC, new Dictionary<string, object?> { ["topic"] = id.ToString(CultureInfo.InvariantCulture) }, RIDE_EXTENSION, Comm.JSON);
        // Locks the buttons for TOPIC_LOCK seconds, which spaces out the topic commands. The
        // coroutine is started only on an active component.
        if (IsActiveAndEnabled) StartCoroutine(LockTopics());
    }

    private IEnumerator LockTopics()
    {
        SetTopicsInteractable(false);
        yield return new WaitForSeconds(TOPIC_LOCK);
        SetTopicsInteractable(true);
    }

    private void SetTopicsInteractable(bool interactable)
    {
        foreach (var topic in topics) if (topic != null) topic.Interactable = interactable;
    }

    /// <summary>
    /// Takes the boxed id that the execution queue delivers; anything but an int is ignored.
    /// </summary>
    public void TopicClicked(object? id)
    {
        if (id is int topic) TopicClicked(topic);
    }

    /// <summary>
    /// Repaints the buttons only; telling the server is ChangeTopic's task. Id 7 marks index 2 as
    /// chosen, and the rest turn disabled for a passenger or regular for the driver. An id outside
    /// 5 to 8 leaves no button chosen.
    /// </summary>
    public void TopicClicked(int id)
    {
        for (int i = 0; i < topics.Length; i++)
        {
            var button = topics[i];
            if (button == null) continue;
            SetSprite(button, i == id - FIRST_TOPIC ? BUTTON_CHOSEN : isPassenger ? BUTTON_DISABLED : BUTTON_REGULAR);
            button.GetComponent<Image>()?.SetNativeSize();
        }
    }

    private static void SetSprite(Button? button, string sprite)
    {
        if (button?.GetComponent<Image>() is not { } image) return;
        // The hot button is recognised by its object's name, so renaming that object would make it
        // load the plain sprites.
        bool hot = button.GameObject.Name == HOT;
        image.Sprite = Resources.LoadSprite(BUTTON_PATH + sprite + (hot ? "_hot" : ""));
    }

    /// <summary>The sprite a topic button shows now, by its name under <see cref="BUTTON_PATH"/>.</summary>
    public static string SpriteOf(Button? button) =>
        button?.GetComponent<Image>()?.Sprite?.Name is { } name && name.StartsWith(BUTTON_PATH, StringComparison.Ordinal) ? name[BUTTON_PATH.Length..] : "";

    // ----- starting the ride -----

    public void StartGameNow()
    {
        if (!_canStartGame) return;
        Comm.Get.SendExtension(START, new Dictionary<string, object?> { ["type"] = "cab" }, RIDE_EXTENSION, Comm.JSON);
        // The driver enters without waiting for an answer; a "startIntro" reply that follows is
        // stopped by _proceeded.
        Executor.QueueExecution(ProceedToGame);
    }

    /// <summary>Our server seats a bot passenger in the driver's ride when asked.</summary>
    public void AddBot() => Comm.Get.SendExtension(ADD_BOT, (Dictionary<string, object?>?)null, RIDE_EXTENSION, Comm.JSON);

    /// <summary>
    /// Handler for "startIntro"; the reply's content is not used. It takes the manager off the
    /// reply dispatch, then queues the parameterless overload unless a prompt is already sending
    /// the player back.
    /// </summary>
    public void ProceedToGame(object? jsonDataObject)
    {
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (manager != null)
        {
            manager.UnsubscribeFromResponses();
            manager.IntroStarted = false;
        }
        if (!returnToLobby) Executor.QueueExecution(ProceedToGame);
    }

    public void ProceedToGame()
    {
        // The driver's own start and the server's "startIntro" both lead here; the ride starts once.
        if (_proceeded || !IsAlive) return;
        try
        {
            // Set before the hand-over, so HoldRound passes later questions directly to the ride
            // screen. It stays set after a failure, which ends in the lobby instead of another
            // attempt.
            _proceeded = true;
            var ride = _triviaScene ?? throw new InvalidOperationException("the ride screen is missing");
            // Players and the held question are handed over before SetActive, so they are in place
            // when the ride screen wakes up. The intro is destroyed last, once the ride is
            // showing.
            ride.PlayersList = playersList;
            if (_heldRound != null) ride.TakeOverRound(_heldRound);
            StopListeningToVariables();
            ride.GameObject.SetActive(true);
            Scene_Traversal.LastScene = "Trivia";
            if (_intro != null) GameObject.Destroy(_intro);
        }
        catch (Exception e)
        {
            Utilities.Text.DebugMessage("error", e.Message);
            BackToLobby();
        }
    }

    // ----- replies -----

    /// <summary>
    /// A question that comes after "startIntro" but before the ride screen listens (a player put back into
    /// a running ride gets both at once): the ride screen takes it over as it starts.
    /// </summary>
    public void HoldRound(object? reply)
    {
        if (reply is not System.Text.Json.Nodes.JsonObject round) return;
        if (!_proceeded) _heldRound = round;
        else _triviaScene?.TakeOverRound(round); // the ride screen is up but was not listening yet
    }

    public void UpdateStatus(object? reply)
    {
        // A reply that is not a JSON object, or has no status, gives null and is ignored.
        var status = (reply as System.Text.Json.Nodes.JsonObject)?.MemberText(STATUS);
        if (status == ENDED_LOBBY && !_driverLeft) StartDriverLeftMessage();
    }

    // ----- the ways back -----

    public void StartDriverLeftMessage()
    {
        if (!IsAlive) return;
        // Set before the delayed message, so that events arriving during the half second see the
        // departure as already announced.
        _driverLeft = true;
        if (IsActiveAndEnabled) StartCoroutine(DriverLeftMessage());
    }

    private IEnumerator DriverLeftMessage()
    {
        yield return new WaitForSeconds(MESSAGE_DELAY);
        // Both answers lead to BackToLobby, so the prompt offers no way to stay.
        UI_Manager.ShowAccept(DRIVER_LEFT, BackToLobby, BackToLobby, null, false);
        Object_Mapper.FindObjectOfType<Sound_Manager>()?.StopAllSounds();
        StopBar();
        if (_builtin != null) _builtin.SortingOrder = PROMPT_ORDER;
    }

    /// <summary>Whether the ride was called off while the player was away; offers the way back once.</summary>
    public bool CheckIfGameEnded()
    {
        // A driver's departure has its own message, so it is not announced a second time here.
        // Once returnToLobby is set, further calls return true without another prompt.
        if (CurrentRoom?.GetVariableText(STATUS) == ENDED_LOBBY && !_driverLeft)
        {
            if (!returnToLobby) UI_Manager.ShowAccept(GAME_OVER, BackToLobby, BackToLobby, null, false);
            returnToLobby = true;
        }
        return returnToLobby;
    }

    /// <summary>
    /// The ride may be called off while the application is in the background, so the status is
    /// checked again when focus returns.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !returnToLobby) CheckIfGameEnded();
    }

    /// <summary>
    /// Queued because the event comes from the library's thread; whether the screen is still active
    /// is judged when the queue runs, not when the connection drops.
    /// </summary>
    private void OnConnectionLost() => Executor.QueueExecution(() => { if (IsActiveAndEnabled) StartCoroutine(LostConnection()); });

    private IEnumerator LostConnection()
    {
        yield return new WaitForSeconds(MESSAGE_DELAY);
        if (Utilities.Internet.CheckForInternetConnection()) XML.LoadXmlExternal(Globals.General.SERVERS_URL);
        UI_Manager.ShowAccept(LOST_CONNECTION, BackToLobby, BackToLobby, null, false);
        StopBar();
        // From here a late "startIntro" or a return of focus no longer acts on this screen.
        returnToLobby = true;
        if (_builtin != null) _builtin.SortingOrder = PROMPT_ORDER;
    }

    private void StopBar()
    {
        if (bar != null) bar.StartAnimation = false;
    }

    public void BackToLobby()
    {
        // Events are unhooked before the queue is cleared. In the reverse order an event could
        // queue new work after the clearing, and it would run against a screen being left.
        UnregisterAll();
        Object_Mapper.FindObjectOfType<Sound_Manager>()?.StopTheme();
        Executor.Clear();
        StopListeningToVariables();
        Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(Scene_Names.LOBBY, true, true);
    }

    /// <summary>
    /// Null or malformed text returns false with value 0. The invariant culture keeps the parsing
    /// of server text independent of the player's regional settings.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
