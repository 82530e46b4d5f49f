/*
 * Runs the client side of a trivia ride by pairing each server reply with calls on the board and
 * the transition manager. InitializeHandlers names the handler for each reply command, while room
 * and connection events arrive through the subscriptions made in OnEnable and hand their board
 * work to Executor. A question goes from BeginRound, which holds answers closed for half a second,
 * to SendAnswer and then UpdateRoundResults. One that is handed over before Start has run is
 * parked by TakeOverRound. _answerSent and _gameEnded together gate answers and power-ups, and
 * MarkEnded closes the ride whichever ending is reached.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// One trivia ride on the client, from the moment its screen becomes active until the player leaves.
/// The server decides every outcome; this sends the players' actions and turns replies, room variables
/// and room events into the board's and the transitions' steps.
/// </summary>
public sealed partial class Game_Logic_Trivia : Game_Logic_Base
{
    /// <summary>
    /// Selects both the button that shows the loading state and the advertisement slot that is
    /// played, so ButtonOf and WatchAd must agree on each value.
    /// </summary>
    public enum Ad_Type
    {
        Lost = 0,
        Won = 1,
        Million = 2,
    }

    /// <summary>
    /// Given to the board's TimerTime for an ordinary question; the roadblock value below replaces
    /// it when a roadblock reply has status "init".
    /// </summary>
    public const float MATCH_TIME = 24.0f;
    public const float MATCH_TIME_ROADBLOCK = 41.0f;
    /// <summary>
    /// These codes arrive as "info" in an "endGame" status. UpdateStatus has a branch of its own
    /// for 1, 3, 7 and 10; another code, or a missing one read as 0, still ends the ride but opens
    /// no panel on the board.
    /// </summary>
    public const int MSG_USER_IS_NOT_PARTICIPATING = 1;
    public const int MSG_USER_EXIT = 2;
    public const int MSG_OWNER_EXIT = 3;
    public const int MSG_OWNER_ACTIVATE_UPGRADE = 4;
    public const int MSG_ROADBLOCK_INCORRECT = 5;
    public const int MSG_WIN = 6;
    public const int MSG_NO_FUEL = 7;
    public const int MSG_QUIZ_TIMEOUT = 8;
    public const int MSG_GENERAL_ERROR = 10;
    public const string SEND_UPGRADE = "activateUpgrade";
    public const string STATUS = "status";
    public const string RESULTS = "results";
    public const string TURN = "turn";
    /// <summary>
    /// This name serves twice: as a reply command handled by SetHalfAnswers and as a room variable
    /// that enables the power-up on the board.
    /// </summary>
    public const string UP_5050 = "up_5050";
    public const string REACHED_CHECKPOINT = "checkpoint";
    public const string ROADBLOCK_QUESTION = "roadblock";
    public const string WIN = "winPrize";
    public const string START = "start";
    public const string MESSAGE_FROM_SERVER = "msg";
    public const string CHART_UPDATE = "chart";
    public const string START_INTRO = "startIntro";
    public const string RANK = "rank";
    public const string ADS_ARRAY = "adArr";
    public const string ACTION = "action";
    public const string ANSWER = "answer";
    public const string START_ROADBLOCK = "startRoadblock";
    public const string SEND_ROADBLOCK_ANSWER = "answerRoadblock";
    public const string READY = "ready";
    public const string END = "end";
    /// <summary>
    /// Sent to Comm.DEFAULT_EXTENSION, as AD_ACTION is, and not to the ride's own extension.
    /// </summary>
    public const string BUILTIN_MESSAGE = "msg_e";
    public const string AD_ACTION = "multi_action";
    public const string RIDE_EXTENSION = "extZentrova";
    public const string UP_FUEL = "up_fuel";
    public const string UP_NEXT_QUESTION = "up_nextQ";
    public const string SEATING = "playersPos";

    public const string FIRST_PLACE = "אלוף האלופים! newline הגעת למקום ראשון! זכית בגביע מזהב ויהלומים לאורוונטה שלך";
    public const string SECOND_PLACE = "אדיר! newline הגעת למקום שני! זכית בגביע כסוף ענקי לאורוונטה שלך";
    public const string THIRD_PLACE = "כל הכבוד! newline הגעת למקום שלישי! זכית בגביע נוצץ לאורוונטה שלך";
    public const string ROSE_TO_PLACE = "כל הכבוד, עליתם למקום ";
    public const string LEFT_THE_GAME = " עזב את המשחק";
    public const string DRIVER_LEFT = "המשחק נגמר מכיוון שהנהג newline עזב את המשחק";
    public const string LOST_CONNECTION = "הלו, מישהו שומע אותי? newline אבד החיבור לשרת..";

    public const float ANSWER_OPENS_AFTER = 0.5f;
    public const float MESSAGE_DELAY = 0.5f;
    public const float DRIVER_CHECK_DELAY = 2f;
    public const float PRIZE_DELAY = 2f;
    public const int MILLION = 1_000_000;

    internal Trivia_Board? _board;
    internal Transition_Manager? _transitionManager;
    internal Chats_List_Panel? _chatList;
    internal GameObject? _indicators;
    internal Label? _driversName;
    internal Prize_Manager? _prize, _prizeTopTwenty;
    internal Ad_Button? _millionAdButton, _wonAdButton, _lostAdButton;
    /// <summary>
    /// True whenever answering is closed, not only after the player has answered: BeginRound sets
    /// it while a new question appears, and Start sets it when no question is opening.
    /// </summary>
    private bool _answerSent;
    /// <summary>
    /// Follows the room variable "km" and decides, through the board's IsUpgradeActive, whether a
    /// power-up may be sent.
    /// </summary>
    private int _kmAccumilated;
    /// <summary>
    /// Holds the total from the latest checkpoint reply, not a sum made here; GameWon replaces it
    /// with MILLION. The losing panels show this value.
    /// </summary>
    private int _coinsAccumilated;
    /// <summary>
    /// The full length of the roadblock answer with its blanks counted, which is what RestoreBlanks
    /// compares against.
    /// </summary>
    public int roadblockAnswerLength;
    private bool _gameEnded;
    private bool _gameStarted;
    private bool _roadblockOn;
    /// <summary>
    /// Stays true until the first question, so that BeginRound ends the intro once only.
    /// </summary>
    private bool _isIntro = true;
    private int _chatListCounter;
    /// <summary>
    /// Keyed by user name. The board is handed this same dictionary, so replace it through
    /// PlayersList to keep the two together.
    /// </summary>
    public Dictionary<string, Player> playersList = new();
    private Ad_Type _adType;
    private bool _recievedPrize;
    /// <summary>
    /// Not null only while a question waits to open for answers. Start reads it to tell whether a
    /// handed-over question is already opening.
    /// </summary>
    private Coroutine? _answerOpening;
    private bool _screenStarted;
    /// <summary>
    /// A question received before Start has run; Start asks it and clears the field.
    /// </summary>
    private JsonObject? _pendingRound;
    /// <summary>
    /// The last question shown, compared by reference, so an equal question in a new object still
    /// counts as new.
    /// </summary>
    private JsonObject? _lastRound;

    public Dictionary<string, Player> PlayersList
    {
        get => playersList;
        set
        {
            // Null becomes an empty dictionary, so code that looks players up needs no null check.
            playersList = value ?? new Dictionary<string, Player>();
            if (_board != null) _board.PlayersList = playersList;
        }
    }

    public bool AnswerSent => _answerSent;
    public bool GameEnded => _gameEnded;
    public bool GameStarted => _gameStarted;
    public bool RoadblockOn => _roadblockOn;
    public bool IsIntro => _isIntro;
    public int KmAccumilated => _kmAccumilated;
    public int CoinsAccumilated => _coinsAccumilated;
    public Ad_Type AdType => _adType;
    public bool RecievedPrize => _recievedPrize;

    private static Room? CurrentRoom => Comm.Get.CurrentRoom;

    protected override void Awake()
    {
        // An ExtensionName that is already set wins; the ride's default fills in only when it is
        // null or empty.
        if (string.IsNullOrEmpty(ExtensionName)) ExtensionName = RIDE_EXTENSION;
        if (_board != null) _board.PlayersList = playersList;
    }

    /// <summary>
    /// Handlers receive a plain object, so those that read the reply test for JsonObject first.
    /// GameWon, StartGame and StartIntro ignore their argument. A new server command needs an entry
    /// here as well as a method.
    /// </summary>
    public override void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [TURN] = BeginRound,
        [RESULTS] = UpdateRoundResults,
        [STATUS] = UpdateStatus,
        [REACHED_CHECKPOINT] = CheckpointReached,
        [ROADBLOCK_QUESTION] = ShowRoadBlock,
        [WIN] = GameWon,
        [START] = StartGame,
        [MESSAGE_FROM_SERVER] = GetMessage,
        [UP_5050] = SetHalfAnswers,
        [CHART_UPDATE] = UpdateChart,
        [START_INTRO] = StartIntro,
        [RANK] = ShowRank,
        [ADS_ARRAY] = AdsArray,
        [ACTION] = RecievePrize,
    };

    /// <summary>
    /// Each subscription here needs its counterpart in OnDisable; otherwise a disabled screen would
    /// go on reacting to room events, and enabling it again would handle each event twice.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        var comm = Comm.Get;
        comm.OnUserLeaveRoomEvent += OnUserLeaveRoom;
        comm.OnRoomVariablesUpdateEvent += OnRoomVariablesUpdate;
        comm.OnConnectionLostEvent += OnConnectionLost;
        Application.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        var comm = Comm.Get;
        comm.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
        comm.OnRoomVariablesUpdateEvent -= OnRoomVariablesUpdate;
        comm.OnConnectionLostEvent -= OnConnectionLost;
        Application.FocusChanged -= OnApplicationFocus;
        base.OnDisable();
        // Cleared after unsubscribing, so the handlers removed above cannot queue more work for
        // this screen behind the clearing.
        Executor.Clear();
    }

    // A1: the ride screen's first frame.
    protected override void Start()
    {
        if (_board != null) _board.Enabled = true;
        _board?.GameObject.SetActive(true);
        _indicators?.SetActive(true);
        _chatList?.GameObject.SetActive(true);

        // From here on TakeOverRound asks a question directly; one that came earlier is in
        // _pendingRound and is picked up just below.
        _screenStarted = true;
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (_pendingRound != null)
        {
            // A parked question takes precedence over the one Game_Manager may hold. The manager
            // is then unsubscribed and its IntroStarted cleared, because this screen has taken the
            // question over.
            BeginRound(_pendingRound);
            _pendingRound = null;
            if (manager != null)
            {
                manager.UnsubscribeFromResponses();
                manager.IntroStarted = false;
            }
        }
        else if (manager != null && manager.IntroStarted)
        {
            if (manager.RoundObject != null)
            {
                BeginRound(manager.RoundObject);
                manager.UnsubscribeFromResponses();
            }
            manager.IntroStarted = false;
        }

        if (!_gameStarted)
        {
            _transitionManager?.BeginIntro();
            _board?.PlayIntroSound();
            StartCoroutine(DriverCheck());
        }

        // Seating may have changed before this screen subscribed to room variables, so it is read
        // once here; later changes come through OnRoomVariablesUpdate.
        SeatNewcomers();

        // No question is open until the first "turn"; one handed over above has opened its own.
        if (_answerOpening == null) _answerSent = true;
        // Sent after any handed-over question has been shown and the seats are filled. StartGame
        // sends it again when the server's "start" arrives.
        SendToRide(READY, null);

        // Shows the current fuel without waiting for the variable to change. A missing or
        // unreadable value leaves the meter as it is.
        var fuel = CurrentRoom?.GetVariableText("fuel");
        if (!string.IsNullOrEmpty(fuel) && TryDecimal(fuel, out var value) && _board != null)
            Executor.QueueExecution(_board.UpdateBoardFuelMeter, value);
    }

    /// <summary>
    /// Waits two seconds, then takes an inactive driver's name label as a sign that the driver is
    /// gone. The message is queued, and StartDriverLeftMessage checks again whether the ride has
    /// already ended.
    /// </summary>
    private IEnumerator DriverCheck()
    {
        yield return new WaitForSeconds(DRIVER_CHECK_DELAY);
        // A board without the driver's name has nothing to tell; the server's "endGame" 3 still ends the ride.
        if (_driversName != null && !_driversName.GameObject.ActiveInHierarchy) Executor.QueueExecution(StartDriverLeftMessage);
    }

    private void SendToRide(string command, IReadOnlyDictionary<string, object?>? parameters) =>
        Comm.Get.SendExtension(command, parameters, ExtensionName, Comm.JSON);

    private static void LogWrongParameter(string handler) =>
        Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " >> Game Logic Trivia >> " + handler + " >> Wrong parameter type!");

    /// <summary>
    /// A question the waiting room heard for this screen before it listened: asked now, or on the first
    /// frame when the screen has not started yet.
    /// </summary>
    public void TakeOverRound(JsonObject round)
    {
        // Before Start only the latest question is kept, because a second one overwrites the
        // first.
        if (_screenStarted) BeginRound(round);
        else _pendingRound = round;
    }

    // ----- A2: a new question -----

    public void BeginRound(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Begin Round");
            return;
        }
        // The same question can reach this screen twice when it is handed over as the screen starts listening.
        if (ReferenceEquals(reply, _lastRound)) return;
        // Remembered before anything is shown, so handing over the same object again changes
        // neither the board nor the answer delay.
        _lastRound = reply;
        // Queues a blank row when the chat has changed since the last question. The counter is set
        // one above the present count: with 4 entries it becomes 5, and if the list holds 5 at the
        // next question, no further row is queued.
        if (_chatList != null && _chatList.ChatsEntries.Count != _chatListCounter)
        {
            _chatListCounter = _chatList.ChatsEntries.Count + 1;
            Executor.QueueExecution(_chatList.GenerateChatUI, new object?[] { "", " ", Chats_List_Panel.WHITE });
        }
        // An opening left from the previous question must be stopped, or it would unlock this one
        // before its own half second has passed.
        if (_answerOpening != null) StopCoroutine(_answerOpening);
        _answerSent = true;
        // An inactive component starts no coroutine; the field is then null and answers stay
        // closed.
        _answerOpening = IsActiveAndEnabled ? StartCoroutine(OpenAnswers()) : null;

        if (_board != null)
        {
            // Answers and upgrades are reset before the new texts go in, so marks from the
            // previous question do not carry over. A missing answer or question member is shown as
            // an empty text.
            _board.ResetAnswers();
            _board.EnableUpgrades();
            string[] answers = [Text(reply, "a1"), Text(reply, "a2"), Text(reply, "a3"), Text(reply, "a4")];
            _board.UpdateBoard(Text(reply, "q"), answers);
            _board.TimerTime = MATCH_TIME;
        }
        if (_isIntro)
        {
            _transitionManager?.EndIntro();
            _isIntro = false;
        }
        // With the round animation on screen, the question closes that transition; otherwise the
        // view returns through the checkpoint zoom-out.
        if (_transitionManager?.RoundAnimator is { } round && round.GameObject.ActiveInHierarchy) _transitionManager.EndTransition();
        else _transitionManager?.CheckpointZoomOutTransition();
    }

    private IEnumerator OpenAnswers()
    {
        // Clears the field as well as the lock when it finishes, so that null keeps meaning that
        // no opening is pending.
        yield return new WaitForSeconds(ANSWER_OPENS_AFTER);
        _answerSent = false;
        _answerOpening = null;
    }

    // ----- A3: answering and results -----

    public void SendAnswer(int answerNumber)
    {
        // Rejects a second answer, one given before the question has opened, and one given after
        // the ride has ended.
        if (_answerSent || _gameEnded) return;
        int n = answerNumber;
        // Clearing the two lowest bits leaves 80 only for 80 to 83. Those numbers also go out as a
        // chat message id, then become answers 1 to 4: 82 is sent as id "82" and answered as 82 -
        // 79 = 3. Other numbers are sent unchanged.
        if ((n & ~3) == 80)
        {
            var id = n.ToString(CultureInfo.InvariantCulture);
            if (_chatList != null) _chatList.SendAnswerToPlayers(id);
            else Comm.Get.SendExtension(BUILTIN_MESSAGE, new Dictionary<string, object?> { ["id"] = id }, Comm.DEFAULT_EXTENSION, Comm.JSON);
            n -= 79;
        }
        SendToRide(ANSWER, new Dictionary<string, object?> { ["num"] = n });
        // Closed right after sending, so further presses do nothing until the next question opens.
        _answerSent = true;
        _board?.HighlightAnswer(n);
    }

    public void UpdateRoundResults(object? jsonDataObject)
    {
        // A reply without an "answers" array is logged and dropped. Single entries that are not
        // objects, or that lack an integer status or userId, are skipped while the rest still
        // count.
        if (jsonDataObject is not JsonObject reply || reply["answers"] is not JsonArray array)
        {
            LogWrongParameter("Update Round Results");
            return;
        }
        var answers = new List<Answer>();
        foreach (var node in array)
        {
            if (node is not JsonObject entry) continue;
            if (Me.TryInt(entry, "status", out var status) && Me.TryInt(entry, "userId", out var userId))
                answers.Add(new Answer(status, userId));
        }
        if (_board != null)
        {
            Executor.QueueExecution(_board.UpdatePlayersBehaviours, answers);
            Executor.QueueExecution(_board.StopTimer);
        }
        _transitionManager?.BeginTransition();
    }

    // ----- A4: a station -----

    public void CheckpointReached(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("CheckpointReached");
            return;
        }
        // Both numbers are needed; without either, the total, the board and the transition stay
        // untouched.
        if (!Me.TryInt(reply, "num", out var num) || !Me.TryInt(reply, "coins", out var coins)) return;
        _coinsAccumilated = coins;
        _board?.UpdateCheckPointData(num, coins);
        // A station reached while a roadblock is on means it was passed, so its closing transition
        // comes before the checkpoint's own.
        if (_roadblockOn)
        {
            _transitionManager?.RoadblockPassedEndTransition();
            _roadblockOn = false;
        }
        _board?.SetCheckpointDetails(_coinsAccumilated);
        _transitionManager?.CheckpointReachedTransition();
    }

    // ----- A5: roadblocks -----

    public void ShowRoadBlock(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Show Road Block");
            return;
        }
        // Roadblock replies come in two forms: one with a "status", which announces the roadblock,
        // and one with a "quiz", which brings its question. When both are present the status wins
        // and the quiz is not read.
        var status = reply.MemberText("status");
        if (status != null)
        {
            if (status == "init")
            {
                if (_board != null) _board.TimerTime = MATCH_TIME_ROADBLOCK;
                _transitionManager?.EndTransition();
                _board?.RoadblockAppear();
                _transitionManager?.BeginRoadblockTransition();
            }
            _roadblockOn = true;
        }
        else if (reply.ContainsKey("quiz"))
        {
            // Without a readable length the previous value stays in use.
            if (Me.TryInt(reply, "answerLength", out var length)) roadblockAnswerLength = length;
            var quiz = reply.MemberText("quiz");
            if (!string.IsNullOrEmpty(quiz))
            {
                _board?.UpdateRoadblockQuestion(quiz, reply.MemberText("spaceArr") ?? "", roadblockAnswerLength);
                _transitionManager?.EndRoadblockTransition();
                _board?.RoadblockStart();
            }
            _roadblockOn = true;
        }
    }

    public void StartRoadblock() => SendToRide(START_ROADBLOCK, new Dictionary<string, object?> { ["type"] = "cab" });

    public void SendRoadblockAnswer()
    {
        if (_board == null) return;
        var typed = _board.RoadblockAnswer?.Trim();
        if (string.IsNullOrEmpty(typed)) return;
        // The player types without the answer's blanks, so they are put back before sending. An
        // input that is empty after trimming has already been ignored above.
        var answer = RestoreBlanks(typed, _board.SpacesForAnswer, roadblockAnswerLength);
        SendToRide(SEND_ROADBLOCK_ANSWER, new Dictionary<string, object?> { ["answer"] = answer });
        _board.RoadblockAnswered();
        _board.RoadblockAnswer = "";
        _board.HideKeyobard();
    }

    /// <summary>
    /// The typed letters with the answer's blanks put back at their positions, when the letters and blanks
    /// together make the answer's full length; otherwise the letters as typed.
    /// </summary>
    public static string RestoreBlanks(string typed, IReadOnlyList<int>? spaces, int fullLength)
    {
        // With the answer "ab cd ef", blanks at 2 and 5 and a full length of 8, the typed "abcdef"
        // fits because 6 + 2 = 8. A player who typed the blanks gets the text back unchanged,
        // since its length no longer adds up.
        if (spaces == null || spaces.Count == 0 || typed.Length + spaces.Count != fullLength) return typed;
        var text = typed;
        // Positions count within the full answer and must be ascending. Subtracting j discounts
        // the blanks before this one, which are still missing. For blanks 2 and 5, the first step
        // inserts at 5 - 1 = 4, giving "abcd ef", and the second at 2, giving "ab cd ef".
        for (int j = spaces.Count - 1; j >= 0; j--)
        {
            int at = spaces[j] - j;
            if (at < 0 || at > text.Length) return typed; // positions that do not fit this answer
            text = text.Insert(at, " ");
        }
        return text;
    }

    // ----- A6: outcomes and endings -----

    public void UpdateStatus(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Update Status");
            return;
        }
        int km = TryInt(CurrentRoom?.GetVariableText("km"), out var roomKm) ? roomKm : 0;
        // The first ending wins: a later status must not open a second panel over it.
        if (_gameEnded) return;
        int coins = _coinsAccumilated;
        switch (reply.MemberText("status"))
        {
            case "endGame":
                int code = Me.TryInt(reply, "info", out var info) ? info : 0;
                switch (code)
                {
                    case MSG_USER_IS_NOT_PARTICIPATING: _board?.LostIdle(coins, km); break;
                    case MSG_OWNER_EXIT: Executor.QueueExecution(StartDriverLeftMessage); break;
                    case MSG_NO_FUEL: _board?.NoFuel(coins, km); break;
                    case MSG_GENERAL_ERROR: _board?.LostError(coins, km); break;
                }
                SoundManager?.StopTheme();
                // A driver's exit is not marked here because StartDriverLeftMessage, which is
                // queued above, does nothing once _gameEnded is set. DriverLeftMessage marks the
                // ending itself after its delay.
                if (code != MSG_OWNER_EXIT) MarkEnded();
                if (_board != null)
                {
                    Executor.QueueExecution(_board.StopTimer);
                    Executor.QueueExecution(_board.StopRoofAnimation);
                }
                break;
            case "answerRoadblockCorrect":
                _transitionManager?.RoadblockPassedTransition();
                _board?.ShowNormalTrivia();
                break;
            case "answerRoadblockIncorrect":
                // The flag tells the board which failure to show: false for a wrong answer or no
                // fuel, true for a timeout.
                _board?.RoadBlockFailed(false, km, coins);
                _transitionManager?.RoadblockFailedTransition(coins);
                MarkEnded();
                break;
            case "quizTimeout":
                _board?.RoadBlockFailed(true, km, coins);
                _transitionManager?.RoadblockFailedTransition(coins);
                SoundManager?.StopTheme();
                MarkEnded();
                break;
            case "noFuel":
                _board?.RoadBlockFailed(false, km, coins);
                _transitionManager?.GameLostTransition(coins);
                MarkEnded();
                break;
        }
    }

    public void GameWon(object? jsonDataObject)
    {
        _coinsAccumilated = MILLION;
        _board?.WinGame();
        MarkEnded();
    }

    /// <summary>
    /// Common to the endings. Setting _gameEnded stops answers, power-ups, later statuses and the
    /// driver message.
    /// </summary>
    private void MarkEnded()
    {
        _gameEnded = true;
        _board?.RemoveExitButton();
    }

    public void StartGame(object? jsonDataObject)
    {
        SendToRide(READY, null);
        // From now on a leaving player is no longer announced in the chat, and a Start that runs
        // later skips the intro.
        _gameStarted = true;
    }

    public void StartIntro(object? jsonDataObject) { }

    // ----- upgrades -----

    public void GetMessage(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply) return;
        switch (reply.MemberText("info"))
        {
            case UP_FUEL: _board?.ExtraFuel(); break;
            case UP_NEXT_QUESTION: _board?.ReplaceQuestion(); break;
        }
    }

    public void SetHalfAnswers(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " >> Trivia Game Logic >> Set Answer >> Wrong Parameter Type! " + jsonDataObject?.GetType().Name);
            return;
        }
        var parts = (reply.MemberText("removeAnswers") ?? "").Split(',');
        // Expects at least two numbers separated by a comma: "2, 4" calls Halve(2, 4), while "2"
        // alone or an unreadable part changes nothing.
        if (parts.Length >= 2 && TryInt(parts[0].Trim(), out var a) && TryInt(parts[1].Trim(), out var b)) _board?.Halve(a, b);
    }

    public void SendPowerup(string powerupCommand)
    {
        // Only the request goes out here. The effect follows from the server's replies, through
        // SetHalfAnswers for the halved answers and GetMessage for fuel or a replaced question.
        if (_board == null || !_board.IsUpgradeActive(powerupCommand, _kmAccumilated) || _gameEnded || _answerSent) return;
        SendToRide(SEND_UPGRADE, new Dictionary<string, object?> { ["upgrade"] = powerupCommand });
    }

    // ----- A7: chart place, rank, reward table -----

    public void UpdateChart(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply) return;
        var pos = reply.MemberText("pos") ?? "";
        int comma = pos.IndexOf(',');
        // Only the part before the first comma is the place: "3,17" gives 3, and "3" without a
        // comma also gives 3. Unreadable text ends the handler before the player's chart position
        // is touched.
        if (!TryInt((comma >= 0 ? pos[..comma] : pos).Trim(), out var place)) return;
        Globals.Player.Myself._chartPosition = place;
        var message = ChartMessage(place);
        if (IsActiveAndEnabled) StartCoroutine(OpenChartPrize(message, place));
        if (Object_Mapper.FindObjectOfType<Game_Manager>() is { } manager)
        {
            // Set even when this component is inactive and the prize itself is not opened.
            manager.ChartUp = true;
            manager.RefreshLeaderboard = true;
        }
    }

    /// <summary>
    /// Place 2 gives its fixed text, place 7 the general text followed by "7", and 0 or 21 gives
    /// null.
    /// </summary>
    public static string? ChartMessage(int place) => place switch
    {
        1 => FIRST_PLACE,
        2 => SECOND_PLACE,
        3 => THIRD_PLACE,
        >= 4 and <= 20 => ROSE_TO_PLACE + place.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    private IEnumerator OpenChartPrize(string? message, int place)
    {
        yield return new WaitForSeconds(PRIZE_DELAY);
        // Places 1 to 3 open the prize that carries the message; for the others only the number is
        // passed on.
        if (place is >= 1 and <= 3) _prize?.TopThree(message ?? "", place);
        else _prizeTopTwenty?.TopTwenty(place);
    }

    public void ShowRank(object? jsonDataObject)
    {
        if (jsonDataObject is JsonObject reply && Me.TryInt(reply, "rank", out var rank)) Globals.Player.Myself._rank = rank;
    }

    public void AdsArray(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("AdsArray");
            return;
        }
        var list = reply.MemberText("l");
        if (list != null) _board?.SetAdsArray(list.Split(','));
    }

    // ----- A10: rewarded advertisements -----

    public void WatchLostAd() => WatchAd(Ad_Type.Lost);
    public void WatchWonAd() => WatchAd(Ad_Type.Won);
    public void WatchMillionAd() => WatchAd(Ad_Type.Million);

    private void WatchAd(Ad_Type type)
    {
        // Remembered because UnloadButton, also used as the advertisement's callback, takes no
        // argument and must find the button that was set loading.
        _adType = type;
        ButtonOf(type)?.Loading();
        var ads = Object_Mapper.FindObjectOfType<Ads_Manager>();
        Reward_Ad? slot = null;
        try
        {
            slot = type switch
            {
                Ad_Type.Lost => ads?.CabLostRewardAd,
                Ad_Type.Won => ads?.CabWonRewardAd,
                _ => ads?.CabMillionRewardAd,
            };
        }
        catch (InvalidOperationException e) { Utilities.Text.DebugMessage("warning", "Game_Logic_Trivia > ads > " + e.Message); }
        // A missing manager, a missing slot or the exception caught above all end here, releasing
        // the button so it does not stay in its loading state.
        if (slot == null) UnloadButton();
        else slot.ShowRewardAd(RewardWatched, UnloadButton);
    }

    private Ad_Button? ButtonOf(Ad_Type type) => type switch
    {
        Ad_Type.Lost => _lostAdButton,
        Ad_Type.Won => _wonAdButton,
        _ => _millionAdButton,
    };

    public void RewardWatched()
    {
        // One reward per ride screen, shared by the three kinds of advertisement: once claimed,
        // another watched advertisement sends nothing.
        if (_recievedPrize) return;
        Comm.Get.SendExtension(AD_ACTION, new Dictionary<string, object?> { ["ctg"] = "1" }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        UnloadButton();
        _recievedPrize = true;
    }

    public void UnloadButton() => ButtonOf(_adType)?.Unloading();

    public void RecievePrize(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply) return;
        // Coins are shown only when the server confirms them: "res" must be exactly "ok", "prize"
        // must be coins in any letter case, and "info" must hold an integer amount.
        if (reply.MemberText("res") == "ok" && string.Equals(reply.MemberText("prize"), "coins", StringComparison.OrdinalIgnoreCase)
            && Me.TryInt(reply, "info", out var coins))
            _board?.AdWatched(coins);
    }

    // ----- A8: the driver is gone -----

    public void StartDriverLeftMessage()
    {
        // Usually reached through the queue, so the ride may have ended or the screen closed since
        // it was requested.
        if (_gameEnded || !IsActiveAndEnabled) return;
        StartCoroutine(DriverLeftMessage());
    }

    private IEnumerator DriverLeftMessage()
    {
        yield return new WaitForSeconds(MESSAGE_DELAY);
        // Checked again because another ending can arrive during the delay. It also keeps two
        // pending messages from both appearing, since the first to finish marks the ride as ended.
        if (_gameEnded) yield break;
        UI_Manager.ShowAccept(DRIVER_LEFT, BackToLobbyUnfinishedGame, BackToLobbyUnfinishedGame, null, false);
        SoundManager?.StopAllSounds();
        MarkEnded();
    }

    private static Sound_Manager? SoundManager => Object_Mapper.FindObjectOfType<Sound_Manager>();

    // ----- room events (the library's thread) -----

    private void OnUserLeaveRoom(int roomId, int userId, string userName)
    {
        // Leaving the lobby room says nothing about this ride's players.
        if (Comm.Get.LobbyRoom?.Id == roomId) return;
        if (_board != null) Executor.QueueExecution(_board.RemoveUser, new object[] { userName, userId });
        if (!_gameStarted && _chatList != null)
            Executor.QueueExecution(_chatList.GenerateChatUI, new object?[] { "", userName + LEFT_THE_GAME, Chats_List_Panel.YELLOW });
    }

    public void OnRoomVariablesUpdate(Room room, IReadOnlyList<string> changed)
    {
        var current = CurrentRoom;
        if (room == null || changed == null)
        {
            Utilities.Text.DebugMessage("error", "Parameter mismatch! User = " + room + " | Variables = " + changed);
            return;
        }
        // Ignores changes in other rooms, such as the lobby, whose variables may carry the same
        // names.
        if (current == null || room.Id != current.Id) return;
        var board = _board;
        if (board == null) return;
        foreach (var name in changed)
        {
            var value = room.GetVariableText(name) ?? "";
            switch (name)
            {
                case "fuel":
                    if (TryDecimal(value, out var fuel)) Executor.QueueExecution(board.UpdateBoardFuelMeter, fuel);
                    return;
                case "km":
                    if (TryInt(value, out var km))
                    {
                        // Stored at once, while the meter is redrawn later from the queue, so
                        // SendPowerup already checks against the new distance.
                        _kmAccumilated = km;
                        Executor.QueueExecution(board.UpdateBoardKmMeter, km);
                    }
                    return;
                case "RB":
                    Executor.QueueExecution(board.ChangeRoadblockAnswer, value);
                    return;
                case SEATING:
                    Executor.QueueExecution(SeatNewcomers);
                    break;
                case UP_5050:
                case UP_FUEL:
                case UP_NEXT_QUESTION:
                    Executor.QueueExecution(board.EnablePowerup, new object?[] { name, _chatList });
                    break;
            }
        }
    }

    /// <summary>
    /// Seats the players the waiting room did not see: bots that the server puts into a ride its driver
    /// starts alone arrive as the ride begins.
    /// </summary>
    public void SeatNewcomers()
    {
        var room = CurrentRoom;
        var seating = room?.GetVariableText(SEATING);
        if (room == null || seating == null) return;
        bool added = false;
        foreach (var (userId, seat) in Trivia_Intro_Logic.ParseSeating(seating))
        {
            // Users who are not in the room and names already seated are skipped, which makes
            // repeated calls harmless.
            if (room.GetUser(userId) is not { } user || playersList.ContainsKey(user.Name)) continue;
            // Seats count from 1 in the room variable and from 0 in Player: seat 3 is stored as 2.
            // Seat 1 belongs to the owner.
            playersList[user.Name] = new Player(user.Name, seat - 1, user, user.Id) { Owner = seat == 1 };
            added = true;
        }
        // Assigned again although it is the same dictionary, so that the board's setter runs for
        // the added players.
        if (added && _board != null) _board.PlayersList = playersList;
    }

    // ----- A9: lost connection -----

    private void OnConnectionLost() => Executor.QueueExecution(LostConnection);

    public void LostConnection()
    {
        if (!IsActiveAndEnabled) return;
        _board?.StopRoofAnimation();
        // Marked before the delay, so neither a late status nor a driver message can compete with
        // the connection message.
        MarkEnded();
        StartCoroutine(LostConnectionMessage());
    }

    private IEnumerator LostConnectionMessage()
    {
        yield return new WaitForSeconds(MESSAGE_DELAY);
        // The server list is loaded again only when the internet check succeeds; the message
        // appears in either case and both of its buttons lead to Relogin.
        if (Utilities.Internet.CheckForInternetConnection()) XML.LoadXmlExternal(Globals.General.SERVERS_URL);
        UI_Manager.ShowAccept(LOST_CONNECTION, Relogin, Relogin, null, false);
    }

    // ----- A13: leaving -----

    public override void ExitGame(bool updateProgress, string room)
    {
        _ = updateProgress;
        SoundManager?.StopAllSounds();
        // Queued board work is dropped before the scene changes, so it does not run against a
        // screen being left.
        Executor.Clear();
        Object_Mapper.FindObjectOfType<Room_Manager>()?.SetSuspension(false);
        // The cast gives the null a type, which settles the SendExtension overload.
        Comm.Get.SendExtension(END, (JsonObject?)null, RIDE_EXTENSION, Comm.JSON);
        Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(room, true, true);
    }

    public void LeaveTheGame() => ExitGame(false, Scene_Names.LOBBY);
    public void BackToLobbyUnfinishedGame() => ExitGame(false, Scene_Names.LOBBY);
    public void BackToLobbyFinishedGame() => ExitGame(true, Scene_Names.LOBBY);
    public void Relogin() => ExitGame(true, Scene_Names.LOBBY);

    // ----- A14: coming back to the application -----

    public void OnApplicationFocus(bool hasFocus)
    {
        // Handles a ride that finished while the application was in the background. Without a
        // current room the status is null, not "ended", so nothing happens.
        if (!hasFocus || _gameEnded || CurrentRoom?.GetVariableText("status") != "ended") return;
        _transitionManager?.EndIntro();
        _board?.LostIdle(0, 0);
        MarkEnded();
    }

    private static string Text(JsonObject reply, string member) => reply.MemberText(member) ?? "";

    /// <summary>
    /// Parsing uses the invariant culture here and in TryDecimal, so "12.5" reads the same whatever
    /// the player's regional settings. Null or unreadable text returns false.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryDecimal(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
