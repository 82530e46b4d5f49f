using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Accounts;
using Zentrova.Server.Competition;
using Zentrova.Server.Content;
using Zentrova.Server.Games;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Ride;

/// <summary>
/// The rides of the zone: one <see cref="RideGame"/> per ride room, made when its driver comes in and dropped with
/// the room. Commands reach a ride only through its room's queue. What is shared here is an index of rooms and of
/// held seats, never a ride's state.
/// </summary>
public sealed class Rides
{
    /// <summary>The user variable that marks a bot ("1").</summary>
    public const string BotVariable = Bots.Variable;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, RideRoom> _rides = new();
    private readonly SeatKeeper<RideGame> _seats;
    private readonly Zone _zone;
    private readonly GameRooms _gameRooms;
    private readonly IAccountStore _accounts;
    private readonly CompetitionKeeper _competition;
    private readonly ServerOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly ILogger<Rides> _logger;

    public Rides(Zone zone, GameRooms gameRooms, IAccountStore accounts, QuestionBank bank, CompetitionKeeper competition, ServerOptions options, ILoggerFactory loggers)
    {
        _zone = zone;
        _gameRooms = gameRooms;
        _accounts = accounts;
        Bank = bank;
        _competition = competition;
        _options = options;
        _loggers = loggers;
        _logger = loggers.CreateLogger<Rides>();
        _seats = new SeatKeeper<RideGame>(zone, gameRooms, _logger);
        gameRooms.Opened += OnOpened;
        zone.UserJoined += OnUserJoined;
        zone.UserLeft += OnUserLeft;
        zone.RoomRemoved += OnRoomRemoved;
    }

    public QuestionBank Bank { get; }

    /// <summary>An account's coins or km changed in the store; its player should hear the new values, and of its
    /// place and rank what improved.</summary>
    public event Action<ServerUser, Standing?>? AccountValuesChanged;

    /// <summary>A ride that began is over; the owner key (account id, or a guest's name) of the room's driver.</summary>
    public event Action<string>? RideFinished;

    public int Count => _rides.Count;

    public static bool IsBot(ServerUser user) => Bots.IsBot(user);

    /// <summary>Whether an account that lost its connection still holds a seat in a running ride.</summary>
    public bool HoldsSeat(int accountId) => _seats.HoldsSeat(accountId);

    /// <summary>A ride command of <paramref name="user"/>; false when the user is in no ride.</summary>
    public async Task<bool> CommandAsync(ServerUser user, string command, JsonObject data) =>
        await InRideAsync(user, (ride, state) => ride.Run(state, game => game.Command(user.Id, command, data)));

    /// <summary>The driver's typed roadblock answer ("avt_rvr").</summary>
    public async Task<bool> MirrorRoadblockAnswerAsync(ServerUser user, string? text) =>
        await InRideAsync(user, (ride, state) => ride.Run(state, game => game.MirrorRoadblockAnswer(user.Id, text)));

    /// <summary>
    /// The advertisement reward of the ride the user is in: granted once, stored, and its coins returned; null
    /// when there is none to give.
    /// </summary>
    public async Task<int?> ClaimAdRewardAsync(ServerUser user)
    {
        if (user.AccountId is not { } accountId)
        {
            return null;
        }
        int? coins = null;
        if (!await InRideAsync(user, (ride, state) => ride.Run(state, game => coins = game.ClaimAdReward(user.Id))) || coins is not { } granted)
        {
            return null;
        }
        try
        {
            await _accounts.AddWinningsAsync([(accountId, granted, 0)], competition: false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Storing the advertisement reward of {User} failed", user);
            return null;
        }
        return granted;
    }

    /// <summary>
    /// Puts an account that lost its connection back into the ride that holds its seat; false when none does.
    /// </summary>
    public Task<bool> TryRejoinAsync(ServerUser user) => _seats.TryRejoinAsync(user);

    internal void Finished(string ownerKey)
    {
        try
        {
            RideFinished?.Invoke(ownerKey);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Handling the end of the ride of {Owner} failed", ownerKey);
        }
    }

    /// <summary>Stores after <paramref name="previous"/>; never faults, so one failed event does not stop the next.</summary>
    internal async Task StoreAfterAsync(Task previous, IReadOnlyList<RideProgress> progress)
    {
        await previous;
        IReadOnlyList<Standing> standings;
        try
        {
            var competition = await _competition.CatchUpAsync() is not null;
            standings = await _accounts.AddWinningsAsync(progress.Select(p => (p.AccountId, p.Coins, p.Km)).ToArray(), competition);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Storing ride winnings of {Count} accounts failed", progress.Count);
            return;
        }
        foreach (var item in progress)
        {
            if (_zone.FindUser(item.UserId) is { } user && user.AccountId == item.AccountId)
            {
                AccountValuesChanged?.Invoke(user, standings.FirstOrDefault(s => s.AccountId == item.AccountId) is { AccountId: > 0 } standing ? standing : null);
            }
        }
    }

    private async Task<bool> InRideAsync(ServerUser user, Action<RideRoom, RoomState> work)
    {
        var room = user.Rooms.LastOrDefault(GameRooms.IsRide);
        if (room is null || !_rides.TryGetValue(room.Id, out var ride))
        {
            return false;
        }
        return await room.InvokeAsync(state =>
        {
            if (!state.Contains(user))
            {
                return false;
            }
            work(ride, state);
            return true;
        });
    }

    // The ride opens in the room's queue ahead of its driver, so the room he is shown already counts down.
    private void OnOpened(ServerRoom room, GameKind kind)
    {
        if (kind != GameKind.Ride)
        {
            return;
        }
        var ride = new RideRoom(room, this, _seats, _zone, _gameRooms, _options.Clock, _loggers.CreateLogger<RideGame>());
        ride.Game = new RideGame(ride, Bank, _options.Ride, GameRooms.OwnerKeyOf(room) ?? "", _options.Clock, new Random());
        _rides[room.Id] = ride;
        _ = room.InvokeAsync(state => ride.Run(state, game => game.Open()));
    }

    private void OnUserJoined(RoomState state, ServerUser user)
    {
        if (_rides.TryGetValue(state.Room.Id, out var ride))
        {
            ride.Run(state, game => game.PlayerEntered(SeatKeeper<RideGame>.ToGameUser(user)));
        }
    }

    private void OnUserLeft(RoomState state, ServerUser user)
    {
        if (_rides.TryGetValue(state.Room.Id, out var ride))
        {
            ride.Run(state, game => game.PlayerLeft(user.Id, dropped: !user.IsOnline));
        }
    }

    private void OnRoomRemoved(ServerRoom room)
    {
        if (!_rides.TryRemove(room.Id, out var ride))
        {
            return;
        }
        _ = room.InvokeAsync(state =>
        {
            ride.Run(state, game => game.Abandon());
            ride.Close();
        });
    }
}
