/*
 * Carries a game's requests out to its room and carries timers back in as steps. Run executes a
 * step and gathers what it asks for in a list; the sends, variable changes and removals wait there
 * until the step returns, then run in the order they were added. Schedule closes the loop: a timer
 * fires outside the queue, enters it through InvokeAsync and calls Run again. The list and the
 * current state have no lock, so they rely on the room's queue to run one thing at a time. SeatBot
 * and HoldSeat are exceptions that act at once.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Extensions;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Games;

/// <summary>
/// Binds one game's rules to its room. A step of the game runs inside the room's queue and its effects go out
/// when the step is over, so a player never hears of a question before its timers exist.
/// </summary>
internal abstract class GameRoom<TGame> : IGameRoom where TGame : class, IRoomGame
{
    private readonly Zone _zone;
    private readonly GameRooms _gameRooms;
    private readonly SeatKeeper<TGame> _seats;
    private readonly TimeProvider _clock;
    /// <summary>
    /// Filled during a step and emptied by Run. An effect added outside a step stays here until the
    /// next step ends.
    /// </summary>
    private readonly List<Action<RoomState>> _effects = [];
    /// <summary>
    /// Non-null only while a step, or the Fail that follows its exception, is running. It tells Run
    /// that it was re-entered and gives SeatBot the room to enter.
    /// </summary>
    private RoomState? _state;
    /// <summary>
    /// Read by the timer callbacks in Schedule only; Run itself does not check it.
    /// </summary>
    private bool _closed;

    protected GameRoom(string extensionName, ServerRoom room, SeatKeeper<TGame> seats, Zone zone, GameRooms gameRooms, TimeProvider clock, ILogger logger)
    {
        ExtensionName = extensionName;
        Room = room;
        _seats = seats;
        _zone = zone;
        _gameRooms = gameRooms;
        _clock = clock;
        Logger = logger;
    }

    /// <summary>
    /// Null until assigned after construction, which must happen before the first Run, since Run
    /// passes it to the step.
    /// </summary>
    public TGame Game { get; set; } = null!;

    public ServerRoom Room { get; }

    public string ExtensionName { get; }

    protected ILogger Logger { get; }

    protected Zone Zone => _zone;

    protected GameRooms GameRooms => _gameRooms;

    /// <summary>Runs one step of the game; call inside the room's queue only.</summary>
    public void Run(RoomState state, Action<TGame> step)
    {
        if (_state is not null)
        {
            // A step never starts another; what would, is queued behind it.
            _ = Room.InvokeAsync(s => Run(s, step));
            return;
        }
        _state = state;
        try
        {
            step(Game);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "The game in {Room} failed; it ends for everyone", Room);
            try
            {
                // Still inside the step, so whatever Fail sends joins the effects the broken step
                // had already queued, and all go out together below.
                Game.Fail();
            }
            catch (Exception again)
            {
                Logger.LogError(again, "Ending the failed game in {Room} failed too", Room);
            }
        }
        finally
        {
            // Cleared before the effects run, so an effect that calls Run starts a new step
            // directly instead of queueing it.
            _state = null;
            // Copied and cleared first, because such a step adds to the same list, which would
            // break a loop over it.
            var effects = _effects.ToArray();
            _effects.Clear();
            foreach (var effect in effects)
            {
                // Caught one by one, so a failed effect does not hold back those after it.
                try
                {
                    effect(state);
                }
                catch (Exception e)
                {
                    Logger.LogError(e, "An effect of the game in {Room} failed", Room);
                }
            }
        }
    }

    /// <summary>The room was removed: later timers find nothing to do.</summary>
    public void Close() => _closed = true;

    /// <summary>Work done once the current step is over, in the room's queue.</summary>
    protected void After(Action<RoomState> effect) => _effects.Add(effect);

    public void Send(int userId, JsonObject reply)
    {
        var message = ExtensionContext.Response(ExtensionName, reply);
        // The user is looked up when the effect runs; one who has left the room by then gets
        // nothing.
        After(state => state.FindUser(userId)?.Send(message));
    }

    public void SendToAll(JsonObject reply)
    {
        var message = ExtensionContext.Response(ExtensionName, reply);
        After(state => state.Broadcast(message));
    }

    public void SayPhrase(int userId, string userName, int phraseId)
    {
        var phrase = ExtensionContext.Command("msg_e");
        phrase["sender"] = userName;
        phrase["id"] = phraseId.ToString(CultureInfo.InvariantCulture);
        // Goes out under the manager extension's name, not this game's.
        var message = ExtensionContext.Response(ExtManager.ExtensionName, phrase);
        After(state =>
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
        After(state =>
        {
            // Clearing a variable the room does not have is skipped, so no needless change is
            // made.
            if (value is null && !state.Variables.ContainsKey(name))
            {
                return;
            }
            state.SetVariables(change);
        });
    }

    public void Refuse(int userId, string code, string text)
    {
        Logger.LogWarning("{Extension} in {Room} refused user #{User}: {Code}: {Reason}", ExtensionName, Room, userId, code, text);
        var error = new ErrorMessage { Code = code, Text = text };
        // Falls back to the zone because the refused user may not be in this room.
        After(state => (state.FindUser(userId) ?? _zone.FindUser(userId))?.Send(error));
    }

    /// <summary>
    /// Fires once. A negative delay becomes zero; -1 ms, for example, would otherwise equal the
    /// infinite timeout and never fire.
    /// </summary>
    public IDisposable Schedule(TimeSpan delay, Action callback) =>
        _clock.CreateTimer(_ =>
        {
            if (_closed || Room.IsRemoved)
            {
                return;
            }
            _ = Room.InvokeAsync(state =>
            {
                // Checked again because the room may have closed while this waited in the queue.
                if (!_closed && !Room.IsRemoved)
                {
                    Run(state, _ => callback());
                }
            });
        }, null, delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);

    /// <summary>
    /// Works only during a step and returns null otherwise, or when no name or place can be had.
    /// </summary>
    public GameUser? SeatBot(string name)
    {
        if (_state is not { } state)
        {
            return null;
        }
        // "e" is 1 plus the remainder of the name's length by 8, so 1 to 8: 7 characters give 8, 8
        // characters give 1.
        var variables = new Dictionary<string, JsonElement>
        {
            [Bots.Variable] = VariableValue.Of("1"),
            ["r"] = ExtManager.Keyed(1, "r"),
            ["e"] = ExtManager.Keyed(1 + name.Length % 8, "e"),
            ["owner"] = ExtManager.Keyed(0, "owner"),
            // Nobody can invite a bot.
            ["req"] = VariableValue.Of("block"),
        };
        // The name as it is when free, else the next number the zone has for it: probing "-2", "-3"... from the
        // start each time cost a try per bot of that name already playing, and ran out at a thousand.
        var session = Sessions.ClientSession.Discarding();
        var bot = _zone.TryAddUser(session, name, isGuest: false, accountId: null, variables);
        for (var tries = 0; bot is null && tries < 1000; tries++)
        {
            bot = _zone.TryAddUser(session, $"{name}-{_zone.NextBotNumber(name)}", isGuest: false, accountId: null, variables);
        }
        if (bot is null)
        {
            return null;
        }
        if (_zone.Enter(state, bot) != JoinResult.Joined)
        {
            // The bot is already in the zone, so it is taken out again; otherwise it would stay
            // there without a room and keep its name.
            _ = _zone.RemoveUserAsync(bot);
            return null;
        }
        _gameRooms.Track(state, bot);
        Logger.LogInformation("Bot {Bot} took a seat in {Room}", bot, Room);
        return new GameUser(bot.Id, bot.Name, null, IsBot: true, OwnerKey: bot.Name);
    }

    public void Remove(int userId) => After(state =>
    {
        if (_zone.FindUser(userId) is not { } user)
        {
            return;
        }
        if (Bots.IsBot(user))
        {
            // A bot leaves the zone altogether, while a person leaves only this room, and only if
            // still in it.
            _ = _zone.RemoveUserAsync(user);
        }
        else if (state.Contains(user))
        {
            _ = _zone.LeaveRoomAsync(user, Room);
        }
    });

    public void Unlist() => After(_ => _gameRooms.MarkStarted(Room));

    public void HoldSeat(int accountId, bool held) => _seats.Hold(accountId, this, held);
}
