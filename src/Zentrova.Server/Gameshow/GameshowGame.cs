using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Content;
using Zentrova.Server.Extensions;
using Zentrova.Server.Games;

namespace Zentrova.Server.Gameshow;

public enum GameshowPhase
{
    /// <summary>Fewer than the minimum are seated.</summary>
    Waiting,
    Countdown,
    Intro,
    Question,
    Pause,
    /// <summary>The winner is known and a box is due.</summary>
    Prize,
    Ended,
}

/// <summary>
/// One gameshow: seating, the start countdown, elimination rounds of two-answer questions, the winner's prize
/// boxes and the rewards of the advertisements. A plain object driven by its room: every method runs inside the
/// room's queue, and every timer it sets comes back there and checks that the show is still where it left it.
/// </summary>
public sealed class GameshowGame : IRoomGame
{
    /// <summary>Quick-chat items a bot may send: phrases of head_chat.xml and the first emojis of the client's list.</summary>
    private static readonly IReadOnlyList<int> BotChat = [1, 2, 3, 4, 5, 6, 7, 8, 1000, 1001, 1002, 1003, 1004, 1005];

    private readonly IGameshowRoom _room;
    private readonly GameshowOptions _options;
    private readonly TimeProvider _clock;
    private readonly Random _random;
    private readonly GameshowDeck _deck;
    private readonly string _showId;
    private readonly List<GameshowPlayer> _players = [];
    private readonly GameTimers _timers;
    private IDisposable? _botsTimer;
    private long _countdownFrom;
    private TimeSpan _countdownLength;
    private int _countdown;
    private int _botsMade;
    private AskedRound? _round;
    private GameshowPlayer? _winner;
    private int _boxesDue;
    private int _boxesOpened;
    private bool _secondPresentClaimed;
    private bool _startSent;

    public GameshowGame(IGameshowRoom room, QuestionBank bank, GameshowOptions options, string showId, TimeProvider clock, Random random)
    {
        _room = room;
        _options = options;
        _clock = clock;
        _random = random;
        _showId = showId;
        _timers = new GameTimers(room);
        _deck = new GameshowDeck(bank, random);
    }

    public GameshowPhase Phase { get; private set; } = GameshowPhase.Waiting;

    /// <summary>Rounds whose results were sent, void rounds included.</summary>
    public int Rounds { get; private set; }

    public bool IsRunning => Phase is GameshowPhase.Intro or GameshowPhase.Question or GameshowPhase.Pause or GameshowPhase.Prize;

    /// <summary>The open round's right answer (1 or 2), for the server's own use; 0 when none is open.</summary>
    public int RightAnswer => Phase == GameshowPhase.Question && _round is { } round ? round.Right : 0;

    public IReadOnlyList<GameUser> Players => _players.Select(p => p.User).ToArray();

    /// <summary>The players still in the running.</summary>
    public IReadOnlyList<GameUser> Contestants => _players.Where(p => p.IsIn).Select(p => p.User).ToArray();

    public GameUser? Winner => _winner?.User;

    /// <summary>The room opened: bots are called for if too few people come.</summary>
    public void Open()
    {
        if (_options.BotsAfter is { } wait && wait > TimeSpan.Zero)
        {
            _botsTimer = _room.Schedule(wait, FillWithBots);
        }
    }

    public void PlayerEntered(GameUser user)
    {
        if (Find(user.UserId) is not null)
        {
            return;
        }
        if (Phase is not (GameshowPhase.Waiting or GameshowPhase.Countdown) || _players.Count >= GameshowRules.Seats)
        {
            // The lobby lets nobody into a show that began; a late arrival is sent back.
            _room.Remove(user.UserId);
            return;
        }
        Seat(user);
        SeatingChanged();
    }

