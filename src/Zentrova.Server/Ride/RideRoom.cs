using Microsoft.Extensions.Logging;
using Zentrova.Server.Extensions;
using Zentrova.Server.Games;
using Zentrova.Server.Lobby;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Ride;

/// <summary>Binds one <see cref="RideGame"/> to its room: a game room that also names a destination and stores km.</summary>
internal sealed class RideRoom(ServerRoom room, Rides rides, SeatKeeper<RideGame> seats, Zone zone, GameRooms gameRooms, TimeProvider clock, ILogger logger)
    : GameRoom<RideGame>(ExtZentrova.ExtensionName, room, seats, zone, gameRooms, clock, logger), IRideRoom
{
    private Task _storing = Task.CompletedTask;

    public void SetDestination(int topic) => After(_ => GameRooms.SetDestination(Room, topic));

    // Chained, so the events of one ride reach the store in the order they happened.
    public void Store(IReadOnlyList<RideProgress> progress) => After(_ => _storing = rides.StoreAfterAsync(_storing, progress));
}
