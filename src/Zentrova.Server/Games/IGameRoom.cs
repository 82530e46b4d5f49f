using System.Text.Json.Nodes;

namespace Zentrova.Server.Games;

/// <summary>Who is in a game room, as a game's rules see a user.</summary>
public sealed record GameUser(int UserId, string Name, int? AccountId, bool IsBot, string OwnerKey)
{
    public bool IsGuest => AccountId is null && !IsBot;
}

/// <summary>
/// What a game's rules do to the world outside them: the room's players, variables and timers, the lobby's list
/// and the seats held for dropped accounts. Every call comes from inside the room's queue; the host may queue
/// the effects.
/// </summary>
public interface IGameRoom
{
    /// <summary>A reply of the game's extension to one user.</summary>
    void Send(int userId, JsonObject reply);

    /// <summary>A reply of the game's extension to everyone in the room.</summary>
    void SendToAll(JsonObject reply);

    /// <summary>A built-in chat phrase or emoji said by a user of the room, as the zone relays them ("msg_e").</summary>
    void SayPhrase(int userId, string userName, int phraseId);

    /// <summary>Changes one room variable; null removes it. Each call is one update on the clients.</summary>
    void SetVariable(string name, string? value);

    /// <summary>Answers a command the game cannot take with an error and a log line.</summary>
    void Refuse(int userId, string code, string text);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/>, back inside the room's queue.</summary>
    IDisposable Schedule(TimeSpan delay, Action callback);

    /// <summary>Seats a new bot in the room now; null when none can be made.</summary>
    GameUser? SeatBot(string name);

    /// <summary>Takes a user out of the room: a player back to the lobby, a bot out of the zone.</summary>
    void Remove(int userId);

    /// <summary>The game began, or was called off: the lobby no longer lists it.</summary>
    void Unlist();

    /// <summary>An account that lost its connection holds a seat here (or no longer does), so it can come back.</summary>
    void HoldSeat(int accountId, bool held);
}

/// <summary>What the room adapter and the seat keeper need of a game's rules.</summary>
public interface IRoomGame
{
    /// <summary>A user entered the room.</summary>
    void PlayerEntered(GameUser user);

    /// <summary>A user left the room; <paramref name="dropped"/> when the connection ended rather than the player leaving.</summary>
    void PlayerLeft(int userId, bool dropped);

    /// <summary>Gives an away account its seat back under its new user, before it is let in; false when it holds none.</summary>
    bool Rejoin(GameUser user);

    /// <summary>Catches a player who came back up with the game, once he is inside the room again.</summary>
    void Welcome(int userId);

    /// <summary>The room is gone: what was won is stored and every timer stops.</summary>
    void Abandon();

    /// <summary>The rules failed: the game ends for everyone with the general error.</summary>
    void Fail();
}
