using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Games;

/// <summary>
/// The seats that accounts whose connection dropped still hold in running games of one kind, and putting such an
/// account back into its seat. Only the index is shared; each game decides about its seats in its own queue.
/// </summary>
internal sealed class SeatKeeper<TGame>(Zone zone, GameRooms gameRooms, ILogger logger) where TGame : class, IRoomGame
{
    private readonly ConcurrentDictionary<int, GameRoom<TGame>> _held = new();

    public bool HoldsSeat(int accountId) => _held.ContainsKey(accountId);

    public void Hold(int accountId, GameRoom<TGame> room, bool held)
    {
        if (held)
        {
            _held[accountId] = room;
        }
        else
        {
            _held.TryRemove(new KeyValuePair<int, GameRoom<TGame>>(accountId, room));
        }
    }

    /// <summary>Puts an account back into the game that holds its seat; false when none does.</summary>
    public async Task<bool> TryRejoinAsync(ServerUser user)
    {
        if (user.AccountId is not { } accountId || !_held.TryGetValue(accountId, out var game))
        {
            return false;
        }
        var gameUser = ToGameUser(user);
        var seated = false;
        var result = await zone.JoinRoomAsync(user, game.Room,
            admit: state =>
            {
                game.Run(state, g => seated = g.Rejoin(gameUser));
                return seated;
            },
            joined: state =>
            {
                gameRooms.Track(state, user);
                game.Run(state, g => g.Welcome(user.Id));
            });
        if (result != JoinResult.Joined)
        {
            if (seated)
            {
                // Seated but not let in (the connection ended meanwhile): the seat is held again as before.
                await game.Room.InvokeAsync(state => game.Run(state, g => g.PlayerLeft(user.Id, dropped: true)));
            }
            return false;
        }
        await zone.LeaveLobbyAsync(user);
        logger.LogInformation("{User} is back in his seat in {Room}", user, game.Room);
        return true;
    }

    public static GameUser ToGameUser(ServerUser user) =>
        new(user.Id, user.Name, user.AccountId, Bots.IsBot(user), GameRooms.OwnerKey(user));
}