    public void PlayerLeft(int userId, bool dropped)
    {
        if (Find(userId) is not { } player)
        {
            return;
        }
        if (IsRunning && dropped && player.User.AccountId is { } accountId)
        {
            player.Away = true;
            var drop = ++player.Drops;
            _room.HoldSeat(accountId, held: true);
            player.Expiry = _room.Schedule(_options.RejoinWindow, () =>
            {
                // Only the window of this drop: a player who came back and dropped again has a fresh one.
                if (player.Away && player.Drops == drop && _players.Contains(player))
                {
                    Depart(player);
                }
            });
            return;
        }
        Depart(player);
    }

    public bool Rejoin(GameUser user)
    {
        if (user.AccountId is not { } accountId || _players.FirstOrDefault(p => p.Away && p.User.AccountId == accountId) is not { } player)
        {
            return false;
        }
        player.Expiry?.Dispose();
        player.Expiry = null;
        player.Away = false;
        _room.HoldSeat(accountId, held: false);
        player.User = user;
        return true;
    }

    /// <summary>Catches a player who came back up with the show: its start, the open round, or the winner.</summary>
    public void Welcome(int userId)
    {
        if (!IsRunning || Find(userId) is not { } player)
        {
            return;
        }
        // Told only now that he is in the room again: the others seat a player they can find there.
        PublishSeating();
        _room.Send(userId, GameshowReplies.Command("startIntro"));
        _room.Send(userId, GameshowReplies.LossOffer(GameshowRules.LossOffer(player.RoundsPlayed)));
        if (Phase != GameshowPhase.Intro)
        {
            _room.Send(userId, GameshowReplies.Command("start"));
        }
        if (Phase == GameshowPhase.Question && _round is not null)
        {
            _room.Send(userId, GameshowReplies.Turn(_round));
        }
        if (Phase == GameshowPhase.Prize && _winner is not null)
        {
            _room.Send(userId, GameshowReplies.EndGame(GameshowCodes.Win));
            _room.Send(userId, GameshowReplies.Winner(_winner.User.Name));
        }
    }

    public void Command(int userId, string command, JsonObject data)
    {
        var player = Find(userId);
        if (player is null || player.Away)
        {
            _room.Refuse(userId, ErrorCodes.NotAllowed, "not seated in this gameshow");
            return;
        }
        switch (command)
        {
            case "ready": Ready(player); break;
            case "answer": Answer(player, data); break;
            case "pickPresent": PickPresent(player, data); break;
            default: _room.Refuse(userId, ErrorCodes.UnknownCommand, $"the gameshow has no command \"{command}\""); break;
        }
    }

    /// <summary>
    /// The winner's advertisement ("multi_action" "2"): one more box, once, after the first one was opened.
    /// False when it is not due.
    /// </summary>
    public bool ClaimSecondPresent(int userId)
    {
        if (_winner is not { } winner || winner.User.UserId != userId || winner.User.AccountId is null
            || _boxesOpened != 1 || _boxesDue != 1 || _secondPresentClaimed)
        {
            return false;
        }
        _secondPresentClaimed = true;
        _boxesDue++;
        Phase = GameshowPhase.Prize;
        _timers.After(_options.PrizeChoiceTime, PickForWinner);
        return true;
    }

    /// <summary>
    /// An eliminated player's advertisement ("multi_action" "3"): the coins offered when he was put out, once.
    /// Null when none are due.
    /// </summary>
    public GameshowAward? ClaimLossCoins(int userId)
    {
        if (Find(userId) is not { Eliminated: true, LossCoinsClaimed: false, User.AccountId: { } accountId } player)
        {
            return null;
        }
        player.LossCoinsClaimed = true;
        var coins = GameshowRules.LossOffer(player.RoundsPlayed);
        return new GameshowAward($"{_showId}:{accountId}:lost", accountId, userId, new GameshowPrize(PrizeKind.Coins, coins));
    }

    public void Abandon()
    {
        if (Phase != GameshowPhase.Ended)
        {
            End(code: null);
        }
        _timers.Cancel();
    }

