using Zentrova.Server.Games;

namespace Zentrova.Server.Ride;

/// <summary>What a ride has won for one account since the last time it was stored.</summary>
public sealed record RideProgress(int AccountId, int UserId, long Coins, long Km);

/// <summary>What a ride does beyond any game room: the lobby's destination and the accounts store.</summary>
public interface IRideRoom : IGameRoom
{
    /// <summary>The lobby's list shows the ride's topic as its destination.</summary>
    void SetDestination(int topic);

    /// <summary>Stores coins and km won, all accounts of one event together.</summary>
    void Store(IReadOnlyList<RideProgress> progress);
}
