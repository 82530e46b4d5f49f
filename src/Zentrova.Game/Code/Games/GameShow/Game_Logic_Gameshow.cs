/*
 * Turns the replies of the gameshow extension and the events of its room into steps of the board
 * and the stage, and sends back readiness, the chosen answer and the end. InitializeHandlers ties
 * command names to handlers; some act at once, others queue their step through Executor, which
 * carries work from the library's thread to the main one. Start gives the board a new player list,
 * then takes a held question, then seats the players. _lastRound, _answerOpening and _answerSent
 * decide whether a tap may be sent, and _gameEnded closes the game for good. The leaving methods
 * meet in ExitGame.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.GameShow;

/// <summary>
/// One gameshow on the client, from the moment its stage is up until the player leaves. The server seats,
/// counts down, asks, judges and names the winner; this announces readiness, sends the player's answer and
/// turns replies, room variables and room events into the board's and the stage's steps.
/// </summary>
public sealed class Game_Logic_Gameshow : Game_Logic_Base
{
    public const float MATCH_TIME = 12.0f;
    /// <summary>
    /// Codes read from "info" of a status reply and "id" of a message reply. Of these, 1 and 12
    /// show that nobody won, 3 leaves the show running and 13 takes a started countdown back to the
    /// instructions; any other "info" just ends the game.
    /// </summary>
    public const int MSG_USER_IS_NOT_PARTICIPATING = 1;
    public const int MSG_USER_EXIT = 2;
    public const int MSG_OWNER_EXIT = 3;
    public const int MSG_WIN = 6;
    public const int MSG_GENERAL_ERROR = 10;
    public const int MSG_NO_WIN = 12;
    public const int MSG_NOT_ENOUGH_PLAYERS = 13;
    public const string STATUS = "status";
    public const string RESULTS = "results";
    public const string TURN = "turn";
    public const string ANSWER = "answer";
    public const string MSG = "msg";
    public const string WIN = "winPrize";
    public const string START = "start";
    public const string PRESENT_SELECTED = "present";
    public const string START_INTRO = "startIntro";
    public const string ADS_ARRAY = "adArr";
    public const string ACTION = "action";
    public const string READY = "ready";
    public const string END = "end";
    public const string GAMESHOW_EXTENSION = "extTriviaGameShow";
    public const string SEATING = "playersPos";
    public const string COUNTDOWN = "CM";
    public const string ENDED = "ended";
    public const string END_GAME = "endGame";
    public const string LEFT_RUNNING_SHOW = "Game_Show";

    public const string LOST_CONNECTION = "הלו, מישהו שומע אותי? newline אבד החיבור לשרת..";

    public const float ANSWER_OPENS_AFTER = 0.5f;
    public const float MESSAGE_DELAY = 0.5f;
    /// <summary>Frames a held question may still be on its way through the executor after the stage starts.</summary>
    public const int HANDOVER_FRAMES = 30;

    internal Gameshow_Board? _board;
    internal Scene_Transitions_Manager? _transitionManager;
    /// <summary>
    /// True means taps are refused, which is also the state before the first question and during
    /// the wait that opens each one.
    /// </summary>
    private bool _answerSent = true;
    private bool _introHeld;
    // Set from the library's thread when the connection drops, read on the main thread.
    private volatile bool _gameEnded;
    private bool _isIntro = true;
    private bool _winner;
    private string _winnersName = "";
    // Set from the library's thread when the room counts down, read on the main thread.
    private volatile bool _countdownStarted;
    private Coroutine? _answerOpening;
    private JsonObject? _lastRound;

    public bool AnswerSent => _answerSent;
    public bool GameEnded => _gameEnded;
    public bool IsIntro => _isIntro;
    public bool Winner => _winner;
    public string WinnersName => _winnersName;
    public bool CountdownStarted => _countdownStarted;

    private static Room? CurrentRoom => Comm.Get.CurrentRoom;
    private static Sound_Manager? SoundManager => Object_Mapper.FindObjectOfType<Sound_Manager>();

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(ExtensionName)) ExtensionName = GAMESHOW_EXTENSION;
    }

    /// <summary>
    /// Handlers take an untyped value, so those that read the reply first check that it is a
    /// JsonObject and leave the state alone otherwise; GameWon is the exception, since it ends the
    /// game in any case.
    /// </summary>
    public override void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [STATUS] = UpdateStatus,
        [RESULTS] = UpdateRoundResults,
        [TURN] = BeginRound,
        [WIN] = GameWon,
        [START] = StartGame,
        [MSG] = GetMessage,
        [START_INTRO] = StartIntro,
        [PRESENT_SELECTED] = PresentSelectedByWinner,
        [ADS_ARRAY] = AdsArray,
        [ACTION] = RecievePrize,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        var comm = Comm.Get;
        comm.OnUserLeaveRoomEvent += OnUserLeaveRoom;
        comm.OnConnectionLostEvent += OnConnectionLost;
        comm.OnRoomVariablesUpdateEvent += OnRoomVariablesUpdate;
        Application.FocusChanged += OnApplicationFocus;
    }

    protected override void OnDisable()
    {
        var comm = Comm.Get;
        comm.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
        comm.OnConnectionLostEvent -= OnConnectionLost;
        comm.OnRoomVariablesUpdateEvent -= OnRoomVariablesUpdate;
        Application.FocusChanged -= OnApplicationFocus;
        base.OnDisable();
        Executor.Clear();
    }

    protected override void Start()
    {
        SendToShow(READY);
        Scene_Traversal.LastScene = Scene_Names.TRIVIA_BUS;
        if (_board != null)
        {
            // A new, empty list must be there before anybody is seated: AddUser looks names up in
            // it and passes over those it finds.
            _board.PlayersList = new Dictionary<string, Player>();
            _board.Enabled = true;
        }
        TakeHeldRound();
        // A question held for the stage may still be queued behind the scene load: look again once it ran.
        if (_lastRound == null) StartCoroutine(TakeHeldRoundLater());
        // If TakeHeldRound began a question, its wait is running and will open the answers;
        // without one, taps stay refused until BeginRound.
        if (_answerOpening == null) _answerSent = true;
        GetPlayersLocations(null);
    }

    /// <summary>The question of a running show that the game manager heard before this stage listened.</summary>
    private void TakeHeldRound()
    {
        var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
        if (manager == null) return;
        // The intro seen once counts for the later looks: the first look clears the flag, and the question may
        // only arrive behind it.
        _introHeld |= manager.IntroStarted;
        // Three things must hold: an intro seen at this look or an earlier one, a question in the
        // manager's hands, and none begun here. Once it is taken the manager stops listening, as
        // later questions reach BeginRound through the handler table.
        if (_introHeld && manager.RoundObject != null && _lastRound == null)
        {
            BeginRound(manager.RoundObject);
            manager.UnsubscribeFromResponses();
        }
        manager.IntroStarted = false;
    }

    private IEnumerator TakeHeldRoundLater()
    {
        // Looks once a frame and gives up after 30, about half a second at 60 frames a second. It
        // also stops when BeginRound has set _lastRound by the normal route.
        for (int i = 0; i < HANDOVER_FRAMES && _lastRound == null; i++)
        {
            yield return null;
            var manager = Object_Mapper.FindObjectOfType<Game_Manager>();
            if (manager is { RoundObject: not null }) TakeHeldRound();
        }
    }

    private void SendToShow(string command, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Comm.Get.SendExtension(command, parameters, ExtensionName, Comm.JSON);

    private static void LogWrongParameter(string handler) =>
        Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " >> Game Logic Trivia >> " + handler + " >> Wrong parameter type!");

    // ----- seating -----

    /// <summary>Seats the players of the given seating text, or of the room's "playersPos" when none is given.</summary>
    public void GetPlayersLocations(string? seating)
    {
        seating ??= CurrentRoom?.GetVariableText(SEATING);
        if (seating == null) return;
        // The text is a list of "user,seat" pairs: "12,1|15,2" puts user 12 in seat 1 and user 15
        // in seat 2. An entry that is empty, has a single part or is not numeric is passed over
        // without losing the rest.
        foreach (var entry in seating.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(',');
            if (parts.Length < 2 || !TryInt(parts[0].Trim(), out var userId) || !TryInt(parts[1].Trim(), out var seat)) continue;
            Executor.QueueExecution(AddUser, new object[] { userId, seat });
        }
    }

    /// <summary>Seats one user of the room given as its user id and seat (from 1).</summary>
    public void AddUser(object? parameters)
    {
        if (parameters is not object[] { Length: 2 } values || values[0] is not int userId || values[1] is not int seat)
        {
            Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " > Enter User to room variables errors > Wrong parameter type!");
            return;
        }
        var board = _board;
        var user = CurrentRoom?.GetUser(userId);
        // The whole seating text is read again at every change, so a name already on the board is
        // skipped, and so is a user who has left the room in the meantime.
        if (board == null || user == null || board.PlayersList.ContainsKey(user.Name)) return;
        var player = new Player(user.Name, seat - 1, user, user.Id);
        if (player.Position == 0) player.Owner = true;
        Utilities.Text.DebugMessage("warning", " >>> player" + player);
        board.PlayersList[user.Name] = player;
        board.AddNewPlayer(player);
    }

    // ----- room events (the library's thread) -----

    public void OnRoomVariablesUpdate(Room room, IReadOnlyList<string> changed)
    {
        if (room == null || changed == null)
        {
            Utilities.Text.DebugMessage("error", "Parameter mismatch! User = " + room + " | Variables = " + changed);
            return;
        }
        if (CurrentRoom is not { } current || room.Id != current.Id) return;
        if (changed.Contains(COUNTDOWN) && _board is { } board)
        {
            _countdownStarted = true;
            // The countdown text is read now, so the queued step shows the value of this change;
            // the seating below is read only when its step runs and so gives the latest one.
            Executor.QueueExecution(board.CountdownGame, room.GetVariableText(COUNTDOWN) ?? "");
        }
        if (changed.Contains(SEATING)) Executor.QueueExecution(() => GetPlayersLocations(null));
    }

    private void OnUserLeaveRoom(int roomId, int userId, string userName)
    {
        if (Comm.Get.LobbyRoom?.Id == roomId) return;
        if (_board is not { } board) return;
        Executor.QueueExecution(board.RemoveUser, new object[] { userName, userId });
        Executor.QueueExecution(board.WinnerSelectedPresent, userName);
    }

    // ----- the start -----

    public void StartGame(object? jsonDataObject) => SendToShow(READY);

    public void StartIntro(object? jsonDataObject) => _transitionManager?.Countdown();

    public void GetMessage(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply || !TryInt(reply.MemberText("id"), out var code)) return;
        // Too few players matters only once a countdown has begun. Clearing the flag afterwards
        // makes a repeated message do nothing until the room counts down again.
        if (code != MSG_NOT_ENOUGH_PLAYERS || !_countdownStarted) return;
        _board?.BackToInstructions();
        _countdownStarted = false;
    }

    public void EndIntro() => _isIntro = false;

    // ----- a round -----

    public void BeginRound(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Begin Round");
            return;
        }
        // The held question and the stage's own copy of it are one reply: it is asked once.
        if (ReferenceEquals(reply, _lastRound)) return;
        _lastRound = reply;
        _transitionManager?.RemoveMessageBoxInstruction();
        // A wait left from the previous question would open the answers too early for this one.
        if (_answerOpening != null) StopCoroutine(_answerOpening);
        _answerSent = true;
        _answerOpening = IsActiveAndEnabled ? StartCoroutine(OpenAnswers()) : null;

        if (_board != null)
        {
            _board.ResetAnswers();
            int category = TryInt(reply.MemberText("ctg"), out var ctg) ? ctg : 0;
            // The order a1, a2 fixes the answer numbers 1 and 2 that SendAnswer reports. A missing
            // text becomes empty and an unreadable category 0, so the question is still shown.
            _board.UpdateBoard(Text(reply, "q"), category, [Text(reply, "a1"), Text(reply, "a2")]);
            _board.TimerTime = MATCH_TIME;
        }
        if (_isIntro)
        {
            _board?.PlayMainTheme();
            _isIntro = false;
        }
        _transitionManager?.BeginRound();
    }

    private IEnumerator OpenAnswers()
    {
        yield return new WaitForSeconds(ANSWER_OPENS_AFTER);
        _answerSent = false;
        _answerOpening = null;
    }

    public void SendAnswer(int answerNumber)
    {
        // A tap counts only between the opening of the answers and the first one sent, and never
        // after the end. Only a tap that was sent is highlighted.
        if (_answerSent || _gameEnded) return;
        SendToShow(ANSWER, new Dictionary<string, object?> { ["num"] = answerNumber });
        _answerSent = true;
        _board?.HighlightAnswer(answerNumber);
    }

    public void UpdateRoundResults(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Update Round Results");
            return;
        }
        var answers = new List<Answer>();
        if (reply["answers"] is JsonArray array)
            foreach (var node in array)
                if (node is JsonObject entry && Me.TryInt(entry, "status", out var status) && Me.TryInt(entry, "userId", out var userId))
                    answers.Add(new Answer(status, userId));
        int active = Me.TryInt(reply, "active", out var count) ? count : 0;
        if (_board is { } board)
        {
            Executor.QueueExecution(board.UpdatePlayersBehaviours, answers);
            Executor.QueueExecution(board.UpdatePlayersCount, active);
            Executor.QueueExecution(board.StopTimer);
        }
        _transitionManager?.EndRound(active);
    }

    // ----- the end -----

    public void UpdateStatus(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            LogWrongParameter("Update Round Results");
            return;
        }
        if (_gameEnded || reply.MemberText("status") != END_GAME) return;
        int info = TryInt(reply.MemberText("info"), out var code) ? code : 0;
        if (info is MSG_USER_IS_NOT_PARTICIPATING or MSG_NO_WIN) _board?.NoWinners();
        // Theme and timer stop for an owner's departure too, though _gameEnded then stays false
        // and answers can still be sent.
        SoundManager?.StopTheme();
        // The owner's departure ends nothing here: the show goes on without him.
        if (info != MSG_OWNER_EXIT) _gameEnded = true;
        if (_board is { } board) Executor.QueueExecution(board.StopTimer);
    }

    public void GameWon(object? jsonDataObject)
    {
        // The finally block marks the game as ended even when the reply is no JsonObject or the
        // board throws.
        try
        {
            if (jsonDataObject is not JsonObject reply) return;
            // The key "winer" is spelled as the reply has it, and a missing one gives an empty
            // name.
            _winnersName = reply.MemberText("winer") ?? "";
            if (Utilities.Text.IsThisMe(_winnersName)) _winner = true;
            _board?.ShowWinner(_winnersName, _winner);
            _board?.WinGame();
        }
        finally { _gameEnded = true; }
    }

    public void PresentSelectedByWinner(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply) return;
        // _winner and _winnersName come from GameWon, so this reply relies on that one having been
        // handled first. Without a readable id the prize is shown but no box is opened.
        _board?.UpdatePrize(new Prize(reply), _winner, _winnersName);
        if (reply.ContainsKey("id") && TryInt(reply.MemberText("id"), out var box)) _transitionManager?.OpenPrizeBox(box);
    }

    // ----- advertisement offers -----

    public void AdsArray(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply)
        {
            Utilities.Text.DebugMessage("error", DateTime.UtcNow.ToString(CultureInfo.InvariantCulture) + " >> Game Logic Trivia >> AdsArray >> Wrong parameter type!");
            return;
        }
        if (_board != null && TryInt(reply.MemberText("l"), out var coins)) _board.LostAdPrize = coins;
    }

    public void RecievePrize(object? jsonDataObject)
    {
        if (jsonDataObject is not JsonObject reply) return;
        // "ok" rewards a watched advertisement with coins or another present; "ko" and "err" leave
        // for the lobby, and any other value does nothing.
        switch (reply.MemberText("res"))
        {
            case "ok":
                switch (reply.MemberText("prize"))
                {
                    case "COINS":
                        if (Me.TryInt(reply, "info", out var coins)) _board?.AdWatched(coins);
                        break;
                    case "GIFT":
                        _board?.AnotherPresent();
                        break;
                }
                break;
            case "ko":
            case "err":
                ExitGame(true, Scene_Names.LOBBY);
                break;
        }
    }

    // ----- the connection and the application -----

    private void OnConnectionLost()
    {
        // Set before anything is queued, so SendAnswer refuses at once. Starting a coroutine
        // belongs on the main thread, hence the executor, and the component may have been switched
        // off by the time the step runs.
        _gameEnded = true;
        Executor.QueueExecution(() => { if (IsActiveAndEnabled) StartCoroutine(LostConnectionMessage()); });
    }

    private IEnumerator LostConnectionMessage()
    {
        yield return new WaitForSeconds(MESSAGE_DELAY);
        // The server list is reloaded only when the internet can be reached; the message is shown
        // either way. Relogin stands for both callbacks, so either leads to the lobby.
        if (Utilities.Internet.CheckForInternetConnection()) XML.LoadXmlExternal(Globals.General.SERVERS_URL);
        UI_Manager.ShowAccept(LOST_CONNECTION, Relogin, Relogin, null, false);
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        // Catches a show that ended while the application was in the background: on return the
        // room's status variable tells it, even if no reply was handled. Losing the focus does
        // nothing.
        if (!hasFocus || _gameEnded || CurrentRoom?.GetVariableText(STATUS) != ENDED) return;
        _isIntro = false;
        _gameEnded = true;
    }

    // ----- leaving -----

    public override void ExitGame(bool updateProgress, string room)
    {
        // The base class asks for this value, but it changes nothing here: leaving with true or
        // false runs the same steps.
        _ = updateProgress;
        StopAllCoroutines();
        SoundManager?.StopAllSounds();
        Executor.Clear();
        Object_Mapper.FindObjectOfType<Room_Manager>()?.SetSuspension(false);
        // A status variable in the room is the sign of a show to leave: the server is told, and
        // LastScene replaces the value Start put there. This comes before GoTo so that the next
        // scene finds the mark.
        if (CurrentRoom?.ContainsVariable(STATUS) == true)
        {
            Scene_Traversal.LastScene = LEFT_RUNNING_SHOW;
            Comm.Get.SendExtension(END, (JsonObject?)null, GAMESHOW_EXTENSION, Comm.JSON);
        }
        Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(room, true, true);
    }

    public void LeaveTheGame() => ExitGame(false, Scene_Names.LOBBY);
    public void BackToLobbyUnfinishedGame() => ExitGame(false, Scene_Names.LOBBY);
    public void BackToLobbyFinishedGame() => ExitGame(true, Scene_Names.LOBBY);
    public void Relogin() => ExitGame(true, Scene_Names.LOBBY);

    private static string Text(JsonObject reply, string member) => reply.MemberText(member) ?? "";

    /// <summary>
    /// Gives false and 0 for null, empty or out-of-range text, so callers can hand over missing
    /// members directly. Invariant culture keeps the result the same whatever the device's
    /// language.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