    public void Fail()
    {
        if (Phase != GameshowPhase.Ended)
        {
            End(GameshowCodes.GeneralError);
        }
    }

    // ----- seats and the countdown -----

    private void FillWithBots()
    {
        _botsTimer = null;
        if (Phase is not (GameshowPhase.Waiting or GameshowPhase.Countdown) || !_players.Any(p => !p.User.IsBot))
        {
            return;
        }
        while (_players.Count < GameshowRules.Seats && MakeBot())
        {
        }
        SeatingChanged();
    }

    private bool MakeBot()
    {
        var used = _players.Select(p => p.User.Name).ToHashSet(StringComparer.Ordinal);
        var name = Bots.Names.FirstOrDefault(n => !used.Contains(n)) ?? $"בוט-{++_botsMade}";
        if (_room.SeatBot(name) is not { } bot)
        {
            return false;
        }
        Seat(bot);
        return true;
    }

    private void Seat(GameUser user)
    {
        var seat = Enumerable.Range(1, GameshowRules.Seats).First(s => _players.All(p => p.Seat != s));
        _players.Add(new GameshowPlayer(user, seat));
        _players.Sort((a, b) => a.Seat.CompareTo(b.Seat));
    }

    /// <summary>After a seat was taken: the seating goes out and the countdown starts, or hurries on a full stage.</summary>
    private void SeatingChanged()
    {
        PublishSeating();
        if (Phase == GameshowPhase.Waiting && _players.Count >= GameshowRules.MinimumPlayers)
        {
            Phase = GameshowPhase.Countdown;
            _countdownFrom = _clock.GetTimestamp();
            _countdownLength = TimeSpan.FromSeconds(Math.Max(1, _options.CountdownSeconds));
            _countdown = 0;
            Tick();
        }
        if (Phase == GameshowPhase.Countdown && _players.Count >= GameshowRules.Seats)
        {
            var hurried = _clock.GetElapsedTime(_countdownFrom) + TimeSpan.FromSeconds(Math.Max(1, _options.FullStageSeconds));
            if (hurried < _countdownLength)
            {
                _countdownLength = hurried;
                Tick();
            }
        }
    }

    private void Tick()
    {
        if (Phase != GameshowPhase.Countdown)
        {
            return;
        }
        // Counted from the countdown's start, not by ticks, so a late tick never stretches the wait.
        var remaining = _countdownLength - _clock.GetElapsedTime(_countdownFrom);
        var left = (int)Math.Ceiling(remaining.TotalSeconds);
        if (left <= 0)
        {
            _room.SetVariable("CM", "0");
            Start();
            return;
        }
        if (left != _countdown)
        {
            _countdown = left;
            _room.SetVariable("CM", left.ToString(CultureInfo.InvariantCulture));
        }
        var untilNext = remaining - TimeSpan.FromSeconds(left - 1);
        _timers.After(untilNext > TimeSpan.Zero ? untilNext : TimeSpan.FromMilliseconds(1), Tick);
    }

    // ----- the start -----

    private void Start()
    {
        _timers.Cancel();
        _botsTimer?.Dispose();
        _botsTimer = null;
        Phase = GameshowPhase.Intro;
        _room.Unlist();
        _room.SetVariable("status", "running");
        _room.SendToAll(GameshowReplies.Command("startIntro"));
        foreach (var human in _players.Where(p => !p.User.IsBot))
        {
            _room.Send(human.User.UserId, GameshowReplies.LossOffer(GameshowRules.LossOffer(0)));
        }
        _timers.After(_options.IntroTime, SendStart);
    }

    private void SendStart()
    {
        if (Phase != GameshowPhase.Intro)
        {
            return;
        }
        foreach (var player in _players)
        {
            player.Ready = false;
        }
        // The client answers "start" with "ready"; the first round waits for that, but not for long.
        _startSent = true;
        _room.SendToAll(GameshowReplies.Command("start"));
        _timers.After(_options.ReadyTime, AskRound);
    }

