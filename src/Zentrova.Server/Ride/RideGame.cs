/*
 * Runs one trivia ride as a state machine around Phase. PlayerEntered seats players, and Tick or
 * the driver's "start" calls Start; after the intro, AskQuestion, CloseQuestion and Arrive form a
 * loop that moves km, fuel and coins until something calls End. Player messages come in through
 * Command, while timers set with GameTimers push the ride on when nobody acts; both can reach the
 * same step, so those steps check Phase first and the later caller does nothing. The player list,
 * the open question and the counters are shared without a lock because calls come one at a time
 * from the room's queue. Results go out through IRideRoom as messages, room variables and stored
 * progress.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Content;
using Zentrova.Server.Extensions;
using Zentrova.Server.Games;

namespace Zentrova.Server.Ride;

/// <summary>
/// The usual path is Waiting, Intro, then Question and Pause in turn, with RoadblockAnnounced and
/// RoadblockQuestion between two questions where the route has a roadblock. Ended and CalledOff are
/// final: nothing here leads out of them.
/// </summary>
public enum RidePhase
{
    Waiting,
    /// <summary>
    /// The driver left before the start. Unlike Ended, this is set by Depart directly, so no
    /// progress is stored and the room's Finished is not called.
    /// </summary>
    CalledOff,
    Intro,
    Question,
    /// <summary>
    /// A question or roadblock was settled and the next step waits on a timer. Answers arriving now
    /// are ignored.
    /// </summary>
    Pause,
    RoadblockAnnounced,
    RoadblockQuestion,
    Ended,
}

/// <summary>The "info" codes of the "endGame" status.</summary>
public static class EndCodes
{
    /// <summary>
    /// Sent only to the player put out for missing too many questions in a row; the ride may go on
    /// for the others.
    /// </summary>
    public const int NotParticipating = 1;
    public const int UserExit = 2;
    /// <summary>
    /// Sent to those left when the driver departs from a running ride, since the ride cannot go on
    /// without him.
    /// </summary>
    public const int OwnerExit = 3;
    public const int NoFuel = 7;
    /// <summary>
    /// Used when the deck has no question or roadblock to give, and by Fail.
    /// </summary>
    public const int GeneralError = 10;
}

/// <summary>
/// One trivia ride: the waiting room, the questions, km, fuel, stations, roadblocks, upgrades and endings.
/// A plain object driven by its room: every method runs inside the room's queue, and every timer it sets
/// comes back there and checks that the ride is still where the timer left it.
/// </summary>
public sealed class RideGame : IRoomGame
{
    /// <summary>The game chat's built-in phrases a bot may say (ids of triviaChatGame.xml).</summary>
    private static readonly IReadOnlyList<int> BotPhrases = [1, 2, 3, 4, 5, 6, 7, 8, 9];

    private readonly IRideRoom _room;
    private readonly TimeProvider _clock;
    private readonly RideOptions _options;
    private readonly Random _random;
    private readonly QuestionDeck _deck;
    private readonly string _ownerKey;
    /// <summary>
    /// Kept sorted by seat. It also holds players whose connection dropped, marked Away, until they
    /// come back, their window runs out or the ride ends.
    /// </summary>
    private readonly List<RidePlayer> _players = [];
    /// <summary>
    /// Upgrades whose km mark was reached. Together with _upgradesUsed it gives each upgrade one
    /// use per ride: it must be in this set and not yet in the other.
    /// </summary>
    private readonly HashSet<string> _upgradesOpen = [];
    private readonly HashSet<string> _upgradesUsed = [];
    private readonly GameTimers _timers;
    private int _countdown;
    private long _openedAt;
    private int _topic = int.Parse(Lobby.GameRooms.FirstDestination, CultureInfo.InvariantCulture);
    private int _km;
    private int _fuel;
    /// <summary>
    /// The tank's size, fixed at the start from the number of players then; it does not shrink when
    /// somebody leaves, and extra fuel never goes above it.
    /// </summary>
    private int _maxFuel;
    /// <summary>
    /// The prize of the last station reached, shared by the whole ride. Stations replace this value
    /// rather than add to it.
    /// </summary>
    private int _coins;
    /// <summary>
    /// Index into RideRules.Route of the station ahead. Because it goes up as a station is reached,
    /// it then equals that station's number counted from 1, which is what Checkpoint is given.
    /// </summary>
    private int _nextStation;
    private int _botsMade;
    /// <summary>
    /// Set only while Phase is Question; CloseQuestion and End clear it.
    /// </summary>
    private AskedQuestion? _question;
    private RoadblockQuestion? _roadblock;
    private Station? _roadblockStation;

    public RideGame(IRideRoom room, QuestionBank bank, RideOptions options, string ownerKey, TimeProvider clock, Random random)
    {
        _room = room;
        _timers = new GameTimers(room);
        _clock = clock;
        _options = options;
        _random = random;
        _ownerKey = ownerKey;
        _deck = new QuestionDeck(bank, random);
    }

    public RidePhase Phase { get; private set; } = RidePhase.Waiting;

    public int Km => _km;

    public int Fuel => _fuel;

    public int Coins => _coins;

    /// <summary>
    /// Decides whether a dropped account keeps its seat: outside these phases PlayerLeft treats a
    /// lost connection like a normal exit.
    /// </summary>
    public bool IsRunning => Phase is RidePhase.Intro or RidePhase.Question or RidePhase.Pause or RidePhase.RoadblockAnnounced or RidePhase.RoadblockQuestion;

    public bool IsOver => Phase is RidePhase.Ended or RidePhase.CalledOff;

    /// <summary>The open question's right answer (1 to 4), for the server's own use; 0 when none is open.</summary>
    public int RightAnswer => Phase == RidePhase.Question && _question is { } q ? q.Right : 0;

    /// <summary>The open roadblock's answer, for the server's own use.</summary>
    public string? RoadblockAnswer => Phase == RidePhase.RoadblockQuestion ? _roadblock?.Answer : null;

    public IReadOnlyList<GameUser> Players => _players.Select(p => p.User).ToArray();

    /// <summary>The room opened: the waiting room counts down.</summary>
    public void Open()
    {
        // At least one second, so a setting of zero or less still goes through Tick. Tick applies
        // the same minimum, and the two must agree.
        _countdown = Math.Max(1, _options.WaitingSeconds);
        _openedAt = _clock.GetTimestamp();
        _room.SetVariable("topic", _topic.ToString(CultureInfo.InvariantCulture));
        _room.SetVariable("CM", _countdown.ToString(CultureInfo.InvariantCulture));
        _timers.After(TimeSpan.FromSeconds(1), Tick);
    }

    public void PlayerEntered(GameUser user)
    {
        // A returning player is already seated, because Rejoin gives him the seat before he is let
        // into the room, so his entry must not seat him twice.
        if (Find(user.UserId) is not null)
        {
            return;
        }
        if (Phase != RidePhase.Waiting || _players.Count >= RideRules.Seats)
        {
            // The lobby lets nobody into a ride that began; a late arrival is sent back.
            _room.Remove(user.UserId);
            return;
        }
        Seat(user);
    }

    /// <summary>A user left the room; <paramref name="dropped"/> when the connection ended rather than the player leaving.</summary>
    public void PlayerLeft(int userId, bool dropped)
    {
        // Idle players and bots are taken off the list before the room removes them, so a report
        // of their leaving ends here and is not handled twice.
        if (Find(userId) is not { } player)
        {
            return;
        }
        // Only an account can be recognised when it comes back, so a guest who drops loses his
        // seat at once, as does anyone who leaves on purpose.
        if (IsRunning && dropped && player.User.AccountId is not null)
        {
            player.Away = true;
            var drop = ++player.Drops;
            _room.HoldSeat(player.User.AccountId.Value, held: true);
            // Set on the room and not through _timers, because _timers is cancelled at every
            // question and would take the rejoin window with it. Rejoin and Release dispose of it.
            player.Expiry = _room.Schedule(_options.RejoinWindow, () =>
            {
                // Only the window of this drop: a player who came back and dropped again has a fresh one.
                if (player.Away && player.Drops == drop && _players.Contains(player))
                {
                    Depart(player);
                }
            });
            // The others may all have answered and been waiting for this player only.
            CloseQuestionIfAllAnswered();
            return;
        }
        Depart(player);
    }

    /// <summary>Whether an account that lost its connection still holds a seat here.</summary>
    public bool HoldsSeat(int accountId) => _players.Any(p => p.Away && p.User.AccountId == accountId);

    /// <summary>
    /// Gives an away account its seat back under its new user, before the user is let into the room, so the room
    /// it is shown already seats it; false when it holds none. <see cref="Welcome"/> follows once it is inside.
    /// </summary>
    public bool Rejoin(GameUser user)
    {
        // Matched by account, since the user id changes with the new connection. An answer given
        // before the drop is kept, so he cannot answer the same question again.
        if (user.AccountId is not { } accountId || _players.FirstOrDefault(p => p.Away && p.User.AccountId == accountId) is not { } player)
        {
            return false;
        }
        player.Expiry?.Dispose();
        player.Expiry = null;
        player.Away = false;
        _room.HoldSeat(accountId, held: false);
        player.User = user;
        // Questions missed before the drop do not count towards being put out for idling.
        player.Missed = 0;
        // In the room he is given, so his own screen finds his seat under his new id; told again below to the rest.
        PublishSeating();
        return true;
    }

    /// <summary>Catches a player who came back up with the ride: its start, and the question or roadblock open now.</summary>
    public void Welcome(int userId)
    {
        if (!IsRunning || Find(userId) is null)
        {
            return;
        }
        // Told again now that he is in the room: the others can only seat a player they can find there.
        PublishSeating();
        _room.Send(userId, RideReplies.Command("startIntro"));
        _room.Send(userId, RideReplies.AdTable());
        // The messages are replayed in the order the others got them: the intro first, then
        // "start" if the questions have begun. In Pause nothing more is sent, and he joins in with
        // the next message to all.
        if (Phase != RidePhase.Intro)
        {
            _room.Send(userId, RideReplies.Command("start"));
        }
        switch (Phase)
        {
            case RidePhase.Question when _question is not null:
                _room.Send(userId, RideReplies.Turn(_question));
                break;
            case RidePhase.RoadblockAnnounced:
                _room.Send(userId, RideReplies.RoadblockInit());
                break;
            case RidePhase.RoadblockQuestion when _roadblock is not null:
                _room.Send(userId, RideReplies.RoadblockInit());
                _room.Send(userId, RideReplies.RoadblockQuiz(_roadblock));
                break;
        }
    }

    public void Command(int userId, string command, JsonObject data)
    {
        var player = Find(userId);
        // A user without a seat is refused before the command is even looked at; the single
        // commands then check role, phase and fields themselves.
        if (player is null || player.Away)
        {
            _room.Refuse(userId, ErrorCodes.NotAllowed, "not seated in this ride");
            return;
        }
        switch (command)
        {
            case "setTopic": SetTopic(player, data); break;
            case "start": StartByDriver(player, data); break;
            case "ready": Ready(player); break;
            case "answer": Answer(player, data); break;
            case "activateUpgrade": ActivateUpgrade(player, data); break;
            case "startRoadblock": StartRoadblock(player, data); break;
            case "answerRoadblock": AnswerRoadblock(player, data); break;
            case "addBot": AddBot(player); break;
            default: _room.Refuse(userId, ErrorCodes.UnknownCommand, $"the ride has no command \"{command}\""); break;
        }
    }

    /// <summary>The driver's typed roadblock answer, mirrored to the others as the room variable "RB".</summary>
    public void MirrorRoadblockAnswer(int userId, string? text)
    {
        if (Find(userId) is not { IsDriver: true } || Phase != RidePhase.RoadblockQuestion || _roadblock is null)
        {
            _room.Refuse(userId, ErrorCodes.NotAllowed, "only the driver types, and only during a roadblock question");
            return;
        }
        // Shown to every passenger, so it keeps to the rule of chat lines: no controls, line breaks or bidi tricks.
        var clean = UserText.CleanChat(text);
        // Cut to the length of the right answer: for an answer of 5 characters, a typed text of 8
        // is shown as its first 5.
        var limited = clean.Length > _roadblock.Answer.Length ? clean[.._roadblock.Answer.Length] : clean;
        _room.SetVariable("RB", limited);
    }

    /// <summary>The advertisement reward after the ride: its coins once per player, or null.</summary>
    public int? ClaimAdReward(int userId)
    {
        // Bots and guests have no account and get null, and so does anyone no longer on the player
        // list, such as a player who was away when the ride ended.
        if (Phase != RidePhase.Ended || Find(userId) is not { User.AccountId: not null } player || player.AdClaimed)
        {
            return null;
        }
        player.AdClaimed = true;
        return RideRules.AdReward(_coins);
    }

    /// <summary>The room is gone: what was won is stored and every timer stops.</summary>
    public void Abandon()
    {
        // In a ride already over, End has done its work, or the ride was called off and has
        // nothing to store; a second End would send the ending again.
        if (!IsOver)
        {
            End(code: null);
        }
        _timers.Cancel();
    }

    /// <summary>The rules failed: the ride ends for everyone with the general error.</summary>
    public void Fail()
    {
        if (IsOver)
        {
            return;
        }
        End(EndCodes.GeneralError);
    }

    // ----- waiting room -----

    private void Tick()
    {
        if (Phase != RidePhase.Waiting)
        {
            return;
        }
        // Counted from the opening, not by ticks, so a late tick never stretches the wait.
        var elapsed = _clock.GetElapsedTime(_openedAt);
        // Rounded up, so the last second shows as 1 and the start comes at 0. With 30 seconds to
        // wait and 10.3 gone, 19.7 are left and 20 is shown.
        var left = (int)Math.Ceiling(Math.Max(_options.WaitingSeconds, 1) - elapsed.TotalSeconds);
        if (left <= 0)
        {
            Start();
            return;
        }
        if (left != _countdown)
        {
            _countdown = left;
            _room.SetVariable("CM", left.ToString(CultureInfo.InvariantCulture));
        }
        // Aims at the moment the shown number changes, not one second from now. In the same
        // example, 30 - 20 + 1 = 11 seconds after opening, less 10.3, gives 0.7 seconds. A tick
        // that comes late therefore shortens the next gap and the error does not build up.
        var untilNext = TimeSpan.FromSeconds(Math.Max(_options.WaitingSeconds, 1) - left + 1) - elapsed;
        _timers.After(untilNext > TimeSpan.Zero ? untilNext : TimeSpan.FromMilliseconds(1), Tick);
    }

    private void SetTopic(RidePlayer player, JsonObject data)
    {
        if (!DriverWhile(player, RidePhase.Waiting, "setTopic"))
        {
            return;
        }
        if (data.GetInt("topic") is not { } topic || topic < QuestionBank.FirstTopic || topic > QuestionBank.LastTopic)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "setTopic needs \"topic\" = \"5\" to \"8\"");
            return;
        }
        // Choosing the topic already set sends nothing, which spares the room and the lobby's list
        // a needless update.
        if (topic == _topic)
        {
            return;
        }
        _topic = topic;
        _room.SetVariable("topic", topic.ToString(CultureInfo.InvariantCulture));
        _room.SetDestination(topic);
    }

    private void StartByDriver(RidePlayer player, JsonObject data)
    {
        if (!DriverWhile(player, RidePhase.Waiting, "start"))
        {
            return;
        }
        if (data.GetText("type") != "cab")
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "start needs \"type\" = \"cab\"");
            return;
        }
        Start();
    }

    private void AddBot(RidePlayer player)
    {
        if (!DriverWhile(player, RidePhase.Waiting, "addBot"))
        {
            return;
        }
        // MakeBot does the seating as part of this test, so reaching the end of the condition with
        // a bot means it is already in the ride.
        if (_players.Count >= RideRules.Seats || MakeBot() is null)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.NotAllowed, "no free seat for a bot");
        }
    }

    private RidePlayer? MakeBot()
    {
        var used = _players.Select(p => p.User.Name).ToHashSet(StringComparer.Ordinal);
        // The first listed name nobody in the ride has. The counter goes up only when all listed
        // names are taken, and numbers the substitute names.
        var name = Bots.Names.FirstOrDefault(n => !used.Contains(n)) ?? $"בוט-{++_botsMade}";
        return _room.SeatBot(name) is { } bot ? Seat(bot) : null;
    }

    private RidePlayer Seat(GameUser user)
    {
        // The driver is the user whose owner key the room carries. A second user with the same key
        // is seated as a passenger, because there is one driver at most.
        var isDriver = user.OwnerKey == _ownerKey && !user.IsBot && !_players.Any(p => p.IsDriver);
        // Seat 1 is kept for the driver and the others take the lowest free seat from 2 up: with 2
        // and 4 taken, the next passenger gets 3.
        var seat = isDriver ? 1 : Enumerable.Range(2, RideRules.Seats - 1).First(s => _players.All(p => p.Seat != s));
        var player = new RidePlayer(user, seat, isDriver);
        _players.Add(player);
        _players.Sort((a, b) => a.Seat.CompareTo(b.Seat));
        PublishSeating();
        return player;
    }

    private void Start()
    {
        if (Phase != RidePhase.Waiting)
        {
            return;
        }
        _timers.Cancel();
        // Bots must be seated before the fuel is worked out below, because they count as players
        // there. The loop ends when the seats are full or the room gives no more bots.
        if (_options.BotsWhenAlone && _players.Count == 1)
        {
            while (_players.Count < RideRules.Seats && MakeBot() is not null)
            {
            }
        }
        Phase = RidePhase.Intro;
        _fuel = _maxFuel = RideRules.FuelPerPlayer * _players.Count;
        _room.Unlist();
        _room.SetVariable("CM", null);
        _room.SetVariable("status", "running");
        _room.SetVariable("km", "0");
        _room.SetVariable("fuel", _fuel.ToString(CultureInfo.InvariantCulture));
        _room.SendToAll(RideReplies.Command("startIntro"));
        foreach (var human in _players.Where(p => !p.User.IsBot))
        {
            _room.Send(human.User.UserId, RideReplies.AdTable());
        }
        // The longest the intro lasts; BeginQuestionsIfAllReady may end it sooner, and the phase
        // check in BeginQuestions then makes this timer harmless.
        _timers.After(_options.IntroTime, BeginQuestions);
    }

    private void Ready(RidePlayer player)
    {
        player.Ready = true;
        BeginQuestionsIfAllReady();
    }

    private void BeginQuestionsIfAllReady()
    {
        // Bots send no "ready" and away players cannot, so neither is waited for.
        if (Phase == RidePhase.Intro && _players.All(p => p.Ready || p.User.IsBot || p.Away))
        {
            BeginQuestions();
        }
    }

    private void BeginQuestions()
    {
        if (Phase != RidePhase.Intro)
        {
            return;
        }
        _room.SendToAll(RideReplies.Command("start"));
        AskQuestion();
    }

    // ----- questions -----

    private void AskQuestion()
    {
        // Clears whatever the last step left pending. For a skipped question that includes its
        // time limit and the bots' planned answers, which would otherwise fall on the new
        // question.
        _timers.Cancel();
        if (_deck.Next(_topic) is not { } question)
        {
            End(EndCodes.GeneralError);
            return;
        }
        var answers = new[] { question.Right }.Concat(question.Wrong).OrderBy(_ => _random.Next()).ToArray();
        // The right answer is found again after the shuffle and numbered from 1, as clients count:
        // if it lands at index 2, Right is 3.
        _question = new AskedQuestion(question.Question, answers, Array.IndexOf(answers, question.Right) + 1);
        foreach (var player in _players)
        {
            player.Answer = null;
        }
        Phase = RidePhase.Question;
        _timers.After(_options.QuestionTime, CloseQuestion);
        ScheduleBots(_question);
        _room.SendToAll(RideReplies.Turn(_question));
    }

    private void ScheduleBots(AskedQuestion question)
    {
        foreach (var bot in _players.Where(p => p.User.IsBot))
        {
            // If the maximum delay is set below the minimum the span is 0, and the bots answer
            // after exactly the minimum.
            var span = Math.Max(0, (_options.BotMaximumDelay - _options.BotMinimumDelay).TotalMilliseconds);
            var delay = _options.BotMinimumDelay + TimeSpan.FromMilliseconds(_random.NextDouble() * span);
            var right = _random.NextDouble() < _options.BotAccuracy;
            // A wrong choice is picked evenly from the other three numbers: with 2 right, from 1,
            // 3 and 4. This relies on a question having four answers.
            var choice = right ? question.Right : Enumerable.Range(1, 4).Where(n => n != question.Right).ElementAt(_random.Next(3));
            _timers.During(delay, () =>
            {
                if (_players.Contains(bot))
                {
                    TakeAnswer(bot, choice);
                }
            });
        }
    }

    private void Answer(RidePlayer player, JsonObject data)
    {
        if (data.GetInt("num") is not { } num || num is < 1 or > 4)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "answer needs \"num\" = 1 to 4");
            return;
        }
        if (Phase != RidePhase.Question)
        {
            return; // late: the question is closed; nothing changes
        }
        TakeAnswer(player, num);
    }

    private void TakeAnswer(RidePlayer player, int num)
    {
        if (player.Answer is not null)
        {
            return; // the first answer counts
        }
        player.Answer = num;
        CloseQuestionIfAllAnswered();
    }

    private void CloseQuestionIfAllAnswered()
    {
        // Away players are left out: with three seated, one of them away, two answers close the
        // question. Bots are waited for like anyone else.
        if (Phase == RidePhase.Question && _players.Where(p => !p.Away).All(p => p.Answer is not null))
        {
            CloseQuestion();
        }
    }

    private void CloseQuestion()
    {
        if (Phase != RidePhase.Question || _question is not { } question)
        {
            return;
        }
        _timers.Cancel();
        var outcomes = new JsonArray();
        foreach (var player in _players)
        {
            // A wrong answer is -1 (a sad face and the wrong seat on every board), no answer 0 (a surprised face).
            var status = player.Answer is not { } answer ? 0 : answer == question.Right ? 1 : -1;
            outcomes.Add(new JsonObject { ["status"] = status, ["userId"] = player.User.UserId });
        }
        // Away players neither earn km nor cost fuel, though the results above still list them
        // with status 0 if they had not answered.
        var present = _players.Where(p => !p.Away).ToArray();
        var right = present.Count(p => p.Answer == question.Right);
        _km = Math.Min(RideRules.Destination, _km + RideRules.KmPerRightAnswer * right);
        // One unit per question however many fail. With four present and three right, the ride
        // gains three times KmPerRightAnswer and loses 1 fuel; only a full set of right answers
        // costs nothing.
        if (right < present.Length)
        {
            _fuel = Math.Max(0, _fuel - 1);
        }
        var idle = new List<RidePlayer>();
        foreach (var player in present.Where(p => !p.User.IsBot))
        {
            // Any answer, even a wrong one, sets the count back to 0. Idle players are only
            // collected here, as Depart changes the list and may end the ride.
            player.Missed = player.Answer is null ? player.Missed + 1 : 0;
            if (player.Missed >= RideRules.MissedQuestionsInARow)
            {
                idle.Add(player);
            }
        }
        _question = null;
        // Set before anyone is sent out: Depart checks whether the open question can close, and in
        // Question phase that would lead back into this method.
        Phase = RidePhase.Pause;

        _room.SendToAll(RideReplies.Results(outcomes));
        _room.SetVariable("km", _km.ToString(CultureInfo.InvariantCulture));
        _room.SetVariable("fuel", _fuel.ToString(CultureInfo.InvariantCulture));
        MaybeSayPhrase();

        foreach (var player in idle)
        {
            _room.Send(player.User.UserId, RideReplies.EndGame(EndCodes.NotParticipating));
            Depart(player);
            _room.Remove(player.User.UserId);
            // Losing the driver or the last human ends the ride inside Depart; going on would open
            // upgrades and set timers for a finished ride.
            if (IsOver)
            {
                return;
            }
        }
        OpenUpgrades();
        Arrive();
    }

    private void MaybeSayPhrase()
    {
        var bots = _players.Where(p => p.User.IsBot).ToArray();
        if (bots.Length > 0 && _random.NextDouble() < _options.BotPhraseChance)
        {
            var bot = bots[_random.Next(bots.Length)];
            _room.SayPhrase(bot.User.UserId, bot.User.Name, BotPhrases[_random.Next(BotPhrases.Count)]);
        }
    }

    private void OpenUpgrades()
    {
        foreach (var (upgrade, km) in RideRules.Upgrades)
        {
            // Add is true only the first time, so the variable is set once per upgrade even though
            // this runs after every question.
            if (_km >= km && _upgradesOpen.Add(upgrade))
            {
                _room.SetVariable(upgrade, "1");
            }
        }
    }

    /// <summary>After the km moved: a station, a roadblock, the million, an empty tank, or the next question.</summary>
    private void Arrive()
    {
        // One station at most is taken per call. If the km jump past two, the second is handled
        // after the next question, so none is skipped.
        var station = _nextStation < RideRules.Route.Count && _km >= RideRules.Route[_nextStation].Km ? RideRules.Route[_nextStation] : null;
        if (station is not null)
        {
            _nextStation++;
        }
        switch (station?.Kind)
        {
            case StationKind.Million:
                // Handled before the fuel check, so a ride that gets here on its last fuel still
                // wins.
                _coins = station.Coins;
                _room.SendToAll(RideReplies.Command("winPrize"));
                End(code: null);
                return;
            case StationKind.Station:
                _coins = station.Coins;
                _room.SendToAll(RideReplies.Checkpoint(_nextStation, _coins));
                StoreProgress(_players);
                break;
        }
        // Comes after the station's prize and before the roadblock: a station reached on an empty
        // tank still pays, but a roadblock is not opened.
        if (_fuel == 0)
        {
            End(EndCodes.NoFuel);
            return;
        }
        if (station?.Kind == StationKind.Roadblock)
        {
            _roadblockStation = station;
            Phase = RidePhase.RoadblockAnnounced;
            _timers.After(_options.RoadblockOpenTime, OpenRoadblock);
            _room.SendToAll(RideReplies.RoadblockInit());
            return;
        }
        _timers.After(station is null ? _options.ResultsPause : _options.StationPause, AskQuestion);
    }

    // ----- upgrades -----

    private void ActivateUpgrade(RidePlayer player, JsonObject data)
    {
        var upgrade = data.GetText("upgrade");
        if (upgrade is not (RideRules.FiftyFifty or RideRules.MoreFuel or RideRules.NextQuestion))
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "activateUpgrade needs \"upgrade\" = \"up_5050\", \"up_fuel\" or \"up_nextQ\"");
            return;
        }
        // Checked before the upgrade is marked as used, so a request that comes too late does not
        // use it up.
        if (!DriverWhile(player, RidePhase.Question, "activateUpgrade") || _question is not { } question)
        {
            return;
        }
        // The order matters: an upgrade not yet open stops at the first test and is not added to
        // the used ones. Add is false for one already used.
        if (!_upgradesOpen.Contains(upgrade) || !_upgradesUsed.Add(upgrade))
        {
            _room.Refuse(player.User.UserId, ErrorCodes.NotAllowed, $"{upgrade} is not available");
            return;
        }
        switch (upgrade)
        {
            case RideRules.FiftyFifty:
                // Two of the three wrong numbers, drawn at random and then sorted: with 2 right, a
                // draw of 4 and 1 is sent as 1 and 4.
                var removed = Enumerable.Range(1, 4).Where(n => n != question.Right).OrderBy(_ => _random.Next()).Take(2).Order();
                _room.SendToAll(RideReplies.FiftyFifty(removed));
                break;
            case RideRules.MoreFuel:
                // Never more than a full tank: with a maximum of 12, a tank at 12 stays there and
                // the upgrade is still spent.
                _fuel = Math.Min(_maxFuel, _fuel + RideRules.ExtraFuel);
                _room.SendToAll(RideReplies.Message(RideRules.MoreFuel));
                _room.SetVariable("fuel", _fuel.ToString(CultureInfo.InvariantCulture));
                break;
            case RideRules.NextQuestion:
                _room.SendToAll(RideReplies.Message(RideRules.NextQuestion));
                // Replaces the open question without closing it, so nobody earns km, fuel stays as
                // it is and no missed question is counted.
                AskQuestion();
                break;
        }
    }

    // ----- roadblocks -----

    private void StartRoadblock(RidePlayer player, JsonObject data)
    {
        if (!DriverWhile(player, RidePhase.RoadblockAnnounced, "startRoadblock"))
        {
            return;
        }
        _ = data;
        OpenRoadblock();
    }

    private void OpenRoadblock()
    {
        // Both the driver's command and the timer lead here; whichever comes first changes the
        // phase and the other stops at this check.
        if (Phase != RidePhase.RoadblockAnnounced)
        {
            return;
        }
        _timers.Cancel();
        if (_deck.NextRoadblock() is not { } roadblock)
        {
            End(EndCodes.GeneralError);
            return;
        }
        _roadblock = roadblock;
        Phase = RidePhase.RoadblockQuestion;
        _timers.After(_options.RoadblockTime, RoadblockTimedOut);
        _room.SetVariable("RB", null);
        _room.SendToAll(RideReplies.RoadblockQuiz(roadblock));
    }

    private void AnswerRoadblock(RidePlayer player, JsonObject data)
    {
        var answer = data.GetText("answer");
        if (answer is null || answer.Length > ProtocolLimits.MaxNameLength)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "answerRoadblock needs \"answer\", a short text");
            return;
        }
        if (!DriverWhile(player, RidePhase.RoadblockQuestion, "answerRoadblock") || _roadblock is not { } roadblock || _roadblockStation is not { } station)
        {
            return;
        }
        _timers.Cancel();
        // Both sides go through the same normalising, so differences it removes do not count.
        // There is one try: a wrong answer ends the ride.
        var right = RideRules.NormalizeRoadblockAnswer(answer) == RideRules.NormalizeRoadblockAnswer(roadblock.Answer);
        _roadblock = null;
        _room.SendToAll(RideReplies.Status(right ? "answerRoadblockCorrect" : "answerRoadblockIncorrect"));
        if (!right)
        {
            End(code: null);
            return;
        }
        // The prize is paid only now, not when the roadblock was announced, so a wrong answer or a
        // timeout leaves the coins of the station before.
        _coins = station.Coins;
        Phase = RidePhase.Pause;
        _room.SetVariable("RB", null);
        _room.SendToAll(RideReplies.Checkpoint(_nextStation, _coins));
        StoreProgress(_players);
        _timers.After(_options.StationPause, AskQuestion);
    }

    private void RoadblockTimedOut()
    {
        if (Phase != RidePhase.RoadblockQuestion)
        {
            return;
        }
        _room.SendToAll(RideReplies.Status("quizTimeout"));
        // No code, since "quizTimeout" has already told the players why the ride is over.
        End(code: null);
    }

    // ----- leaving and endings -----

    private void Depart(RidePlayer player)
    {
        Release(player);
        _players.Remove(player);
        if (IsRunning || Phase == RidePhase.Ended)
        {
            // The player is off the list by now, so End would pass him over; what he won has to be
            // stored here, before the switch below can end the ride.
            StoreProgress([player]);
        }
        switch (Phase)
        {
            case RidePhase.Waiting when player.IsDriver:
                _timers.Cancel();
                Phase = RidePhase.CalledOff;
                _room.Unlist();
                _room.SetVariable("status", "endedLobby");
                _room.SendToAll(RideReplies.Status("endedLobby"));
                RemoveBots();
                return;
            case RidePhase.Waiting:
                PublishSeating();
                return;
            case RidePhase.Ended or RidePhase.CalledOff:
                return;
        }
        if (player.IsDriver)
        {
            End(EndCodes.OwnerExit);
            return;
        }
        // Away players are not bots and still count, so the ride goes on while a human may come
        // back.
        if (!_players.Any(p => !p.User.IsBot))
        {
            End(code: null);
            return;
        }
        PublishSeating();
        // The player who left may have been the only one the intro or the open question was
        // waiting for. Each call acts only in its own phase.
        BeginQuestionsIfAllReady();
        CloseQuestionIfAllAnswered();
    }

    private void End(int? code)
    {
        // Read before Phase changes below. A ride that ends while still waiting, for instance
        // because the room is gone, does not report Finished.
        var began = Phase != RidePhase.Waiting;
        _timers.Cancel();
        foreach (var player in _players)
        {
            Release(player);
        }
        _question = null;
        _roadblock = null;
        Phase = RidePhase.Ended;
        // Without a code the players were told in another way, such as "winPrize", or there is
        // nobody left to tell.
        if (code is { } info)
        {
            _room.SendToAll(RideReplies.EndGame(info));
        }
        _room.SetVariable("status", "ended");
        // Before the away players are dropped from the list, so they keep what the ride won up to
        // its end.
        StoreProgress(_players);
        // Nobody can come back to an ended ride, so the seats held for dropped players go.
        _players.RemoveAll(p => p.Away);
        RemoveBots();
        if (began)
        {
            _room.Finished();
        }
    }

    private void Release(RidePlayer player)
    {
        player.Expiry?.Dispose();
        player.Expiry = null;
        // Away is left set on purpose of the callers: End uses it afterwards to find the seats to
        // drop. The account's hold on the room is given up here.
        if (player.Away && player.User.AccountId is { } accountId)
        {
            _room.HoldSeat(accountId, held: false);
        }
    }

    private void RemoveBots()
    {
        // Copied first, because the loop removes from the list it reads.
        foreach (var bot in _players.Where(p => p.User.IsBot).ToArray())
        {
            _players.Remove(bot);
            _room.Remove(bot.User.UserId);
        }
    }

    private void StoreProgress(IEnumerable<RidePlayer> players)
    {
        var progress = new List<RideProgress>();
        foreach (var player in players)
        {
            if (player.User.AccountId is not { } accountId)
            {
                continue;
            }
            // Only the growth since the last store is passed on. With 500 coins stored and the
            // ride now at 2000, 1500 go out, and a repeated call sends nothing. Guests are
            // skipped.
            var coins = _coins - player.CoinsStored;
            var km = _km - player.KmStored;
            if (coins == 0 && km == 0)
            {
                continue;
            }
            player.CoinsStored = _coins;
            player.KmStored = _km;
            progress.Add(new RideProgress(accountId, player.User.UserId, coins, km));
        }
        if (progress.Count > 0)
        {
            _room.Store(progress);
        }
    }

    // ----- helpers -----

    private bool DriverWhile(RidePlayer player, RidePhase phase, string command)
    {
        // Only the wrong role is refused with a message; callers return quietly on false and must
        // not send a refusal of their own.
        if (!player.IsDriver)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.NotAllowed, $"only the driver sends {command}");
            return false;
        }
        // A command for a phase that is over (late or repeated) changes nothing and needs no error.
        return Phase == phase;
    }

    /// <summary>
    /// Sends the whole seating each time, as user id and seat: users 41 in seat 1 and 57 in seat 3
    /// give "41,1|57,3".
    /// </summary>
    private void PublishSeating() =>
        _room.SetVariable("playersPos", string.Join("|", _players.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.User.UserId},{p.Seat}"))));

    private RidePlayer? Find(int userId) => _players.FirstOrDefault(p => p.User.UserId == userId);
}
