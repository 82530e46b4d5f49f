using Microsoft.Extensions.Logging;
using Zentrova.Server.Extensions;
using Zentrova.Server.Games;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Gameshow;

/// <summary>Binds one <see cref="GameshowGame"/> to its room: a game room that also stores prizes.</summary>
internal sealed class GameshowRoom(ServerRoom room, Gameshows gameshows, SeatKeeper<GameshowGame> seats, Zone zone, GameRooms gameRooms, TimeProvider clock, ILogger logger)
    : GameRoom<GameshowGame>(ExtTriviaGameShow.ExtensionName, room, seats, zone, gameRooms, clock, logger), IGameshowRoom
{
    private Task _storing = Task.CompletedTask;

    /// <summary>The prizes of this show handed to the store so far, stored when this completes.</summary>
    public Task Storing => _storing;

    // Chained, so the prizes of one show reach the store in the order they were won.
    public void Store(GameshowAward award) => After(_ => _storing = gameshows.StoreAfterAsync(_storing, award));
}
