using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Accounts;
using Zentrova.Server.Content;
using Zentrova.Server.Games;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Gameshow;

/// <summary>
/// The gameshows of the zone: one <see cref="GameshowGame"/> per gameshow room, made when the room opens and
/// dropped with it. Commands reach a show only through its room's queue; what is shared here is an index of
/// rooms and of held seats, never a show's state.
/// </summary>
public sealed class Gameshows
{
    /// <summary>"multi_action" categories of the gameshow's advertisements.</summary>
    public const string SecondPresent = "2";
    public const string LossCoins = "3";

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, GameshowRoom> _shows = new();
    private readonly SeatKeeper<GameshowGame> _seats;
    private readonly Zone _zone;
    private readonly GameRooms _gameRooms;
    private readonly IAccountStore _accounts;
    private readonly QuestionBank _bank;
    private readonly ServerOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger<Gameshows> _logger;

    public Gameshows(Zone zone, GameRooms gameRooms, IAccountStore accounts, QuestionBank bank, ServerOptions options, ILoggerFactory loggers)
    {
        _zone = zone;
        _gameRooms = gameRooms;
        _accounts = accounts;
        _bank = bank;
        _options = options;
        _loggers = loggers;
        _logger = loggers.CreateLogger<Gameshows>();
        _seats = new SeatKeeper<GameshowGame>(zone, gameRooms, _logger);
        gameRooms.Opened += OnOpened;
        zone.UserJoined += OnUserJoined;
        zone.UserLeft += OnUserLeft;
        zone.RoomRemoved += OnRoomRemoved;
    }

    /// <summary>An account won coins in a gameshow and they are stored; its player should hear the new balance.</summary>
    public event Action<ServerUser>? CoinsChanged;

    public int Count => _shows.Count;

    public bool HoldsSeat(int accountId) => _seats.HoldsSeat(accountId);

    public Task<bool> TryRejoinAsync(ServerUser user) => _seats.TryRejoinAsync(user);

    /// <summary>A gameshow command of <paramref name="user"/>; false when the user is in no gameshow.</summary>
    public async Task<bool> CommandAsync(ServerUser user, string command, JsonObject data) =>
        await InShowAsync(user, (show, state) => show.Run(state, game => game.Command(user.Id, command, data)));

    /// <summary>
    /// The reward of a watched advertisement of the show the user is in: "GIFT" (one more box for the winner) or
    /// "COINS" with their amount, stored before this returns; null when none is due.
    /// </summary>
    public async Task<(string Prize, int Info)?> ClaimAdRewardAsync(ServerUser user, string? category)
    {
        if (user.AccountId is null || category is not (SecondPresent or LossCoins))
        {
            return null;
        }
        var gift = false;
        GameshowAward? award = null;
        var found = await InShowAsync(user, (show, state) => show.Run(state, game =>
        {
            if (category == SecondPresent)
            {
                gift = game.ClaimSecondPresent(user.Id);
            }
            else
            {
                award = game.ClaimLossCoins(user.Id);
            }
        }));
        if (!found)
        {
            return null;
        }
        if (gift)
        {
            return ("GIFT", 0);
        }
        if (award is null)
        {
            return null;
        }
        try
        {
            await StoreAsync(award);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Storing the advertisement coins of {User} failed", user);
            return null;
        }
        return ("COINS", award.Prize.Coins);
    }

    /// <summary>Completes when every prize handed to the store so far is stored.</summary>
    internal Task StoringAsync() => Task.WhenAll(_shows.Values.Select(s => s.Storing));

    /// <summary>Stores after <paramref name="previous"/>; never faults, so one failed prize does not stop the next.</summary>
    internal async Task StoreAfterAsync(Task previous, GameshowAward award)
    {
        await previous;
        try
        {
            if (await StoreAsync(award) && award.Prize.Coins > 0 && _zone.FindUser(award.UserId) is { } user && user.AccountId == award.AccountId)
            {
                CoinsChanged?.Invoke(user);
            }
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Storing the gameshow prize {Claim} failed", award.Claim);
        }
    }

    private Task<bool> StoreAsync(GameshowAward award) =>
        _accounts.AddPrizeAsync(award.Claim, award.AccountId, award.Prize.Member, award.Prize.Value, award.Prize.Coins);

    private async Task<bool> InShowAsync(ServerUser user, Action<GameshowRoom, RoomState> work)
    {
        var room = user.Rooms.LastOrDefault(GameRooms.IsGameshow);
        if (room is null || !_shows.TryGetValue(room.Id, out var show))
        {
            return false;
        }
        return await room.InvokeAsync(state =>
        {
            if (!state.Contains(user))
            {
                return false;
            }
            work(show, state);
            return true;
        });
    }

    private void OnOpened(ServerRoom room, GameKind kind)
    {
        if (kind != GameKind.Gameshow)
        {
            return;
        }
        var show = new GameshowRoom(room, this, _seats, _zone, _gameRooms, _options.Clock, _loggers.CreateLogger<GameshowGame>());
        show.Game = new GameshowGame(show, _bank, _options.Gameshow, Guid.NewGuid().ToString("N"), _options.Clock, new Random());
        _shows[room.Id] = show;
        _ = room.InvokeAsync(state => show.Run(state, game => game.Open()));
    }

    private void OnUserJoined(RoomState state, ServerUser user)
    {
        if (_shows.TryGetValue(state.Room.Id, out var show))
        {
            show.Run(state, game => game.PlayerEntered(SeatKeeper<GameshowGame>.ToGameUser(user)));
        }
    }

    private void OnUserLeft(RoomState state, ServerUser user)
    {
        if (_shows.TryGetValue(state.Room.Id, out var show))
        {
            show.Run(state, game => game.PlayerLeft(user.Id, dropped: !user.IsOnline));
        }
    }

    private void OnRoomRemoved(ServerRoom room)
    {
        if (!_shows.TryRemove(room.Id, out var show))
        {
            return;
        }
        _ = room.InvokeAsync(state =>
        {
            show.Run(state, game => game.Abandon());
            show.Close();
        });
    }
}
