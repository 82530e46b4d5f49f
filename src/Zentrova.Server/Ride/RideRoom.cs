using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Extensions;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Ride;

/// <summary>
/// Binds one <see cref="RideGame"/> to its room. A step of the game runs inside the room's queue and its effects
/// go out when the step is over, so a player never hears of a question before its timers exist.
/// </summary>
internal sealed class RideRoom : IRideRoom
{
    private readonly ServerRoom _room;
    private readonly Rides _rides;
    private readonly Zone _zone;
    private readonly GameRooms _gameRooms;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly List<Action<RoomState>> _effects = [];
    private RoomState? _state;
    private bool _closed;
    private Task _storing = Task.CompletedTask;

    public RideRoom(ServerRoom room, Rides rides, Zone zone, GameRooms gameRooms, TimeProvider clock, ILogger logger)
    {
        _room = room;
        _rides = rides;
        _zone = zone;
        _gameRooms = gameRooms;
        _clock = clock;
        _logger = logger;
    }

    public RideGame Game { get; set; } = null!;

    public ServerRoom Room => _room;

    /// <summary>Runs one step of the ride; call inside the room's queue only.</summary>
    public void Run(RoomState state, Action<RideGame> step)
    {
        if (_state is not null)
        {
            // A step never starts another; what would, is queued behind it.
            _ = _room.InvokeAsync(s => Run(s, step));
            return;
        }
        _state = state;
        try
        {
            step(Game);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "The ride in {Room} failed; it ends for everyone", _room);
            try
            {
                Game.Fail();
            }
            catch (Exception again)
            {
                _logger.LogError(again, "Ending the failed ride in {Room} failed too", _room);
            }
        }
        finally
        {
            _state = null;
            var effects = _effects.ToArray();
            _effects.Clear();
            foreach (var effect in effects)
            {
                try
                {
                    effect(state);
                }
                catch (Exception e)
                {
                    _logger.LogError(e, "An effect of the ride in {Room} failed", _room);
                }
            }
        }
    }

    /// <summary>The room was removed: later timers find nothing to do.</summary>
    public void Close() => _closed = true;

    public void Send(int userId, JsonObject reply)
    {
        var message = ExtensionContext.Response(ExtZentrova.ExtensionName, reply);
        _effects.Add(state => state.FindUser(userId)?.Send(message));
    }

    public void SendToAll(JsonObject reply)
    {
        var message = ExtensionContext.Response(ExtZentrova.ExtensionName, reply);
        _effects.Add(state => state.Broadcast(message));
    }

    public void SayPhrase(int userId, string userName, int phraseId)
    {
        var phrase = ExtensionContext.Command("msg_e");
        phrase["sender"] = userName;
        phrase["id"] = phraseId.ToString(CultureInfo.InvariantCulture);
        var message = ExtensionContext.Response(ExtManager.ExtensionName, phrase);
        _effects.Add(state =>
        {
            if (state.FindUser(userId) is not null)
            {
                state.Broadcast(message);
            }
        });
    }

    public void SetVariable(string name, string? value)
    {
        var change = new Dictionary<string, JsonElement> { [name] = value is null ? VariableValue.Null : VariableValue.Of(value) };
        _effects.Add(state =>
        {
            if (value is null && !state.Variables.ContainsKey(name))
            {
                return;
            }
            state.SetVariables(change);
        });
    }

    public void Refuse(int userId, string code, string text)
    {
        _logger.LogWarning("Ride in {Room} refused user #{User}: {Code}: {Reason}", _room, userId, code, text);
        var error = new ErrorMessage { Code = code, Text = text };
        _effects.Add(state => (state.FindUser(userId) ?? _zone.FindUser(userId))?.Send(error));
    }

    public IDisposable Schedule(TimeSpan delay, Action callback) =>
        _clock.CreateTimer(_ =>
        {
            if (_closed || _room.IsRemoved)
            {
                return;
            }
            _ = _room.InvokeAsync(state =>
            {
                if (!_closed && !_room.IsRemoved)
                {
                    Run(state, _ => callback());
                }
            });
        }, null, delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);

    public RideUser? SeatBot(string name)
    {
        if (_state is not { } state)
        {
            return null;
        }
        var variables = new Dictionary<string, JsonElement>
        {
            [Rides.BotVariable] = VariableValue.Of("1"),
            ["r"] = ExtManager.Keyed(1, "r"),
            ["e"] = ExtManager.Keyed(1 + name.Length % 8, "e"),
            ["owner"] = ExtManager.Keyed(0, "owner"),
            // Nobody can invite a bot.
            ["req"] = VariableValue.Of("block"),
        };
        ServerUser? bot = null;
        for (var n = 1; bot is null && n < 1000; n++)
        {
            bot = _zone.TryAddUser(Sessions.ClientSession.Discarding(), n == 1 ? name : $"{name}-{n}", isGuest: false, accountId: null, variables);
        }
        if (bot is null)
        {
            return null;
        }
        if (_zone.Enter(state, bot) != JoinResult.Joined)
        {
            _ = _zone.RemoveUserAsync(bot);
            return null;
        }
        _gameRooms.Track(state, bot);
        _logger.LogInformation("Bot {Bot} took a seat in {Room}", bot, _room);
        return new RideUser(bot.Id, bot.Name, null, IsBot: true, OwnerKey: bot.Name);
    }

    public void Remove(int userId) => _effects.Add(state =>
    {
        if (_zone.FindUser(userId) is not { } user)
        {
            return;
        }
        if (Rides.IsBot(user))
        {
            _ = _zone.RemoveUserAsync(user);
        }
        else if (state.Contains(user))
        {
            _ = _zone.LeaveRoomAsync(user, _room);
        }
    });

    public void Unlist() => _effects.Add(_ => _gameRooms.MarkStarted(_room));

    public void SetDestination(int topic) => _effects.Add(_ => _gameRooms.SetDestination(_room, topic));

    public void HoldSeat(int accountId, bool held) => _rides.HoldSeat(accountId, this, held);

    // Chained, so the events of one ride reach the store in the order they happened.
    public void Store(IReadOnlyList<RideProgress> progress) => _effects.Add(_ => _storing = _rides.StoreAfterAsync(_storing, progress));

    // After the ride's last winnings are queued, so a one-ride rental ends with the ride as stored.
    public void Finished() => _effects.Add(_ => _rides.Finished(Lobby.GameRooms.OwnerKeyOf(_room) ?? ""));
}
