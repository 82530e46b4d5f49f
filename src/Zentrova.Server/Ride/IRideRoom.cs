using System.Text.Json.Nodes;

namespace Zentrova.Server.Ride;

/// <summary>Who is in a ride room, as the ride's rules see a user.</summary>
public sealed record RideUser(int UserId, string Name, int? AccountId, bool IsBot, string OwnerKey)
{
    public bool IsGuest => AccountId is null && !IsBot;
}

/// <summary>What a ride has won for one account since the last time it was stored.</summary>
public sealed record RideProgress(int AccountId, int UserId, long Coins, long Km);

/// <summary>
/// Everything a ride does to the world outside its rules: its room's players, variables and timers, the lobby's
/// list, and the accounts store. Every call comes from inside the room's queue; the host may queue the effects.
/// </summary>
public interface IRideRoom
{
    /// <summary>A reply of the ride's extension to one user.</summary>
    void Send(int userId, JsonObject reply);

    /// <summary>A reply of the ride's extension to everyone in the room.</summary>
    void SendToAll(JsonObject reply);

    /// <summary>A built-in chat phrase said by a user of the room, as the zone relays phrases.</summary>
    void SayPhrase(int userId, string userName, int phraseId);

    /// <summary>Changes one room variable; null removes it. Each call is one update on the clients.</summary>
    void SetVariable(string name, string? value);

    /// <summary>Answers a command the ride cannot take with an error and a log line.</summary>
    void Refuse(int userId, string code, string text);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/>, back inside the room's queue.</summary>
    IDisposable Schedule(TimeSpan delay, Action callback);

    /// <summary>Seats a new bot in the room now; null when none can be made.</summary>
    RideUser? SeatBot(string name);

    /// <summary>Takes a user out of the room: a player back to the lobby, a bot out of the zone.</summary>
    void Remove(int userId);

    /// <summary>The ride began, or was called off: the lobby no longer lists it.</summary>
    void Unlist();

    /// <summary>The lobby's list shows the ride's topic as its destination.</summary>
    void SetDestination(int topic);

    /// <summary>An account that lost its connection holds a seat here (or no longer does), so it can come back.</summary>
    void HoldSeat(int accountId, bool held);

    /// <summary>Stores coins and km won, all accounts of one event together.</summary>
    void Store(IReadOnlyList<RideProgress> progress);

    /// <summary>The ride began and is now over: a taxi its driver rented for one ride goes back.</summary>
    void Finished();
}
