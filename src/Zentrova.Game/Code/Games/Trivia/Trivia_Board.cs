/*
 * Turns what the match logic decided into labels, sounds, animations and screen changes. Start
 * seats the players in playersList, and assigning PlayersList after that seats them again. A
 * question enters through UpdateBoard, which starts the timer that Update steps; running out only
 * leaves the bar empty, so StopTimer or the next question has to end the count. Answers return
 * through UpdatePlayersBehaviours, which hides the question area until ResetAnswers shows it.
 * Station and ending methods write their texts, and where one asks Transition_Manager to change
 * the screen, it writes them first.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// Everything the players see and touch during a ride: the question and its answers with the timer, the
/// seats, the upgrades, stations and endings, the km meter, the fuel gauge and the roadblock input. The
/// match logic calls it with what the server decided; the board keeps no rules beyond the stations' km
/// and the upgrades' thresholds.
/// </summary>
public sealed partial class Trivia_Board : Component
{
    public const float DEFAULT_TIMER = 24f;
    public const float MUSIC_VOLUME = 0.2f;
    /// <summary>
    /// Seconds elapsed since the question appeared, not seconds remaining: on a 24 second timer the
    /// normal warning sounds at 15, with 9 left. Progress stops at about the full timer, so a
    /// roadblock question needs a timerTime of at least about 25 to reach its limit.
    /// </summary>
    public const float LAST_SECONDS = 15f, LAST_SECONDS_ROADBLOCK = 25f;
    public const float MUSIC_BACK_AFTER_CHECKPOINT = 7f;

    public const string UP_5050 = "up_5050", UP_FUEL = "up_fuel", UP_NEXT_Q = "up_nextQ";
    /// <summary>
    /// Accumulated km at which each upgrade is due. IsUpgradeActive subtracts the ride's km from
    /// these to tell how far is left, so each command it accepts must have an entry here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, int> UpgradeThresholds = new Dictionary<string, int>
    {
        [UP_5050] = 310, [UP_FUEL] = 550, [UP_NEXT_Q] = 850,
    };

    /// <summary>
    /// The upgrade names are middle pieces: EnablePowerup joins UPGRADE_GOT, one name and
    /// UPGRADE_ASK_DRIVER, so the trailing comma and space belong to the sentence.
    /// </summary>
    public const string UPGRADE_FIFTY = "חמישים חמישים, ";
    public const string UPGRADE_FUEL = "תוספת דלק, ";
    public const string UPGRADE_QUESTION = "החלפת שאלה, ";
    public const string UPGRADE_GOT = "קיבלתם שדרוג ";
    public const string UPGRADE_ASK_DRIVER = "בקשו מהנהג להפעיל אותו";
    public static readonly Color FiftyColor = new(0.94f, 0.2f, 0.83f);
    public static readonly Color FuelColor = new(0, 1, 1);
    public static readonly Color QuestionColor = new(0, 1, 0);
    public static readonly Color OtherUpgradeColor = new(1, 0.16f, 0);

    /// <summary>
    /// IsUpgradeActive replaces the capital X with the km left, so a reworded tooltip must keep one
    /// X and no other capital X.
    /// </summary>
    public const string TOOLTIP_FUEL = "תוספת דלק פעיל newline בעוד X ק\"מ ";
    public const string TOOLTIP_QUESTION = "החלפת שאלה פעיל newline בעוד X ק\"מ ";
    public const string TOOLTIP_FIFTY = "שדרוג 50/50 פעיל newline בעוד X ק\"מ ";
    public const string TOOLTIP_ACTIVE = "השדרוג פעיל";

    /// <summary>
    /// SetCheckpointDetails replaces X with the coins here and in the end-game texts. The PRO pair
    /// carries no amount and is shown as it stands.
    /// </summary>
    public const string CHECKPOINT_SINGLE = "כל הכבוד! צברת X מטבעות!";
    public const string CHECKPOINT_PLURAL = "כל הכבוד! צברתם X מטבעות!";
    public const string CHECKPOINT_PRO_SINGLE = "פשש.. אתה ממש מקצוען! newline המשך כך ואולי תגיע לפרס הגדול!";
    public const string CHECKPOINT_PRO_PLURAL = "פשש.. אתם ממש מקצוענים! newline המשיכו כך ואולי תגיעו לפרס הגדול!";
    public const string END_GAME_SINGLE = "שיחקת יפה מאוד, newline זכית ב X מטבעות ";
    public const string END_GAME_PLURAL = "שיחקתם יפה מאוד, newline זכיתם ב X מטבעות ";

    public const string ROADBLOCK_TIMEOUT_SINGLE = "נגמר הזמן.. newline לא הצלחת לעבור את המחסום";
    public const string ROADBLOCK_TIMEOUT_PLURAL = "נגמר הזמן.. newline לא הצלחתם לעבור את המחסום";
    public const string ROADBLOCK_WRONG_SINGLE = "תשובה לא נכונה... לא הצלחת לעבור את המחסום";
    public const string ROADBLOCK_WRONG_PLURAL = "תשובה לא נכונה... לא הצלחתם לעבור את המחסום";
    public const string LOST_ERROR = "עקב תקלה נגמר המשחק, אנא נסו שנית מאוחר יותר";
    public const string LOST_IDLE = "לא ענית על 3 שאלות newline ולכן נגמר המשחק";
    public const string WIN_SINGLE = "וואוו! תהיה גאה בעצמך, כי...הגעת ליעד!";
    public const string WIN_PLURAL = "וואוו! תהיו גאים בעצמכם, כי...הגעתם ליעד!";
    public const string AD_WATCHED = "הרווחתם! newline נוספו לכם ";
    public const string AD_WATCHED_COINS = " מטבעות";

    /// <summary>Out-of-fuel texts by coins won: singular, plural.</summary>
    public static readonly (string Single, string Plural) NoFuelZero =
        ("אופס, נגמר לך הדלק! newline נסה שוב בנסיעה הבאה.. ", "אופס, נגמר לכם הדלק! newline נסו שוב בנסיעה הבאה.. ");
    /// <summary>
    /// NoFuel picks the pair by coins: zero, 500 to 10,000 (Low), 10,001 to 100,000 (Good), and
    /// exactly 500,000 (Close).
    /// </summary>
    public static readonly (string Single, string Plural) NoFuelLow = ("אופס, נגמר לך הדלק.. ", "אופס, נגמר לכם הדלק.. ");
    public static readonly (string Single, string Plural) NoFuelGood =
        ("היית טוב, אבל נגמר לך הדלק... newline תמשיך לנסות ותגיע רחוק יותר! ", "הייתם טובים, אבל נגמר לכם הדלק... תמשיכו לנסות ותגיעו רחוק יותר! ");
    public static readonly (string Single, string Plural) NoFuelClose =
        (" אייייי! זה היה קרוב...  היית מצויין וכמעט והגעת ליעד! ", " אייייי! זה היה קרוב...  הייתם מצויינים וכמעט והגעתם ליעד! ");

    /// <summary>
    /// The bar blends from green to red with t, so halfway through the time it shows an even mix of
    /// the two.
    /// </summary>
    public static readonly Color TimerGreen = new(0.2f, 0.8f, 0.3f);
    public static readonly Color TimerRed = new(0.93f, 0.2f, 0.15f);

    // ----- question -----
    public Label? _questionText;
    /// <summary>
    /// The three answer arrays run in parallel: answer number n, counted from 1 by HighlightAnswer
    /// and Halve, sits at index n - 1 in each.
    /// </summary>
    public Label?[] _answerTexts = new Label?[4];
    public Button?[] _answerButtons = new Button?[4];
    public GameObject?[] _answerTextsHighlighted = new GameObject?[4];
    public GameObject? _normalRoot;
    public Image? _bar;
    /// <summary>
    /// Full length of the timer in seconds. It divides each frame's time, so changing it
    /// mid-question alters the speed from then on but not the progress already made.
    /// </summary>
    public float timerTime = DEFAULT_TIMER;
    /// <summary>
    /// _startTimer lets Update step the timer; _timeAlmostUp latches once the warning has sounded,
    /// so it plays once per question rather than on each later frame.
    /// </summary>
    public bool _startTimer, _timeAlmostUp;
    /// <summary>
    /// Share of the timer already used, from 0 to about 1. UpdateBoard resets it; StopTimer leaves
    /// it where it was.
    /// </summary>
    public float t;

    // ----- seats -----
    public Player_Behaviour?[] _players = new Player_Behaviour?[4];
    /// <summary>
    /// Seats by user id, holding only players who got a live seat. SeatPlayers rebuilds it, and
    /// answers find their seat through it.
    /// </summary>
    public Dictionary<int, Player_Behaviour> _playersHashtable = new();
    /// <summary>
    /// Keyed by player name with exact case, which FindMyPlayer relies on for its first lookup.
    /// Changing this dictionary directly does not reseat anyone; only the PlayersList setter does.
    /// </summary>
    public Dictionary<string, Player> playersList = new(StringComparer.Ordinal);
    public Player? _myPlayer;
    /// <summary>The driver's name on the board; the match logic reads whether it is shown.</summary>
    public Label? _driversName;

    // ----- upgrades -----
    public Button? _5050Button, _newQuestionButton, _extraFuelButton;
    public Animator? _5050Animator, _newQuestionAnimator, _extraFuelAnimator;

    // ----- stations and endings -----
    public Image? _checkpointCoins;
    public Label? _checkpointDesc, _endGameDesc, _noFuelDescription, _winDescription;
    public Label? _checkpointCoinsCounter;
    public GameObject? _winParty;
    public GameObject? _exitArea;
    /// <summary>The exit control inside the exit area; the match logic binds it.</summary>
    public Button? _exitButton;
    /// <summary>Back to the lobby from any end screen; the match logic binds it.</summary>
    public Button? _backToLobbyButton;

    // ----- rewards -----
    public Label? _lostAdDesc, _wonAdDesc, _millionAdDesc;
    public GameObject? _adWatchedPanel;
    public Label? _adWatchedText;
    /// <summary>
    /// Reward amounts by stage: FillReward maps coins won to an index from 0 to 8, so the order
    /// matters. They stay text until WriteReward parses them.
    /// </summary>
    public string[] _adsArray = ["250", "500", "1000", "2500", "5000", "10000", "25000", "50000", "100000"];
    public Button? Lost_Ad_Button, Won_Ad_Button, Million_Ad_Button;
    /// <summary>The descriptions as built, with their "X": a reward amount is written into a fresh copy each ride end.</summary>
    public string _lostAdTemplate = "", _wonAdTemplate = "", _millionAdTemplate = "";

    // ----- other -----
    public Roof_Manager? _roofManager;
    public Transition_Manager? _transitionManager;
    public Prize_Manager? _prize, _prizeTopTwenty;
    public Chats_List_Panel? _chat;
    public AudioClip? _answeredQuestionSound, _answeredQuestionRightSound, _answeredQuestionWrongSound, _checkpointPassedSound,
        _outOfFuelSound, _roadblockAppearSound, _roadblockQuestionAppearSound, _roadblockRightSound, _roadblockStartSound,
        _lastSecondsSound, _roadblockWrongSound, _upgradeSound, _calculateDestination, _theme;

    /// <summary>
    /// While set, StepTimer uses the longer roadblock limit for the warning sound; a normal
    /// question coming through UpdateBoard clears it.
    /// </summary>
    private bool _roadblockQuestionOn;
    /// <summary>
    /// Handles of the running coin count and the delayed music, kept so that a new station can stop
    /// the previous run before starting its own.
    /// </summary>
    private Coroutine? _scoreCount, _musicBack;
    private bool _started;

    public float TimerTime { get => timerTime; set => timerTime = value; }

    public Dictionary<string, Player> PlayersList
    {
        get => playersList;
        set
        {
            // Null becomes an empty list, so the rest of the class can read it without checks.
            // Before Start the list is only stored, and Start does the seating.
            playersList = value ?? new(StringComparer.Ordinal);
            if (_started) SeatPlayers();
        }
    }

    public Player? MyPlayer => _myPlayer;

    /// <summary>The driver's board: the seat at 0 or the room's owner.</summary>
    public bool IsDriver => _myPlayer is { } me && (me.Owner || me.Position == 0);

    /// <summary>Singular texts while one player rides, plural from two.</summary>
    private bool Plural => playersList.Count >= 2;

    private static Sound_Manager Sound => Sound_Manager.Instance;

    protected override void Start()
    {
        // Set before anything else, so that from here on a new player list is seated at once by
        // the setter.
        _started = true;
        Sound.PlayTheme(_theme, MUSIC_VOLUME);
        if (_bar != null) _bar.FillAmount = 0;
        FillStations();
        SeatPlayers();
    }

    /// <summary>Seats every player of the list and finds this player's own.</summary>
    private void SeatPlayers()
    {
        // Must come first: IsDriver reads _myPlayer. If this player is not in the list, IsDriver
        // is false and the roadblock controls below are hidden.
        _myPlayer = FindMyPlayer();
        if (!IsDriver)
        {
            _startRoadblockButton?.GameObject.SetActive(false);
            _sendButton?.GameObject.SetActive(false);
        }
        // Rebuilt from scratch, so a player missing from a new list no longer receives expressions
        // through an old entry.
        _playersHashtable.Clear();
        foreach (var player in playersList.Values)
        {
            // Skips a position outside the seat array and a seat that is missing or destroyed.
            // Such a player stays in playersList but gets no entry in the seat table.
            if (player.Position < 0 || player.Position >= _players.Length || _players[player.Position] is not { IsAlive: true } seat) continue;
            seat.SetName(player.Name);
            seat.GameObject.SetActive(true);
            seat.SetFaceColor(Me.GetOrvantaColor(player.User));
            seat.SetDefaultAuora();
            _playersHashtable[player.UserId] = seat;
            if (player.Position == 0 && _driversName != null) _driversName.Text = Utilities.Text.FixBiDiText(player.Name);
        }
    }

    private Player? FindMyPlayer()
    {
        var me = Globals.Player.Myself;
        var name = me.User?.Name ?? me.UserName;
        // The exact name is tried first; if it is not a key, each key is put to IsThisMe. Null
        // means this player is not in the list.
        if (playersList.TryGetValue(name, out var mine)) return mine;
        foreach (var (key, player) in playersList)
            if (Utilities.Text.IsThisMe(key)) return player;
        return null;
    }

    // ----- question and timer -----

    public void UpdateBoard(string question, string[] answers)
    {
        // Progress, bar and warning latch are reset together. A stale t would start the new
        // question with a red bar and an early warning.
        t = 0;
        _roadblockQuestionOn = false;
        if (_bar != null) { _bar.FillAmount = 1; _bar.Color = TimerGreen; }
        _startTimer = true;
        _timeAlmostUp = false;
        _roofManager?.RunIdle();
        // Every slot is blanked and locked first, then only those with an answer are filled and
        // unlocked. A question with two answers thus leaves slots 3 and 4 empty and not clickable.
        for (int i = 0; i < _answerTexts.Length; i++)
        {
            if (_answerTexts[i] is { } text) text.Text = "";
            if (_answerButtons[i] is { } button) button.Interactable = false;
        }
        if (_questionText != null) Utilities.Text.FixMultiline(_questionText, question ?? "");
        answers ??= [];
        // The smaller length bounds the loop: answers beyond the fourth are ignored, and a null
        // array was already turned into an empty one.
        for (int i = 0; i < Math.Min(answers.Length, _answerTexts.Length); i++)
        {
            var answer = answers[i] ?? "";
            if (_answerTexts[i] is { } text) Utilities.Text.FixMultiline(text, answer);
            // The highlighted twin gets the same text now, so HighlightAnswer only has to switch
            // it on.
            if (HighlightedText(i) is { } twin) Utilities.Text.FixMultiline(twin, answer);
            if (_answerButtons[i] is { } button) button.Interactable = true;
        }
        foreach (var twin in _answerTextsHighlighted) twin?.SetActive(false);
    }

    /// <summary>
    /// The label is looked up under the twin's first child; a twin without children gives null and
    /// the caller skips it.
    /// </summary>
    private Label? HighlightedText(int index) =>
        _answerTextsHighlighted[index] is { } twin && twin.Transform.ChildCount > 0
            ? twin.Transform.GetChild(0).GameObject.GetComponentInChildren<Label>(true)
            : null;

    /// <summary>
    /// Undoes what results and Halve did: shows the question area again and restores the white that
    /// Halve made transparent. It unlocks all four buttons whatever the answer count, whereas
    /// UpdateBoard unlocks only those that have an answer.
    /// </summary>
    public void ResetAnswers()
    {
        _normalRoot?.SetActive(true);
        for (int i = 0; i < _answerButtons.Length; i++)
        {
            if (_answerButtons[i] is { } button) button.Interactable = true;
            if (_answerTexts[i] is { } text) text.Color = Color.White;
        }
    }

    protected override void Update()
    {
        if (_startTimer) StepTimer(Time.DeltaTime);
        if (fuelDown) StepFuelLevel();
    }

    private void StepTimer(float dt)
    {
        // Part of the whole timer that this frame used: 0.03 s of 24 s is 0.00125. A zero or
        // negative length counts as used up in one step instead of dividing by zero.
        float step = timerTime > 0 ? dt / timerTime : 1;
        if (_bar != null)
        {
            _bar.FillAmount = Math.Max(0, _bar.FillAmount - step);
            _bar.Color = Color.Lerp(TimerGreen, TimerRed, Math.Clamp(t, 0, 1));
        }
        if (t < 1) t += step;
        // The question kind decides the limit, which is compared with elapsed seconds: t of 0.625
        // on a 24 second timer is 15 seconds.
        float limit = _roadblockQuestionOn ? LAST_SECONDS_ROADBLOCK : LAST_SECONDS;
        // The small tolerance covers rounding in the summed steps, so a total that lands just
        // under the limit still triggers the sound on that frame.
        if (!_timeAlmostUp && t * timerTime >= limit - 1e-4f)
        {
            _timeAlmostUp = true;
            Sound.PlaySound(_lastSecondsSound);
        }
    }

    /// <summary>
    /// Freezes the bar where it stands; callers that want it empty call EmptyBar as well.
    /// </summary>
    public void StopTimer()
    {
        _startTimer = false;
        _timeAlmostUp = false;
    }

    /// <summary>The timer bar shows nothing left.</summary>
    private void EmptyBar()
    {
        if (_bar != null) _bar.FillAmount = 0;
    }

    /// <summary>
    /// Takes the answer number from 1 to 4. Any other number still plays the sound but highlights
    /// nothing.
    /// </summary>
    public void HighlightAnswer(int answer)
    {
        Sound.PlaySound(_answeredQuestionSound);
        if (answer is >= 1 and <= 4) _answerTextsHighlighted[answer - 1]?.SetActive(true);
    }

    // ----- results -----

    public void UpdatePlayersBehaviours(object? answersArrayList)
    {
        // The payload arrives untyped; anything that is not a sequence of Answer is logged and
        // leaves the board as it was.
        if (answersArrayList is not IEnumerable<Answer> answers)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Update Players Behaviours >> Wrong parameter type!");
            return;
        }
        _normalRoot?.SetActive(false);
        int right = 0, count = 0;
        foreach (var answer in answers)
        {
            if (answer == null) continue;
            // Counted before the seat lookup, so answers from players without a seat still weigh
            // in the km picture and in the roof's reaction.
            count++;
            bool isRight = answer.Status == 1;
            if (isRight) right++;
            if (!_playersHashtable.TryGetValue(answer.UserId, out var seat) || !seat.IsAlive) continue;
            // Only this player's own answer makes a sound. Any status other than 1 plays the
            // wrong-answer sound, including 0, whose expression is surprise.
            if (_myPlayer != null && answer.UserId == _myPlayer.UserId)
                Sound.PlaySound(isRight ? _answeredQuestionRightSound : _answeredQuestionWrongSound);
            switch (answer.Status)
            {
                case -1:
                    seat.CreateExpression(Player_Behaviour.SAD);
                    Executor.QueueExecution(seat.ChangeSeat, false);
                    break;
                case 0:
                    seat.CreateExpression(Player_Behaviour.SURPRISED);
                    break;
                case 1:
                    seat.CreateExpression(Player_Behaviour.HAPPY);
                    Executor.QueueExecution(seat.ChangeSeat, true);
                    break;
            }
        }
        if (right >= 1 && _KmImage != null)
        {
            // Each right answer is worth 10 in the picture's name, so three right answers load the
            // picture ending in 30. With none right the picture is left alone.
            _KmImage.Sprite = Resources.LoadSprite(Ride_Pictures.MapKm + (10 * right).ToString(CultureInfo.InvariantCulture));
            _KmImage.GameObject.SetActive(true);
            _KmImage.GetComponent<Animator>()?.SetTrigger("show");
        }
        EmptyBar();
        if (OwnRoof() is { } roof)
        {
            // All right plays the checkpoint animation, some right the right-answer one, none the
            // wrong-answer one. Three of four gives the middle case; the count test keeps an empty
            // list, where 0 equals 0, from passing as all right.
            if (right == count && count > 0) Executor.QueueExecution(roof.Checkpoint);
            else if (right > 0) Executor.QueueExecution(roof.RightAnswer);
            else Executor.QueueExecution(roof.WrongAnswer);
        }
    }

    private Roof_Manager? OwnRoof() =>
        _myPlayer != null && _playersHashtable.TryGetValue(_myPlayer.UserId, out var seat) && seat.IsAlive ? seat.Roof : null;

    // ----- upgrades -----

    public void EnablePowerup(object? parameters)
    {
        // Expects exactly two items, the upgrade command and a chat panel. If the second is not a
        // chat panel, the board's own _chat is used.
        if (parameters is not object?[] { Length: 2 } pair || pair[0] is not string name)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Enable Powerup >> Wrong parameter type!");
            return;
        }
        // An unknown command keeps these defaults: no button is enabled, but the chat message
        // still goes out without an upgrade name and in the fallback color.
        string middle = "";
        var color = OtherUpgradeColor;
        switch (name)
        {
            case UP_5050: Upgrade(_5050Button)?.EnableUpgrade(UpgradeType.FiftyFifty); middle = UPGRADE_FIFTY; color = FiftyColor; break;
            case UP_FUEL: Upgrade(_extraFuelButton)?.EnableUpgrade(UpgradeType.ExtraFuel); middle = UPGRADE_FUEL; color = FuelColor; break;
            case UP_NEXT_Q: Upgrade(_newQuestionButton)?.EnableUpgrade(UpgradeType.NextQuestion); middle = UPGRADE_QUESTION; color = QuestionColor; break;
        }
        if ((pair[1] as Chats_List_Panel ?? _chat) is { IsAlive: true } chat)
            Executor.QueueExecution(chat.GenerateChatUI, new object?[] { "", UPGRADE_GOT + middle + UPGRADE_ASK_DRIVER, color });
    }

    /// <summary>
    /// Null when the button or its Powerup_Button is absent, which the callers pass over with a
    /// conditional call.
    /// </summary>
    private static Powerup_Button? Upgrade(Button? button) => button?.GetComponent<Powerup_Button>();

    public void EnableUpgrades()
    {
        // Only the driver's buttons are unlocked, and of those only the ones whose Enabled is set.
        // DisableUpgrades has no such test and locks them on every board.
        if (!IsDriver) return;
        foreach (var button in UpgradeButtons())
            if (button.Enabled) button.Interactable = true;
    }

    public void DisableUpgrades()
    {
        foreach (var button in UpgradeButtons()) button.Interactable = false;
    }

    private IEnumerable<Button> UpgradeButtons()
    {
        if (_5050Button != null) yield return _5050Button;
        if (_newQuestionButton != null) yield return _newQuestionButton;
        if (_extraFuelButton != null) yield return _extraFuelButton;
    }

    /// <summary>
    /// Tells whether the upgrade may be used now. A refusal also has a visible effect: it writes
    /// the reason into the button's tooltip and plays it, so this is not a silent query.
    /// </summary>
    public bool IsUpgradeActive(string powerupCommand, int accumilatedKM)
    {
        (Button? button, Animator? tooltip, string text) = powerupCommand switch
        {
            UP_FUEL => (_extraFuelButton, _extraFuelAnimator, TOOLTIP_FUEL),
            UP_NEXT_Q => (_newQuestionButton, _newQuestionAnimator, TOOLTIP_QUESTION),
            UP_5050 => (_5050Button, _5050Animator, TOOLTIP_FIFTY),
            _ => (null, null, ""),
        };
        if (button == null) return false;
        // Extra fuel has one more condition than the others: it is refused while _maxedFuel is
        // set, even if its button is usable.
        bool allowed = Upgrade(button)?.Usable == true && (powerupCommand != UP_FUEL || !_maxedFuel);
        if (allowed) return true;
        // The lookup cannot miss, as an unknown command returned above with no button. For fuel at
        // 400 km, 550 - 400 gives 150 left to show; at zero or below, TOOLTIP_ACTIVE is shown
        // instead.
        int left = UpgradeThresholds[powerupCommand] - accumilatedKM;
        var message = left > 0 ? text.Replace("X", left.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : TOOLTIP_ACTIVE;
        if (tooltip != null)
        {
            if (tooltip.GetComponentInChildren<Label>(true) is { } label) Utilities.Text.FixMultiline(label, message);
            tooltip.SetTrigger("tooltip");
        }
        return false;
    }

    public void Halve(int answerA, int answerB)
    {
        foreach (var n in new[] { answerA, answerB })
        {
            // Numbers outside 1 to 4 are skipped, so a single answer can be removed by passing 0
            // for the other.
            if (n is < 1 or > 4) continue;
            if (_answerButtons[n - 1] is { } button) button.Interactable = false;
            // The text is made transparent rather than cleared, and ResetAnswers brings it back by
            // setting the color to white.
            if (_answerTexts[n - 1] is { } text) text.Color = text.Color.WithAlpha(0);
        }
        Upgrade(_5050Button)?.DisableUpgrade(UpgradeType.FiftyFifty);
        Sound.PlaySound(_upgradeSound);
    }

    /// <summary>
    /// Only spends the upgrade and plays the sound; the new question itself arrives through
    /// UpdateBoard.
    /// </summary>
    public void ReplaceQuestion()
    {
        Upgrade(_newQuestionButton)?.DisableUpgrade(UpgradeType.NextQuestion);
        Sound.PlaySound(_upgradeSound);
    }

    public void ExtraFuel()
    {
        Upgrade(_extraFuelButton)?.DisableUpgrade(UpgradeType.ExtraFuel);
        Sound.PlaySound(_upgradeSound);
    }

    // ----- stations -----

    public void UpdateCheckPointData(int num, int coins)
    {
        _ = num; // the station's number is the server's; the board shows the coins
        // Comes before the station sound, which it would otherwise cut off.
        Sound.StopAllSoundsEffects();
        Sound.PlaySound(_checkpointPassedSound);
        StopCoroutine(_scoreCount);
        // Counts from the number now on the label, so the display carries on instead of restarting
        // at zero. It needs an active board because the count runs as a coroutine.
        if (IsActiveAndEnabled && _checkpointCoinsCounter != null) _scoreCount = StartCoroutine(ScoreUp(ShownCoins(), coins));
        if (_sendButton != null) _sendButton.Interactable = true;
        // Clearing the flag at the end makes the roof and map steps happen once per checkpoint;
        // another call before it is set again changes only sound and coins.
        if (_checkpoint)
        {
            _roofManager?.Checkpoint();
            _mapManager?.CheckpointPassed();
            _checkpoint = false;
        }
        // Restarting the wait means that when stations come close together, the theme returns 7
        // seconds after the last of them.
        StopCoroutine(_musicBack);
        if (IsActiveAndEnabled) _musicBack = StartCoroutine(MusicBack());
    }

    private IEnumerator MusicBack()
    {
        yield return new WaitForSeconds(MUSIC_BACK_AFTER_CHECKPOINT);
        Sound.PlayTheme(_theme, MUSIC_VOLUME);
        Sound.ResumeTheme();
    }

    private int ShownCoins()
    {
        // Reverses Thousands: "5,000" loses its comma and parses to 5000. An empty or unreadable
        // label counts as 0.
        var shown = (_checkpointCoinsCounter?.Text ?? "").Replace(",", "", StringComparison.Ordinal);
        return int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>The count's step by target; above a million the count ends at once.</summary>
    public static int ScoreStep(int targetScore) => targetScore switch
    {
        <= 1_000 => 5,
        <= 10_000 => 50,
        <= 100_000 => 500,
        <= 1_000_000 => 5_000,
        _ => 0,
    };

    /// <summary>Counts the coins up, one step a frame, and ends on the target itself.</summary>
    public IEnumerator ScoreUp(int initiaScore, int targetScore)
    {
        // Chosen by the target alone, so counting from zero to the top of any band takes 200
        // steps: 1,000 by 5 or 1,000,000 by 5,000.
        int step = ScoreStep(targetScore);
        int value = initiaScore;
        // From 1,000 to 5,000 the step is 50, so the label runs 1,050 to 4,950 and the final write
        // sets 5,000. A target at or below the start, or a step of 0, skips straight to that
        // write.
        while (step > 0 && value < targetScore)
        {
            value += step;
            if (value >= targetScore) break;
            SetCoinsCounter(value);
            yield return new WaitForSeconds(targetScore > 0 ? 1f / targetScore : 0);
        }
        SetCoinsCounter(targetScore);
        _scoreCount = null;
    }

    private void SetCoinsCounter(int value)
    {
        if (_checkpointCoinsCounter != null) _checkpointCoinsCounter.Text = Thousands(value);
    }

    public static string Thousands(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public void SetCheckpointDetails(int coins)
    {
        // Amounts outside these cases, such as 0 or 1,000,000, give null and leave the station
        // text as it was, while the end-game text below is rewritten for any amount.
        string? text = coins switch
        {
            (>= 500 and <= 10_000) or 500_000 => (Plural ? CHECKPOINT_PLURAL : CHECKPOINT_SINGLE).Replace("X", Thousands(coins), StringComparison.Ordinal),
            >= 10_001 and <= 100_000 => Plural ? CHECKPOINT_PRO_PLURAL : CHECKPOINT_PRO_SINGLE,
            _ => null,
        };
        if (text != null && _checkpointDesc != null) Utilities.Text.FixMultiline(_checkpointDesc, text);
        if (_endGameDesc != null)
            Utilities.Text.FixMultiline(_endGameDesc, (Plural ? END_GAME_PLURAL : END_GAME_SINGLE).Replace("X", coins.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        if (_checkpointCoins != null)
        {
            _checkpointCoins.Sprite = Resources.LoadSprite(Ride_Pictures.Coins(coins));
            // Follows the sprite change because the native size is taken from the sprite now set.
            _checkpointCoins.SetNativeSize();
        }
    }

    // ----- seats leaving -----

    public void RemoveUser(object? parameters)
    {
        if (parameters is not object?[] { Length: 2 } pair || pair[0] is not string name || !TryInt(pair[1], out var userId))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Remove User >> Wrong parameter type!");
            return;
        }
        // Seats are compared by the name they display, so the incoming name goes through the same
        // text fixing first. The user id serves only the seat table.
        var shown = Utilities.Text.FixBiDiText(name);
        for (int i = 0; i < _players.Length; i++)
        {
            if (_players[i] is not { IsAlive: true } seat) continue;
            if (!string.Equals(seat.ShownName, shown, StringComparison.OrdinalIgnoreCase)) continue;
            GameObject.Destroy(seat.GameObject);
            // The emptied slot is skipped by later seating and removal, so the destroyed seat is
            // not touched again.
            _players[i] = null;
        }
        // The seat is matched without regard to case, so the list is too.
        foreach (var key in playersList.Keys.Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList())
            playersList.Remove(key);
        // With the entry gone, a late answer from this user finds no seat, and NoFuel counts one
        // player fewer for its wording.
        _playersHashtable.Remove(userId);
    }

    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case int i: result = i; return true;
            // A long is accepted only if it fits an int: 3,000,000,000 falls through to the
            // default and fails instead of wrapping to another user's id.
            case long l when l is >= int.MinValue and <= int.MaxValue: result = (int)l; return true;
            case string s: return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            default: result = 0; return false;
        }
    }

    // ----- endings -----

    public void RoadBlockFailed(bool isTimeout, int kmAccumilated, int coinsAccumilated)
    {
        _ = kmAccumilated;
        // The reward text is prepared here, but this method does not change the screen; it only
        // stops the timer and theme and explains the failure.
        FillReward(coinsAccumilated);
        HideKeyobard();
        Sound.StopTheme();
        Sound.PlaySound(_roadblockWrongSound);
        StopTimer();
        var text = isTimeout
            ? Plural ? ROADBLOCK_TIMEOUT_PLURAL : ROADBLOCK_TIMEOUT_SINGLE
            : Plural ? ROADBLOCK_WRONG_PLURAL : ROADBLOCK_WRONG_SINGLE;
        if (_roadBlockDescription != null) Utilities.Text.FixMultiline(_roadBlockDescription, text);
        EmptyBar();
    }

    public void NoFuel(int coinsAccumilated, int kmAccumilated)
    {
        _ = kmAccumilated;
        Sound.PlaySound(_outOfFuelSound);
        // Counts seated players, while Plural counts the whole list.
        bool plural = _playersHashtable.Count >= 2;
        (string Single, string Plural)? texts = coinsAccumilated switch
        {
            0 => NoFuelZero,
            >= 500 and <= 10_000 => NoFuelLow,
            >= 10_001 and <= 100_000 => NoFuelGood,
            500_000 => NoFuelClose,
            _ => null,
        };
        // Coins outside the listed ranges, such as 200,000, leave the label's earlier text in
        // place.
        if (texts is { } pair && _noFuelDescription != null) Utilities.Text.FixMultiline(_noFuelDescription, plural ? pair.Plural : pair.Single);
        FillReward(coinsAccumilated);
        _transitionManager?.GameLostTransition(coinsAccumilated);
        Sound.PlaySound(_outOfFuelSound);
    }

    public void LostError(int coinsAccumilated, int kmAccumilated)
    {
        _ = kmAccumilated;
        // Error and idle endings reuse the out-of-fuel label, since all three lead to the same
        // lost transition. This one, unlike NoFuel and LostIdle, leaves the reward text untouched.
        if (_noFuelDescription != null) Utilities.Text.FixMultiline(_noFuelDescription, LOST_ERROR);
        _transitionManager?.GameLostTransition(coinsAccumilated);
    }

    public void LostIdle(int coinsAccumilated, int kmAccumilated)
    {
        _ = kmAccumilated;
        if (_noFuelDescription != null) Utilities.Text.FixMultiline(_noFuelDescription, LOST_IDLE);
        FillReward(coinsAccumilated);
        _transitionManager?.GameLostTransition(coinsAccumilated);
    }

    public void WinGame()
    {
        StopTimer();
        // Reaching the destination takes the last reward, index 8, directly, without passing any
        // coins to FillReward.
        WriteReward(_millionAdDesc, _millionAdTemplate, 8);
        Sound.StopAllSoundsEffects();
        Sound.ResumeTheme();
        Sound.PlaySound(_checkpointPassedSound);
        if (_winDescription != null) Utilities.Text.FixMultiline(_winDescription, Plural ? WIN_PLURAL : WIN_SINGLE);
        _transitionManager?.GameWinTransition();
        _winParty?.SetActive(true);
    }

    // ----- rewards -----

    /// <summary>The reward amount offered for the coins won, into the lost or the won description.</summary>
    private void FillReward(int coins)
    {
        // Matches exact station amounts only; anything else, such as 750, leaves the descriptions
        // unchanged. Zero goes to the lost text, a million to its own, the rest to the won text.
        switch (coins)
        {
            case 0: WriteReward(_lostAdDesc, _lostAdTemplate, 0); break;
            case 500: WriteReward(_wonAdDesc, _wonAdTemplate, 1); break;
            case 1000: WriteReward(_wonAdDesc, _wonAdTemplate, 2); break;
            case 5000: WriteReward(_wonAdDesc, _wonAdTemplate, 3); break;
            case 10000: WriteReward(_wonAdDesc, _wonAdTemplate, 4); break;
            case 50000: WriteReward(_wonAdDesc, _wonAdTemplate, 5); break;
            case 100000: WriteReward(_wonAdDesc, _wonAdTemplate, 6); break;
            case 500000: WriteReward(_wonAdDesc, _wonAdTemplate, 7); break;
            case 1000000: WriteReward(_millionAdDesc, _millionAdTemplate, 8); break;
        }
    }

    private void WriteReward(Label? description, string template, int entry)
    {
        // A shorter list from SetAdsArray is allowed: a stage beyond its end simply writes
        // nothing.
        if (description == null || entry >= _adsArray.Length) return;
        if (!int.TryParse(_adsArray[entry], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            Utilities.Text.DebugMessage("warning", $"{DateTime.UtcNow} >> Trivia Board >> reward amount '{_adsArray[entry]}' is not a number");
            return;
        }
        // Starts from the template because the label's own X is gone after the first write. With
        // the default amounts, 5,000 coins use entry 3 and show 2,500.
        Utilities.Text.FixMultiline(description, template.Replace("X", Thousands(amount), StringComparison.Ordinal));
    }

    public void AdWatched(int coins)
    {
        if (_adWatchedText != null) Utilities.Text.FixMultiline(_adWatchedText, AD_WATCHED + Thousands(coins) + AD_WATCHED_COINS);
        _adWatchedPanel?.SetActive(true);
    }

    public void SetAdsArray(object? adsArray)
    {
        switch (adsArray)
        {
            // Both accepted forms are copied, so later changes to the caller's collection do not
            // reach the board. A wrong type is logged and the current amounts stay.
            case string[] texts: _adsArray = (string[])texts.Clone(); break;
            case IEnumerable<string> list: _adsArray = list.ToArray(); break;
            default: Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} >> Trivia Board >> Set Ads Array >> Wrong parameter type!"); break;
        }
    }

    // ----- other -----

    public void StopRoofAnimation() => _roofManager?.EndGame();

    /// <summary>
    /// The area is deactivated, not destroyed, so it can be shown again and the reference to it
    /// stays usable.
    /// </summary>
    public void RemoveExitButton() => _exitArea?.SetActive(false);

    public void PlayIntroSound() => Sound.PlaySound(_calculateDestination);
}
