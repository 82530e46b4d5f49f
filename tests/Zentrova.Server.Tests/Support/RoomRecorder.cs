using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Zentrova.Server.Games;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// A game room that records what a game's rules did: replies, variable updates in order, refusals, removals and
/// held seats, on a manual clock. As in a room, a timer that fires only queues its work; <see cref="Advance"/>
/// moves the clock and then runs what was queued, on the test's thread.
/// </summary>
public abstract class RoomRecorder : IGameRoom
{
    private readonly Queue<Action> _queued = new();
    private int _nextBotId = 100;

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

    public List<(int? To, JsonObject Reply)> Replies { get; } = [];

    public List<(string Name, string? Value)> Updates { get; } = [];

    public Dictionary<string, string> Variables { get; } = [];

    public List<(int UserId, string Code)> Refusals { get; } = [];

    public List<int> Removed { get; } = [];

    public HashSet<int> HeldSeats { get; } = [];

    public List<int> Bots { get; } = [];

    public bool Unlisted { get; private set; }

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

    public IEnumerable<JsonObject> Sent(string command) => Replies.Where(r => (string?)r.Reply["_cmd"] == command).Select(r => r.Reply);

    public IEnumerable<JsonObject> SentTo(int userId, string command) =>
        Replies.Where(r => r.To == userId && (string?)r.Reply["_cmd"] == command).Select(r => r.Reply);

    public JsonObject Last(string command) => Sent(command).Last();

    public IEnumerable<string?> Statuses => Sent("status").Select(s => (string?)s["status"]);

    void IGameRoom.Send(int userId, JsonObject reply) => Replies.Add((userId, reply));

    void IGameRoom.SendToAll(JsonObject reply) => Replies.Add((null, reply));

    void IGameRoom.SayPhrase(int userId, string userName, int phraseId) => Replies.Add((null, new JsonObject { ["_cmd"] = "msg_e", ["sender"] = userName, ["id"] = phraseId }));

    void IGameRoom.SetVariable(string name, string? value)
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

    void IGameRoom.Refuse(int userId, string code, string text) => Refusals.Add((userId, code));

    IDisposable IGameRoom.Schedule(TimeSpan delay, Action callback) => Clock.CreateTimer(_ => _queued.Enqueue(callback), null, delay, Timeout.InfiniteTimeSpan);

    GameUser? IGameRoom.SeatBot(string name)
    {
        Bots.Add(_nextBotId);
        return new(_nextBotId++, name, null, IsBot: true, OwnerKey: name);
    }

    void IGameRoom.Remove(int userId) => Removed.Add(userId);

    void IGameRoom.Unlist() => Unlisted = true;

    void IGameRoom.HoldSeat(int accountId, bool held)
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
}