    private void Ready(GameshowPlayer player)
    {
        player.Ready = true;
        // A "ready" from before "start" (the client sends one as its screen opens) does not cut the intro short.
        if (Phase == GameshowPhase.Intro && _startSent && _players.All(p => p.Ready || p.User.IsBot || p.Away || p.Eliminated))
        {
            AskRound();
        }
    }

    // ----- rounds -----

    private void AskRound()
    {
        if (Phase is not (GameshowPhase.Intro or GameshowPhase.Pause))
        {
            return;
        }
        _timers.Cancel();
        if (_deck.Next() is not { } question)
        {
            End(GameshowCodes.GeneralError);
            return;
        }
        _round = new AskedRound(question.Category, question.Question, Order(question), 0);
        _round = _round with { Right = Array.IndexOf(_round.Answers, question.Right) + 1 };
        foreach (var player in _players)
        {
            player.Answer = null;
        }
        Phase = GameshowPhase.Question;
        _timers.After(_options.RoundTime + _options.AnswerGrace, CloseRound);
        ScheduleBots(_round);
        _room.SendToAll(GameshowReplies.Turn(_round));
    }

    /// <summary>"נכון" before "לא נכון", "קרה" before "לא קרה", so a yes stays on one side; other pairs are shuffled.</summary>
    private string[] Order(TwoAnswerQuestion question)
    {
        string[] answers = [question.Right, question.Wrong];
        if (answers[0] == "לא " + answers[1])
        {
            return [answers[1], answers[0]];
        }
        if (answers[1] == "לא " + answers[0])
        {
            return answers;
        }
        return _random.Next(2) == 0 ? answers : [answers[1], answers[0]];
    }

    private void ScheduleBots(AskedRound round)
    {
        var latest = _options.RoundTime < _options.BotMaximumDelay ? _options.RoundTime : _options.BotMaximumDelay;
        foreach (var bot in _players.Where(p => p.User.IsBot && p.IsIn))
        {
            var delay = Bots.Delay(_random, _options.BotMinimumDelay, latest);
            var choice = _random.NextDouble() < _options.BotAccuracy ? round.Right : 3 - round.Right;
            _timers.During(delay, () => TakeAnswer(bot, choice));
        }
    }

