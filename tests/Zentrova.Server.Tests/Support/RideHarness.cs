using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Zentrova.Server.Content;
using Zentrova.Server.Ride;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// The ride's rules object with a manual clock and a room that records what the ride did: replies, variable
/// updates in order, refusals, removals and stored winnings. As in a room, a timer that fires only queues its work;
/// <see cref="Advance"/> moves the clock and then runs what was queued, on the test's thread.
/// </summary>
public sealed class RideHarness : IRideRoom
{
    public const string OwnerKey = "17";
    public const int DriverId = 1;

    private readonly Queue<Action> _queued = new();
    private int _nextBotId = 100;

    private RideHarness(int seed, Action<RideOptions>? configure)
    {
        Options = new RideOptions { BotsWhenAlone = false };
        configure?.Invoke(Options);
        Game = new RideGame(this, SampleBank, Options, OwnerKey, Clock, new Random(seed));
    }

    public static QuestionBank SampleBank { get; } =
        QuestionBank.Load(Path.Combine(QuestionBank.DefaultFolder, QuestionBank.SampleFolder), NullLogger.Instance);

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

    public RideOptions Options { get; }

    public RideGame Game { get; }

    public List<(int? To, JsonObject Reply)> Replies { get; } = [];

    public List<(string Name, string? Value)> Updates { get; } = [];

    public Dictionary<string, string> Variables { get; } = [];

    public List<(int UserId, string Code)> Refusals { get; } = [];

    public List<int> Removed { get; } = [];

    public List<RideProgress> Stored { get; } = [];

    /// <summary>How many times the ride said it was over after it began.</summary>
    public int FinishedCount { get; private set; }

    public HashSet<int> HeldSeats { get; } = [];

    public bool Unlisted { get; private set; }

    public List<int> Humans { get; } = [];

    /// <summary>An open waiting room with the driver (account 17) and passengers (accounts 18, 19, ...) seated.</summary>
    public static RideHarness Waiting(int humans, Action<RideOptions>? configure = null, int seed = 1)
    {
        var harness = new RideHarness(seed, configure);
        harness.Game.Open();
        for (var i = 0; i < humans; i++)
        {
            var id = DriverId + i;
            harness.Game.PlayerEntered(new RideUser(id, $"player{id}", 17 + i, IsBot: false, OwnerKey: (17 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            harness.Humans.Add(id);
        }
        return harness;
    }

    /// <summary>A ride started by its driver, everyone ready, the first question open.</summary>
    public static RideHarness Running(int humans, Action<RideOptions>? configure = null, int seed = 1)
    {
        var harness = Waiting(humans, configure, seed);
        harness.Game.Command(DriverId, "start", new JsonObject { ["type"] = "cab" });
        foreach (var id in harness.Humans)
        {
            harness.Game.Command(id, "ready", []);
        }
        Assert.Equal(RidePhase.Question, harness.Game.Phase);
        return harness;
    }

    public void Send(string command, int userId, JsonObject? data = null) => Game.Command(userId, command, data ?? []);

    public void Answer(int userId, int num) => Send("answer", userId, new JsonObject { ["num"] = num });

    public int Wrong => Game.RightAnswer % 4 + 1;

    /// <summary>The first <paramref name="right"/> humans answer right, the others wrong; then the clock runs to the next step.</summary>
    public void Round(int right)
    {
        Assert.Equal(RidePhase.Question, Game.Phase);
        var answer = Game.RightAnswer;
        var wrong = Wrong;
        for (var i = 0; i < Humans.Count; i++)
        {
            Answer(Humans[i], i < right ? answer : wrong);
        }
        Assert.NotEqual(RidePhase.Question, Game.Phase);
        Continue();
    }

    /// <summary>Moves the clock, then runs the work of the timers that fired, in order.</summary>
    public void Advance(TimeSpan time)
    {
        Clock.Advance(time);
        RunQueued();
    }

    public void RunQueued()
    {
        while (_queued.TryDequeue(out var work))
        {
            work();
        }
    }

    /// <summary>Runs the clock past the pause after a question or station.</summary>
    public void Continue()
    {
        if (Game.Phase == RidePhase.Pause)
        {
            Advance(Options.StationPause);
        }
    }

    /// <summary>Everyone right until the ride stops at a roadblock, ends, or reaches <paramref name="km"/>.</summary>
    public void DriveTo(int km)
    {
        while (Game.Km < km && Game.Phase == RidePhase.Question)
        {
            Round(Humans.Count);
        }
    }

    public IEnumerable<JsonObject> Sent(string command) => Replies.Where(r => (string?)r.Reply["_cmd"] == command).Select(r => r.Reply);

    public JsonObject Last(string command) => Sent(command).Last();

    public IEnumerable<string?> Statuses => Sent("status").Select(s => (string?)s["status"]);

    // ----- the room -----

    void IRideRoom.Send(int userId, JsonObject reply) => Replies.Add((userId, reply));

    void IRideRoom.SendToAll(JsonObject reply) => Replies.Add((null, reply));

    void IRideRoom.SayPhrase(int userId, string userName, int phraseId) => Replies.Add((null, new JsonObject { ["_cmd"] = "msg_e", ["sender"] = userName, ["id"] = phraseId }));

    void IRideRoom.SetVariable(string name, string? value)
    {
        Updates.Add((name, value));
        if (value is null)
        {
            Variables.Remove(name);
        }
        else
        {
            Variables[name] = value;
        }
    }

    void IRideRoom.Refuse(int userId, string code, string text) => Refusals.Add((userId, code));

    IDisposable IRideRoom.Schedule(TimeSpan delay, Action callback) => Clock.CreateTimer(_ => _queued.Enqueue(callback), null, delay, Timeout.InfiniteTimeSpan);

    RideUser? IRideRoom.SeatBot(string name) => new(_nextBotId++, name, null, IsBot: true, OwnerKey: name);

    void IRideRoom.Remove(int userId) => Removed.Add(userId);

    void IRideRoom.Unlist() => Unlisted = true;

    void IRideRoom.SetDestination(int topic) => Variables["destination"] = topic.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void IRideRoom.HoldSeat(int accountId, bool held)
    {
        if (held)
        {
            HeldSeats.Add(accountId);
        }
        else
        {
            HeldSeats.Remove(accountId);
        }
    }

    void IRideRoom.Store(IReadOnlyList<RideProgress> progress) => Stored.AddRange(progress);

    void IRideRoom.Finished() => FinishedCount++;
}
