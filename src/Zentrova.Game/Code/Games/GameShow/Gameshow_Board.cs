/*
 * Runs the board of one match, from the waiting room to the prizes. Start launches the instruction
 * sequence, which loops on the waiting text until CountdownGame stops it. In a round, UpdateBoard
 * fills the question and starts the bar that Update drains, UpdatePlayersBehaviours applies the
 * results to the seats, and UpdatePlayersCount then writes the round message and advances the
 * round number. That order matters, because the message depends on the wrong-answer count and the
 * elimination flag left by the results step. ShowWinner opens the prize phase through a timed
 * coroutine, after which SelectPrizeBox, UpdatePrize and the ad methods pass control along through
 * shared flags such as _presentSelected and _recievedPrize.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Messages = Zentrova.Game.Globals.Game_Show_Messages;

namespace Zentrova.Game.GameShow;

/// <summary>
/// Everything the players see of a gameshow apart from the lights: the instructions while the room
/// fills, the countdown, the question with its category and two answers, the time bar, the seats and
/// their reactions, the round messages, the elimination, the winner, the prize boxes and the ad offers.
/// The match logic calls it with what the server decided.
/// </summary>
public sealed partial class Gameshow_Board : Component
{
    public const float MUSIC_VOLUME = 0.2f;
    public const float INSTRUCTION_SHOW = 4f, INSTRUCTION_GAP = 0.4f, WAITING_STEP = 0.6f;
    /// <summary>
    /// The first two add up to 5: the winner message stays for 4.6, then 0.4 passes between closing
    /// it and opening the prize boxes.
    /// </summary>
    public const float PRIZE_CHOICE_WAIT = 4.6f, PRIZE_BOX_WAIT = 0.4f, AD_OFFER_WAIT = 3f;
    /// <summary>
    /// The waiting text counts down to this number, while _players has eight seats, so a room can
    /// hold more users than are needed to start.
    /// </summary>
    public const int FULL_ROOM = 4;
    public const float FADED_ALPHA = 0.1f;
    public static readonly Color TimerGreen = new(0.2f, 0.8f, 0.3f);
    public static readonly Color TimerRed = new(0.93f, 0.2f, 0.15f);

    public const string TITLE_WORDS = "ראש בראש";
    public const string TITLE_OPEN = "<size=73><color=cyan>", TITLE_CLOSE = "</color></size>";
    public const string CYAN_OPEN = "<color=cyan>", COLOR_CLOSE = "</color>";
    public const string WINNER_COLOR_OPEN = "<color=#00CEFCFF>";
    public const string PRIZE_OPEN = "<size=37><color=cyan>", PRIZE_CLOSE = "</color></size>";
    public const string YOU_WON = "זכית";
    public const string WINS = " זוכה";
    public const string CHOOSE_PRESENT = "בחר באחת מהמתנות";
    public const string WILL_CHOOSE_PRESENT = " יבחר באחת מהמתנות ";
    public const string AD_WATCHED = "הרווחתם! newline נוספו לכם ";
    public const string AD_WATCHED_COINS = " מטבעות";

    public const string PICK_PRESENT = "pickPresent";
    public const string AD_ACTION = "multi_action";
    public const string GAME_SHOW_EXTENSION = "extTriviaGameShow";

    /// <summary>The category line of a round's "ctg".</summary>
    public static string GetCategoryDescription(int category) => category switch
    {
        1 => "נכון או לא נכון?",
        2 => "קרה או לא קרה?",
        3 => "איפה זה נמצא?",
        4 => "מה חסר?",
        8 => "מי אמר?",
        14 => " מהו הפירוש בעברית?",
        _ => "",
    };

    // ----- set with the scene -----
    public Gameshow_Chat_Manager? _chatManager;
    public GameObject? _winParty;
    public Label? _questionText, _category;
    /// <summary>
    /// Index 0 belongs to answer 1 and index 1 to answer 2. The answer buttons and images are found
    /// through these labels' parents, so moving a label in the scene hierarchy also changes which
    /// button is used.
    /// </summary>
    public Label?[] _answerTexts = new Label?[2];
    public Button?[] _clickArea = new Button?[2];
    public Image? _bar;
    public Scene_Transitions_Manager? _transitionManager;
    public Label? _countdownEven, _countdownOdd;
    public Label? _message;
    public Label? _instructions;
    public Image? _instructionsLogo, _instructionsLoading;
    public Sprite? _buttonAnswer, _buttonNormal;
    public Label? _prizeDesc;
    public Image? _prizeImage;
    public AudioClip? _answeredQuestionSound, _answeredQuestionRightSound, _answeredQuestionWrongSound, _lostSound;
    public AudioClip? _theme, _winningTheme, _instructionsTheme;
    /// <summary>
    /// Indexed by Player.Position, so valid positions are 0 to 7. An entry may be null or no longer
    /// alive, and the methods check for that before using a seat.
    /// </summary>
    public Player_Behaviour?[] _players = new Player_Behaviour?[8];
    public Button?[] _prizesButtons = [];
    public Label? _presentSelectText;
    public GameObject? _gameLostAdPanel, _gameWonAdPanel, _coinsWonPanel;
    public Label? _adWatchedText, _lostAdDesc;
    public Ad_Button? _wonButton, _lostButton;
    /// <summary>The after-loss offer as built, with its "X": the amount goes into a fresh copy.</summary>
    public string _lostAdTemplate = "";

    // ----- state -----
    public float timerTime = 12f;
    public bool _startTimer;
    public bool _timeAlmostUp;
    /// <summary>
    /// Keyed by name with exact case, unlike the name comparison in RemoveUser, which ignores case
    /// and therefore has to scan the keys.
    /// </summary>
    public Dictionary<string, Player> playersList = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a user id to a seat and stays null until AddNewPlayer seats someone. Read it through
    /// SeatOf, which also drops seats that are no longer alive.
    /// </summary>
    public Dictionary<int, Player_Behaviour>? _playersHashtable;
    public Player? _myPlayer;
    public int _roundNumber = 1;
    /// <summary>
    /// Restarted from zero by each UpdatePlayersBehaviours call and read afterwards by
    /// UpdatePlayersCount to choose the message.
    /// </summary>
    public int _wrongAnswers;
    public bool _outOfTheGame;
    /// <summary>
    /// Zero means this player has not lost. Rounds start at 1, so a recorded round can't be
    /// confused with that.
    /// </summary>
    public int _lostRound;
    /// <summary>
    /// Ends the waiting loop and also marks the instructions as already cleared, so only the first
    /// countdown call does the clearing. BackToInstructions lowers it again.
    /// </summary>
    public bool _instructionsStopped;
    public bool _weHaveAWinner;
    public string? _winnersName;
    /// <summary>
    /// Raised by the local choice and also by an arriving prize, so on every client it tells
    /// whether the winner's choice is over. AnotherPresent lowers it for a second pick.
    /// </summary>
    public bool _presentSelected;
    public bool _winnerGone;
    public bool _watchedAdForPresent;
    public bool _recievedPrize;
    public int _lostAdPrize;

    /// <summary>Picks a line of a list; a test may fix it.</summary>
    public Random Chance { get; set; } = Random.Shared;

    /// <summary>
    /// The instruction, prize and ad sequences each have their own wait object, because a loss
    /// offer can still be counting down when the prize sequence starts.
    /// </summary>
    private readonly ReusableWait _instructionsWait = new(), _prizeWait = new(), _adWait = new();
    private readonly WaitingText _waitingText = new();

    public float TimerTime { get => timerTime; set => timerTime = value; }

    public Dictionary<string, Player> PlayersList
    {
        get => playersList;
        // A null assignment becomes an empty dictionary, so RemoveUser can read the keys without a
        // null check.
        set => playersList = value ?? new(StringComparer.Ordinal);
    }

    public Player? MyPlayer => _myPlayer;
    public int RoundNumber => _roundNumber;
    public bool OutOfTheGame => _outOfTheGame;
    public int LostRound => _lostRound;
    public bool PresentSelected => _presentSelected;
    public int LostAdPrize { get => _lostAdPrize; set => _lostAdPrize = value; }

    private static Sound_Manager Sound => Sound_Manager.Instance;

    protected override void Start()
    {
        StartCoroutine(InstructionsSequence());
        if (_bar != null) _bar.FillAmount = 0;
    }

    protected override void Update()
    {
        if (!_startTimer || _bar == null) return;
        // timerTime is how long a full bar lasts: with 12, a frame of 0.06 seconds removes 0.005
        // of the bar. Zero or less empties it in one frame instead of dividing by it, and Max
        // stops the fill from going below 0.
        _bar.FillAmount = Math.Max(0, _bar.FillAmount - (timerTime > 0 ? Time.DeltaTime / timerTime : 1));
        // Green while there is time, turning red as it runs out.
        _bar.Color = Color.Lerp(TimerRed, TimerGreen, _bar.FillAmount);
    }

    // ----- instructions -----

    private IEnumerator InstructionsSequence()
    {
        // The logo and the three texts each take 4 + 0.4 seconds, so the waiting text begins after
        // about 17.6 seconds unless a countdown stops the coroutine earlier.
        Sound.PlayTheme(_instructionsTheme, MUSIC_VOLUME);
        _instructionsLogo?.GameObject.SetActive(true);
        ShowInstructions(true);
        yield return _instructionsWait.For(INSTRUCTION_SHOW);
        ShowInstructions(false);
        yield return _instructionsWait.For(INSTRUCTION_GAP);

        _instructionsLogo?.GameObject.SetActive(false);
        SetInstructions(Messages.INTRO_WELCOME);
        if (_instructions != null)
        {
            // The label already holds laid-out text, so the title must go through the same
            // bidirectional conversion before it can be found there. If the layout splits the
            // title, Replace finds nothing and the text stays uncoloured.
            var title = Utilities.Text.FixBiDiText(TITLE_WORDS);
            _instructions.Text = _instructions.Text.Replace(title, TITLE_OPEN + title + TITLE_CLOSE, StringComparison.Ordinal);
        }
        ShowInstructions(true);
        yield return _instructionsWait.For(INSTRUCTION_SHOW);
        ShowInstructions(false);
        yield return _instructionsWait.For(INSTRUCTION_GAP);

        SetInstructions(Messages.INTRO_GAME_RULES);
        ShowInstructions(true);
        yield return _instructionsWait.For(INSTRUCTION_SHOW);
        ShowInstructions(false);
        yield return _instructionsWait.For(INSTRUCTION_GAP);

        SetInstructions(Messages.INTRO_GAME_WINNER);
        ShowInstructions(true);
        yield return _instructionsWait.For(INSTRUCTION_SHOW);
        ShowInstructions(false);
        yield return _instructionsWait.For(INSTRUCTION_GAP);

        ShowInstructions(true);
        _instructionsLoading?.GameObject.SetActive(true);
        // A player who comes back into a running show meets the first round before any countdown: the
        // instructions' box is gone with the round, and the waiting text ends with it.
        while (!_instructionsStopped && _instructions is { IsAlive: true })
        {
            // One pass shows one, two and three dots, 0.6 seconds each, and reads the user count
            // again at every step, so a joining or leaving player shows up within one step. The
            // flag is tested here too so that a pass does not have to finish first.
            for (int dots = 1; dots <= 3 && !_instructionsStopped; dots++)
            {
                if (_instructions != null) _instructions.Text = _waitingText.For(_instructions, RoomUserCount(), dots);
                yield return _instructionsWait.For(WAITING_STEP);
            }
        }
    }

    /// <summary>The users in the room now; the waiting text counts them.</summary>
    private static int RoomUserCount() => Comm.Get.CurrentRoom?.UserCount ?? 0;

    private void ShowInstructions(bool show) => _transitionManager?.ShowMessageBoxInstructions(show);

    private void SetInstructions(string text)
    {
        if (_instructions != null) Utilities.Text.FixMultiline(_instructions, text);
    }

    /// <summary>
    /// "Waiting for X more players" with its dots, laid out once per count and dots: the loop asks for
    /// it every 0.6 seconds for as long as the room fills.
    /// </summary>
    private sealed class WaitingText
    {
        /// <summary>
        /// The font size is part of the key because the line layout is made for the label it is
        /// shown in. With 1 to 4 players missing and 1 to 3 dots, one font size needs at most
        /// twelve entries.
        /// </summary>
        private readonly Dictionary<(int Missing, int Dots, int Size), string> _made = new();

        public string For(Label label, int users, int dots)
        {
            // A full room, or one the server filled past the four needed, starts at once: no count to show.
            if (users >= FULL_ROOM) return "";
            // One user in the room gives 3 missing. The early return above keeps this number at 1
            // or more.
            int missing = FULL_ROOM - users;
            var key = (missing, dots, label.FontSize);
            if (_made.TryGetValue(key, out var text)) return text;
            // The suffix is always six characters long, with dots replacing the leading blanks:
            // two dots give two dots and four blanks. The text keeps its length while the dots
            // change.
            var suffix = new string(' ', 6).ToCharArray();
            for (int i = 0; i < dots; i++) suffix[i] = '.';
            // The layout is written into the label itself and read back from it, so a cache miss
            // changes the label before the caller assigns the finished text. The colour tags go in
            // afterwards, which keeps markup out of the layout.
            Utilities.Text.FixMultiline(label, Messages.WAITING_FOR_OTHER_PLAYERS + new string(suffix));
            text = label.Text.Replace("X", CYAN_OPEN + missing.ToString(CultureInfo.InvariantCulture) + COLOR_CLOSE, StringComparison.Ordinal);
            _made[key] = text;
            return text;
        }
    }

    // ----- countdown -----

    public void CountdownGame(object? value)
    {
        // Only the first countdown call clears the instructions. StopAllCoroutines ends the
        // sequence even in the middle of a wait, so it can't reopen the box over the countdown.
        if (!_instructionsStopped)
        {
            _instructionsStopped = true;
            _instructionsLogo?.GameObject.SetActive(false);
            _instructionsLoading?.GameObject.SetActive(false);
            StopAllCoroutines();
            if (_instructions != null) _instructions.Text = "";
            ShowInstructions(false);
        }
        // Runs on every call, even when the value is 0 or not a number; such a value only skips
        // the digit and its animation.
        _transitionManager?.StartGameTransition();
        if (!TryInt(value, out var number) || number == 0) return;
        // Consecutive numbers use different labels: 3 goes to the odd one and 2 to the even one,
        // so a new number does not overwrite the label of the one before it.
        var label = number % 2 != 0 ? _countdownOdd : _countdownEven;
        if (label != null) label.Text = number.ToString(CultureInfo.InvariantCulture);
        _transitionManager?.CountdownAnimation(number);
    }

    /// <summary>Too few players stayed: back to the welcome and the waiting text.</summary>
    public void BackToInstructions()
    {
        if (_instructions != null) _instructions.Text = "";
        // Must come before the new StartCoroutine, or it would stop the sequence that has just
        // been started. It also ends any pending prize or ad sequence.
        StopAllCoroutines();
        if (IsActiveAndEnabled) StartCoroutine(InstructionsSequence());
        // Lowered so that the waiting loop runs again and the next countdown clears the
        // instructions again.
        _instructionsStopped = false;
        _transitionManager?.CloseEverything();
    }

    // ----- seats -----

    public void AddNewPlayer(Player player)
    {
        if (player == null) return;
        bool mine = Utilities.Text.IsThisMe(player.Name);
        // Stored before the seat is checked, so this player's own results are still recognised
        // when the position has no usable seat.
        if (mine) _myPlayer = player;
        if (player.Position < 0 || player.Position >= _players.Length || _players[player.Position] is not { IsAlive: true } seat) return;
        seat.SetName(player.Name);
        seat.GameObject.SetActive(true);
        seat.SetFaceColor(Me.GetOrvantaColor(player.User));
        seat.SetDefaultAuora();
        if (mine && _chatManager != null) _chatManager.MyPlayer = seat;
        _playersHashtable ??= new Dictionary<int, Player_Behaviour>();
        // TryAdd keeps the first seat when the same user id is added again, where Add would throw.
        _playersHashtable.TryAdd(player.UserId, seat);
    }

    /// <summary>The seat of a user, or none.</summary>
    public Player_Behaviour? SeatOf(int userId) =>
        _playersHashtable != null && _playersHashtable.TryGetValue(userId, out var seat) && seat.IsAlive ? seat : null;

    public void RemoveUser(object? parameters)
    {
        // The event carries exactly two values, the name and then the user id, and the id may be
        // an int, a long or numeric text. Anything else is logged and leaves the seats untouched.
        if (parameters is not object?[] { Length: 2 } pair || pair[0] is not string name || !TryInt(pair[1], out var userId))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > RemoveUser variables errors > Wrong parameter type!");
            return;
        }
        // The seat's shown name is compared with the name in its laid-out form, while the
        // playersList keys are compared with the raw name.
        var shown = Utilities.Text.FixBiDiText(name);
        foreach (var seat in _players)
        {
            if (seat is not { IsAlive: true } || !string.Equals(seat.ShownName, shown, StringComparison.OrdinalIgnoreCase)) continue;
            // The dictionary is case-sensitive, so a direct Remove could miss a key that differs
            // only in case. ToList collects the matches first, so nothing is removed while the
            // keys are being enumerated.
            foreach (var key in playersList.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList())
                playersList.Remove(key);
            seat.SetName("");
            seat.SetAuoraLeftGame();
            seat.ResetUser();
            _playersHashtable?.Remove(userId);
        }
    }

    // ----- a round -----

    public void ResetAnswers()
    {
        for (int i = 0; i < _answerTexts.Length; i++)
        {
            // The sprite is reset for eliminated players too, but only players still in the game
            // get their buttons enabled again.
            if (AnswerImage(i) is { } image) image.Sprite = _buttonNormal;
            if (!_outOfTheGame && AnswerButton(i) is { } button) button.Enabled = true;
        }
    }

    public void UpdateBoard(string question, int category, string[] answers)
    {
        if (_bar != null) { _bar.FillAmount = 1; _bar.Color = TimerGreen; }
        // Update drains the bar from the next frame on, until StopTimer lowers this flag.
        _startTimer = true;
        if (_roundText != null) _roundText.Text = Utilities.Text.FixBiDiText(ROUND + _roundNumber.ToString(CultureInfo.InvariantCulture));
        if (_category != null) _category.Text = Utilities.Text.FixBiDiText(GetCategoryDescription(category));
        if (_questionText != null) Utilities.Text.FixMultiline(_questionText, question ?? "");
        for (int i = 0; i < _answerTexts.Length; i++)
        {
            // Both answers are blanked and closed first, and the loop below reopens only those
            // that have a text. With a single answer the second button stays empty and disabled;
            // with null both do. An eliminated player still reads the answers, faded.
            if (_answerTexts[i] is { } text) text.Text = "";
            if (AnswerButton(i) is not { } button) continue;
            if (_outOfTheGame)
            {
                button.Interactable = false;
                if (_answerTexts[i] is { } faded) faded.Color = faded.Color.WithAlpha(FADED_ALPHA);
            }
            else button.Enabled = false;
        }
        answers ??= [];
        for (int i = 0; i < Math.Min(answers.Length, _answerTexts.Length); i++)
        {
            if (_answerTexts[i] is { } text) Utilities.Text.FixMultiline(text, answers[i] ?? "");
            if (!_outOfTheGame && AnswerButton(i) is { } button) button.Enabled = true;
        }
    }

    public void PlayMainTheme()
    {
        Sound.StopTheme();
        Sound.PlayTheme(_theme, MUSIC_VOLUME);
    }

    public void HighlightAnswer(int answer)
    {
        // Answers are numbered from 1, so answer 2 selects index 1. Any other number leaves the
        // sprites alone, but the sound still plays.
        if (answer is >= 1 and <= 2 && AnswerImage(answer - 1) is { } image) image.Sprite = _buttonAnswer;
        Sound.PlaySound(_answeredQuestionSound, 1);
    }

    /// <summary>The answer button under an answer text: the text's parent holds it with its image.</summary>
    public Button? AnswerButton(int index) =>
        index >= 0 && index < _answerTexts.Length && _answerTexts[index] is { IsAlive: true } text ? text.Transform.Parent?.GameObject.GetComponent<Button>() : null;

    private Image? AnswerImage(int index) =>
        index >= 0 && index < _answerTexts.Length && _answerTexts[index] is { IsAlive: true } text ? text.Transform.Parent?.GameObject.GetComponent<Image>() : null;

    // ----- results -----

    public void UpdatePlayersBehaviours(object? answers)
    {
        if (answers is not IEnumerable<Answer> list)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Gameshow Board >> Update Players Behaviours >> Wrong parameter type!");
            return;
        }
        // Only answers whose user has a live seat are counted, and every status other than 1
        // counts as wrong.
        _wrongAnswers = 0;
        foreach (var answer in list)
        {
            if (answer == null || SeatOf(answer.UserId) is not { } seat) continue;
            bool right = answer.Status == 1;
            if (!right) _wrongAnswers++;
            // Own results are handled only until the first loss. After that _lostRound is above 0,
            // so later results neither play the sounds nor start another elimination and ad offer.
            if (_lostRound == 0 && _myPlayer != null && answer.UserId == _myPlayer.UserId)
            {
                Sound.PlaySound(right ? _answeredQuestionRightSound : _answeredQuestionWrongSound);
                if (!right) Eliminated();
            }
            switch (answer.Status)
            {
                case -1:
                    seat.CreateExpression(Player_Behaviour.SAD);
                    Executor.QueueExecution(seat.ChangeAuora, false);
                    Executor.QueueExecution(seat.SetFaceAlphaLost);
                    break;
                case 0:
                    seat.CreateExpression(Player_Behaviour.SURPRISED);
                    Executor.QueueExecution(seat.ChangeAuora, false);
                    Executor.QueueExecution(seat.SetFaceAlphaLost);
                    break;
                case 1:
                    seat.CreateExpression(Player_Behaviour.HAPPY);
                    Executor.QueueExecution(seat.ChangeAuora, true);
                    break;
            }
        }
        // Only the bar is emptied here; the timer flag stays as it is until StopTimer is called.
        if (_bar != null) _bar.FillAmount = 0;
    }

    /// <summary>This player is out: the answers close for good and the ad offer follows.</summary>
    private void Eliminated()
    {
        Sound.PlaySound(_lostSound);
        _outOfTheGame = true;
        // Holds the round being played, because UpdatePlayersCount raises the number only after
        // the results have been handled.
        _lostRound = _roundNumber;
        for (int i = 0; i < _answerTexts.Length; i++)
        {
            // Uses Interactable rather than Enabled, which ResetAnswers and UpdateBoard toggle
            // between questions, so those calls do not undo the elimination.
            if (AnswerButton(i) is { } button) button.Interactable = false;
            if (_answerTexts[i] is { } text) text.Color = text.Color.WithAlpha(FADED_ALPHA);
        }
        foreach (var area in _clickArea)
            if (area != null) area.Interactable = false;
        if (IsActiveAndEnabled) StartCoroutine(LostAdSequence());
    }

    public void UpdatePlayersCount(object? activeValue)
    {
        if (!TryInt(activeValue, out var active))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Gameshow Board >> Update Players Count >> Wrong parameter type!");
            return;
        }
        // With fewer than two players left no round message is written and the round number stays
        // as it is.
        if (active < 2) return;
        string round = _roundNumber.ToString(CultureInfo.InvariantCulture);
        // Rounds 4 and 11 have their own text, used only for players still in the game. An
        // eliminated player gets a spectator line or the stay message in those rounds too.
        string? special = _roundNumber switch { 4 => Messages.ROUND_FOUR, 11 => Messages.ROUND_ELEVEN, _ => null };
        string text = (_wrongAnswers == 0, _outOfTheGame) switch
        {
            (true, true) => Pick(Messages.LOSER_SPECTATOR).Replace("X", round, StringComparison.Ordinal),
            (true, false) => special ?? Pick(Messages.EVERYONE_CORRECT).Replace("X", round, StringComparison.Ordinal),
            (false, true) => Messages.STAY_AFTER_LOST,
            (false, false) => special ?? Messages.COMPETITERS_LEFT.Replace("Y", round, StringComparison.Ordinal),
        };
        if (_message != null)
        {
            // Layout comes first and the coloured count second. In the everyone-correct lines X
            // has already become the round number, so this later pass finds X only in the special
            // and remaining-player texts.
            Utilities.Text.FixMultiline(_message, text);
            if (!_outOfTheGame)
                _message.Text = _message.Text.Replace("X", CYAN_OPEN + active.ToString(CultureInfo.InvariantCulture) + COLOR_CLOSE, StringComparison.Ordinal);
        }
        // Raised after the message is built, so the text names the round just finished and the
        // next UpdateBoard shows the new one.
        _roundNumber++;
    }

    /// <summary>
    /// The list needs at least one line, since an empty one would fail on index 0. Three lines give
    /// an index from 0 to 2.
    /// </summary>
    private string Pick(string[] lines) => lines[Chance.Next(lines.Length)];

    public void StopTimer()
    {
        _startTimer = false;
        _timeAlmostUp = false;
    }

    // ----- the end -----

    public void NoWinners()
    {
        if (_message != null) Utilities.Text.FixMultiline(_message, Messages.NO_WINNER);
        _transitionManager?.ShowMessageBox(true);
    }

    public void ShowWinner(string username, bool win)
    {
        username ??= "";
        _winnersName = username;
        _weHaveAWinner = true;
        Sound.StopTheme();
        Sound.PlayTheme(_winningTheme, MUSIC_VOLUME);
        if (_message != null)
        {
            Utilities.Text.FixMultiline(_message, win ? Messages.WINNER_YOU : Messages.WINNER);
            var shown = _message.Text.Replace("X", WINNER_COLOR_OPEN + Utilities.Text.FixBiDiText(username) + COLOR_CLOSE, StringComparison.Ordinal);
            // The line ends in a blank that the layout puts first; only that blank goes, never a letter
            // or the closing "!" of a line without one.
            _message.Text = shown.Length > 0 && char.IsWhiteSpace(shown[0]) ? shown[1..] : shown;
        }
        _transitionManager?.ShowMessageBox(true);
        if (win)
        {
            if (_presentSelectText != null) _presentSelectText.Text = Utilities.Text.FixBiDiText(CHOOSE_PRESENT);
        }
        else
        {
            // Spectators still see the boxes but can't press them; only the winner's buttons stay
            // open for SelectPrizeBox.
            foreach (var box in _prizesButtons)
                if (box != null) box.Interactable = false;
            if (_presentSelectText != null) _presentSelectText.Text = Utilities.Text.FixBiDiText(username + WILL_CHOOSE_PRESENT);
        }
        if (IsActiveAndEnabled) StartCoroutine(PrizeChoiceSequence());
    }

    private IEnumerator PrizeChoiceSequence()
    {
        yield return _prizeWait.For(PRIZE_CHOICE_WAIT);
        // If the winner left during the first wait, WinnerSelectedPresent has already put up the
        // closing message. Stopping here keeps that message visible and the prize boxes closed.
        if (_winnerGone) yield break;
        _transitionManager?.ShowMessageBox(false);
        yield return _prizeWait.For(PRIZE_BOX_WAIT);
        _transitionManager?.ShowPrizeBox();
    }

    public void WinGame()
    {
        StopTimer();
        Sound.StopAllSoundsEffects();
        Sound.ResumeTheme();
        _transitionManager?.GameWon();
        _winParty?.SetActive(true);
    }

    // ----- presents -----

    public void SelectPrizeBox(int boxNumber)
    {
        // The flag goes up before the request is sent, so a second click sends nothing until
        // AnotherPresent lowers it.
        if (_presentSelected) return;
        _presentSelected = true;
        Comm.Get.SendExtension(PICK_PRESENT, new Dictionary<string, object?> { ["num"] = boxNumber }, GAME_SHOW_EXTENSION, Comm.JSON);
        _transitionManager?.OpenPrizeBox(boxNumber);
    }

    public void UpdatePrize(Prize prize, bool winner, string winnersName)
    {
        if (prize == null) return;
        // Set for every viewer, not only the winner, so that the winner leaving after the choice
        // no longer triggers the end message in WinnerSelectedPresent.
        _presentSelected = true;
        var start = prize.DescStart.Replace("X", winner ? YOU_WON : (winnersName ?? "") + WINS, StringComparison.Ordinal);
        // The offer follows only the first prize: AnotherPresent sets _watchedAdForPresent, so the
        // second prize does not bring up another one.
        if (winner && !_watchedAdForPresent && IsActiveAndEnabled) StartCoroutine(WonAdSequence());
        if (_prizeDesc != null)
        {
            Utilities.Text.FixMultiline(_prizeDesc, start + " " + prize.DescEnd);
            // The description's end is converted the same way as the label text so that it can be
            // found and coloured. An empty end is skipped because string.Replace throws on an
            // empty search text.
            var end = Utilities.Text.FixBiDiText(prize.DescEnd);
            if (end.Length > 0)
                _prizeDesc.Text = _prizeDesc.Text.Replace(end, PRIZE_OPEN + end + PRIZE_CLOSE, StringComparison.Ordinal);
        }
        if (_prizeImage != null)
        {
            _prizeImage.Sprite = prize.PrizeSprite;
            _prizeImage.GameObject.SetActive(prize.PrizeSprite != null);
        }
    }

    /// <summary>Anyone leaving; a winner leaving before the choice ends the prize phase for all.</summary>
    public void WinnerSelectedPresent(object? username)
    {
        // Leaving users are ignored before a winner is known and after a present has been picked;
        // in between, only the winner's own name passes the next check.
        if (username is not string name || !_weHaveAWinner || _presentSelected || _winnersName == null) return;
        if (!Utilities.Text.AreUsersTheSame(name, _winnersName)) return;
        _winnerGone = true;
        if (_message != null) Utilities.Text.FixMultiline(_message, Messages.END_GAME);
        _transitionManager?.HideThePrizeBox();
        _transitionManager?.ShowMessageBox(true);
    }

    // ----- ad offers -----

    private IEnumerator LostAdSequence()
    {
        yield return _adWait.For(AD_OFFER_WAIT);
        if (_lostAdDesc != null)
        {
            // The template keeps its X, whereas the label loses it once an amount is filled in.
            // The prize is read after the wait, so a value set during those seconds still counts;
            // 1500 is shown as 1,500.
            var offer = (_lostAdTemplate.Length > 0 ? _lostAdTemplate : _lostAdDesc.Text)
                .Replace("X", _lostAdPrize.ToString("#,0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
            // Laid out in lines: the offer's panel is narrower than the sentence.
            Utilities.Text.FixMultiline(_lostAdDesc, offer);
        }
        _gameLostAdPanel?.SetActive(true);
    }

    private IEnumerator WonAdSequence()
    {
        yield return _adWait.For(AD_OFFER_WAIT);
        _gameWonAdPanel?.SetActive(true);
    }

    public void WatchLostAd()
    {
        _lostButton?.Loading();
        // The button leaves its loading state on success, on the slot's other callback, or when no
        // ad slot can be found.
        ShowRewardAd(ads => ads.HeadLostRewardAd, _lostButton, () =>
        {
            _lostButton?.Unloading();
            ClaimReward("3");
        });
    }

    public void WatchWonAd()
    {
        _wonButton?.Loading();
        ShowRewardAd(ads => ads.HeadWonRewardAd, _wonButton, () =>
        {
            // The button stays waiting: the second present or the coins replace the offer.
            ClaimReward("2");
        });
    }

    private static void ShowRewardAd(Func<Ads_Manager, Reward_Ad> slotOf, Ad_Button? button, Action success)
    {
        Reward_Ad? slot = null;
        try
        {
            // A missing manager, a missing slot and an InvalidOperationException all leave slot
            // null, which releases the button so that the player can try again.
            if (Object_Mapper.FindObjectOfType<Ads_Manager>() is { } ads) slot = slotOf(ads);
        }
        catch (InvalidOperationException e) { Utilities.Text.DebugMessage("warning", "Gameshow_Board > ads > " + e.Message); }
        if (slot == null) button?.Unloading();
        else slot.ShowRewardAd(success, () => button?.Unloading());
    }

    /// <summary>One ad reward per match, whichever offer it came from.</summary>
    private void ClaimReward(string category)
    {
        // Both offers share this flag, so a claim from one blocks the other. It is raised only
        // after the send returns, so an exception there leaves the reward unclaimed.
        if (_recievedPrize) return;
        Comm.Get.SendExtension(AD_ACTION, new Dictionary<string, object?> { ["ctg"] = category }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        _recievedPrize = true;
    }

    public void AdWatched(int coins)
    {
        // Both panels are closed because the call does not say which offer the coins came from.
        _gameLostAdPanel?.SetActive(false);
        _gameWonAdPanel?.SetActive(false);
        if (_adWatchedText != null)
            Utilities.Text.FixMultiline(_adWatchedText, AD_WATCHED + coins.ToString("#,0", CultureInfo.InvariantCulture) + AD_WATCHED_COINS);
        _coinsWonPanel?.SetActive(true);
    }

    public void AnotherPresent()
    {
        _gameWonAdPanel?.SetActive(false);
        _watchedAdForPresent = true;
        // Lowering this flag lets SelectPrizeBox accept one more choice; without it the reopened
        // boxes would ignore the click.
        _presentSelected = false;
        _transitionManager?.AnotherPresent();
    }

    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case int i: result = i; return true;
            // A long outside the int range falls through to the default case and is refused
            // instead of wrapping around.
            case long l when l is >= int.MinValue and <= int.MaxValue: result = (int)l; return true;
            // Text such as " 3 " gives 3, while text that is not a whole number or exceeds the int
            // range returns false with result 0.
            case string s: return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default: result = 0; return false;
        }
    }
}