    private void Answer(GameshowPlayer player, JsonObject data)
    {
        if (data.GetInt("num") is not { } num || num is < 1 or > 2)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, "answer needs \"num\" = 1 or 2");
            return;
        }
        if (player.Eliminated)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.NotAllowed, "an eliminated player watches; he does not answer");
            return;
        }
        if (Phase != GameshowPhase.Question)
        {
            return; // late: the round is closed; nothing changes
        }
        TakeAnswer(player, num);
    }

    private void TakeAnswer(GameshowPlayer player, int num)
    {
        if (Phase != GameshowPhase.Question || player.Answer is not null || !_players.Contains(player))
        {
            return; // the first answer counts
        }
        player.Answer = num;
        // A contestant whose connection dropped is waited for until the time is up: he may be back in time.
        if (_players.Where(p => p.IsIn).All(p => p.Answer is not null))
        {
            CloseRound();
        }
    }

    private void CloseRound()
    {
        if (Phase != GameshowPhase.Question || _round is not { } round)
        {
            return;
        }
        _timers.Cancel();
        var contestants = _players.Where(p => p.IsIn).ToArray();
        var right = contestants.Where(p => p.Answer == round.Right).ToArray();
        Rounds++;
        _round = null;
        Phase = GameshowPhase.Pause;

        if (right.Length == 0)
        {
            // Nobody was right: nobody goes out and the round is played again with a new question. No answer is
            // listed, since a listed answer that is not right puts that player out on every board.
            _room.SendToAll(GameshowReplies.Results([], contestants.Length));
            if (contestants.All(p => p.Answer is null))
            {
                // After the pause, as every ending: the stage shows the round's outcome first, and an end sent with
                // the results would be written over by it.
                _timers.After(_options.ResultsPause, () => End(GameshowCodes.NotParticipating));
                return;
            }
            Continue(contestants.Length);
            return;
        }

        var answers = new JsonArray();
        foreach (var player in contestants)
        {
            player.RoundsPlayed = Rounds;
            var status = player.Answer is not { } answer ? 0 : answer == round.Right ? 1 : -1;
            answers.Add(new JsonObject { ["status"] = status, ["userId"] = player.User.UserId });
            if (status != 1)
            {
                player.Eliminated = true;
            }
        }
        _room.SendToAll(GameshowReplies.Results(answers, right.Length));
        foreach (var player in contestants.Where(p => p.Eliminated && !p.User.IsBot))
        {
            _room.Send(player.User.UserId, GameshowReplies.LossOffer(GameshowRules.LossOffer(player.RoundsPlayed)));
        }
        Continue(right.Length);
    }

    /// <summary>After the results: the winner, the end of an undecided show, or the next round, each after the pause.</summary>
    private void Continue(int left)
    {
        if (left == 1)
        {
            _timers.After(_options.ResultsPause, () => Win(_players.Single(p => p.IsIn)));
        }
        else if (Rounds >= _options.MaxRounds)
        {
            _timers.After(_options.ResultsPause, () => End(GameshowCodes.NoWinner));
        }
        else
        {
            _timers.After(_options.ResultsPause, AskRound);
        }
        MaybeChat();
    }

    private void MaybeChat()
    {
        var bots = _players.Where(p => p.User.IsBot).ToArray();
        if (bots.Length == 0 || _random.NextDouble() >= _options.BotChatChance)
        {
            return;
        }
        var bot = bots[_random.Next(bots.Length)];
        var item = BotChat[_random.Next(BotChat.Count)];
        var delay = Bots.Delay(_random, TimeSpan.FromSeconds(0.5), _options.ResultsPause / 2);
        _timers.During(delay, () => _room.SayPhrase(bot.User.UserId, bot.User.Name, item));
    }

    // ----- the winner and the boxes -----

    private void Win(GameshowPlayer winner)
    {
        _timers.Cancel();
        _winner = winner;
        _boxesDue = 1;
        Phase = GameshowPhase.Prize;
        _room.SetVariable("status", "ended");
        _room.SendToAll(GameshowReplies.EndGame(GameshowCodes.Win));
        _room.SendToAll(GameshowReplies.Winner(winner.User.Name));
        _timers.After(winner.User.IsBot ? BotPickDelay() : _options.PrizeChoiceTime, PickForWinner);
    }

    // The boxes show about five seconds after the winner; a bot takes a moment more to choose.
    private TimeSpan BotPickDelay() => TimeSpan.FromSeconds(6) + Bots.Delay(_random, TimeSpan.Zero, TimeSpan.FromSeconds(3));

    private void PickPresent(GameshowPlayer player, JsonObject data)
    {
        if (data.GetInt("num") is not { } box || box is < 1 or > GameshowRules.PrizeBoxes)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.InvalidField, $"pickPresent needs \"num\" = 1 to {GameshowRules.PrizeBoxes}");
            return;
        }
        if (player != _winner)
        {
            _room.Refuse(player.User.UserId, ErrorCodes.NotAllowed, "only the winner picks a present");
            return;
        }
        if (Phase != GameshowPhase.Prize)
        {
            return; // a second tap, or a box after the boxes closed: nothing changes
        }
        OpenBox(box);
    }

    private void PickForWinner()
    {
        if (Phase == GameshowPhase.Prize)
        {
            OpenBox(1 + _random.Next(GameshowRules.PrizeBoxes));
        }
    }

    private void OpenBox(int box)
    {
        if (_winner is not { } winner)
        {
            return;
        }
        _timers.Cancel();
        _boxesOpened++;
        var prize = GameshowRules.ChoosePrize(Rounds, _random);
        if (winner.User.AccountId is { } accountId)
        {
            _room.Store(new GameshowAward($"{_showId}:{accountId}:box{_boxesOpened}", accountId, winner.User.UserId, prize));
        }
        _room.SendToAll(GameshowReplies.Present(prize, box));
        Phase = GameshowPhase.Ended;
        Finish();
    }

    // ----- leaving and endings -----

    private void Depart(GameshowPlayer player)
    {
        Release(player);
        _players.Remove(player);
        switch (Phase)
        {
            case GameshowPhase.Waiting or GameshowPhase.Countdown:
                PublishSeating();
                if (!_players.Any(p => !p.User.IsBot))
                {
                    // The last person left: the bots go and the room closes.
                    _timers.Cancel();
                    _botsTimer?.Dispose();
                    _botsTimer = null;
                    Phase = GameshowPhase.Waiting;
                    RemoveBots();
                    return;
                }
                if (Phase == GameshowPhase.Countdown && _players.Count < GameshowRules.MinimumPlayers)
                {
                    _timers.Cancel();
                    Phase = GameshowPhase.Waiting;
                    _room.SendToAll(GameshowReplies.Message(GameshowCodes.NotEnoughPlayers));
                }
                return;
            case GameshowPhase.Ended:
                return;
            case GameshowPhase.Prize when player == _winner:
                // The winner left before choosing: the boxes close and nobody gets them.
                _timers.Cancel();
                Phase = GameshowPhase.Ended;
                Finish();
                return;
        }
        PublishSeating();
        if (Phase == GameshowPhase.Prize)
        {
            return;
        }
        var contestants = _players.Where(p => p.IsIn).ToArray();
        if (!_players.Any(p => !p.User.IsBot) || contestants.Length == 0)
        {
            End(GameshowCodes.NoWinner);
            return;
        }
        if (contestants.Length == 1 && player.IsIn)
        {
            // Everyone else in the running left: the last one standing wins.
            Win(contestants[0]);
            return;
        }
        if (Phase == GameshowPhase.Question && contestants.All(p => p.Answer is not null))
        {
            CloseRound();
        }
    }

    private void End(int? code)
    {
        _timers.Cancel();
        _round = null;
        Phase = GameshowPhase.Ended;
        if (code is { } info)
        {
            _room.SendToAll(GameshowReplies.EndGame(info));
        }
        _room.SetVariable("status", "ended");
        Finish();
    }

    /// <summary>Nobody can come back to an ended show: held seats and bots go; the spectators stay until they leave.</summary>
    private void Finish()
    {
        _botsTimer?.Dispose();
        _botsTimer = null;
        foreach (var player in _players)
        {
            Release(player);
        }
        _players.RemoveAll(p => p.Away);
        RemoveBots();
    }

    private void Release(GameshowPlayer player)
    {
        player.Expiry?.Dispose();
        player.Expiry = null;
        if (player.Away && player.User.AccountId is { } accountId)
        {
            _room.HoldSeat(accountId, held: false);
        }
    }

    private void RemoveBots()
    {
        foreach (var bot in _players.Where(p => p.User.IsBot).ToArray())
        {
            // A bot that won keeps its seat until its box is open.
            if (bot == _winner && Phase == GameshowPhase.Prize)
            {
                continue;
            }
            _players.Remove(bot);
            _room.Remove(bot.User.UserId);
        }
    }

    private void PublishSeating() =>
        _room.SetVariable("playersPos", string.Join("|", _players.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.User.UserId},{p.Seat}"))));

    private GameshowPlayer? Find(int userId) => _players.FirstOrDefault(p => p.User.UserId == userId);
}
