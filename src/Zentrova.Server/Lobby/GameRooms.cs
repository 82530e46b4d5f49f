using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Extensions;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Lobby;

public enum GameKind
{
    Ride,
    Gameshow,
}

/// <summary>Why a player could not get into a game room: the "info" of "joinGameFailed".</summary>
public static class JoinFailure
{
    public const string AlreadyInGameRoom = "USER_ALREADY_IN_GAME_ROOM";
    public const string Full = "GAME_IS_ALREADY_FULLED";
    public const string StoppedOrBegan = "GAME_ALREADY_STOPPED_OR_BEGAN";
    public const string StartedOrFull = "GAME_ALREADY_STARTED_OR_FULL";
    /// <summary>Opening a room needs a taxi; the client opens the store before it would send this.</summary>
    public const string NoTaxi = "NO_TAXI";
}

/// <summary>
/// The game rooms players open from the lobby, and the lobby's view of them ("roomList" and "ru").
/// Every change to the listing and every push about it happens under one lock and is queued on the lobby
/// in that order, so a player who joins the lobby gets a list that the following pushes continue exactly.
/// </summary>
public sealed class GameRooms
{
    public const string RidePrefix = "apptc";
    public const string GameshowPrefix = "apptg";
    public const int RideCapacity = 4;
    public const int GameshowCapacity = 8;
    public const string FirstDestination = "5";

    private static readonly JsonSerializerOptions ListJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _lock = new();
    private readonly Dictionary<(GameKind, string), Entry> _open = [];
    private readonly Dictionary<int, Entry> _byRoom = [];
    private readonly Zone _zone;
    private readonly InvitationLimiter _invitations;
    private readonly ILogger<GameRooms> _logger;
    private int _serial;

    public GameRooms(Zone zone, InvitationLimiter invitations, ILogger<GameRooms> logger)
    {
        _zone = zone;
        _invitations = invitations;
        _logger = logger;
        zone.UserLeft += OnUserLeft;
    }

    /// <summary>
    /// Raised under the listing's lock right after a game room was made, before anyone is let in, so the room's
    /// game can set it up first. Handlers may queue work on the room; they must not wait for it.
    /// </summary>
    public event Action<ServerRoom, GameKind>? Opened;

    /// <summary>The id a player's rooms are known by: the account id, or a guest's name.</summary>
    public static string OwnerKey(ServerUser user) =>
        user.AccountId is { } id ? id.ToString(CultureInfo.InvariantCulture) : user.Name;

    public static GameKind? KindOf(string? type) => type switch
    {
        "cab" => GameKind.Ride,
        "gameshow" => GameKind.Gameshow,
        _ => null,
    };

    public static string TypeName(GameKind kind) => kind == GameKind.Ride ? "cab" : "gameshow";

    /// <summary>The taxi status before the first "|" of the user's "owner" variable; 0 (no taxi) when unreadable.</summary>
    public static int TaxiStatus(ServerUser user) => LeadingInt(user.GetVariableText("owner")) ?? 0;

    public static int Rank(ServerUser user) => LeadingInt(user.GetVariableText("r")) ?? 1;

    /// <summary>Puts the user into the lobby, and sends the room list in the same step of the lobby's queue.</summary>
    public Task<JoinResult> JoinLobbyAsync(ServerUser user)
    {
        lock (_lock)
        {
            var list = RoomListReply();
            return _zone.JoinLobbyAsync(user, joined: _ => user.Send(ExtensionContext.Response(ExtManager.ExtensionName, list)));
        }
    }

    /// <summary>
    /// "multi_join": opens the user's own room (or goes back into it) when <paramref name="roomId"/> is the user's
    /// own id, otherwise joins the listed room of that owner. Returns the refusal reason, or null when joined.
    /// </summary>
    public async Task<string?> JoinAsync(ServerUser user, GameKind kind, string roomId, bool isPrivate)
    {
        if (IsInGameRoom(user))
        {
            return JoinFailure.AlreadyInGameRoom;
        }
        Entry? entry;
        lock (_lock)
        {
            _open.TryGetValue((kind, roomId), out entry);
        }
        if (roomId == OwnerKey(user))
        {
            if (TaxiStatus(user) == 0)
            {
                return JoinFailure.NoTaxi;
            }
            entry ??= Open(user, kind, isPrivate);
            return await EnterAsync(user, entry, invited: true);
        }
        if (entry is null)
        {
            return JoinFailure.StoppedOrBegan;
        }
        return await EnterAsync(user, entry, invited: false);
    }

    /// <summary>
    /// "multi_sendRequest": the driver's private ride is opened (or kept) and the invitees are remembered for it.
    /// Returns the refusal reason or null, the players that may be invited now, and the limit that held the
    /// others back (<see cref="InvitationLimiter"/>); those are neither told nor let in.
    /// </summary>
    public async Task<(string? Failure, IReadOnlyList<ServerUser> Invitees, InvitationLimit Limited)> InviteAsync(ServerUser driver, IReadOnlyList<string> names)
    {
        // A driver out of invitations stays where he is: nothing is opened for invitations that would not go out.
        if (!_invitations.SenderMayInvite(driver))
        {
            return (null, [], InvitationLimit.Sender);
        }
        var key = OwnerKey(driver);
        Entry? entry;
        lock (_lock)
        {
            _open.TryGetValue((GameKind.Ride, key), out entry);
        }
        if (entry is null || !entry.Users.Contains(driver.Id))
        {
            if (TaxiStatus(driver) == 0)
            {
                return (JoinFailure.NoTaxi, [], InvitationLimit.None);
            }
            if (IsInGameRoom(driver))
            {
                return (JoinFailure.AlreadyInGameRoom, [], InvitationLimit.None);
            }
            entry ??= Open(driver, GameKind.Ride, isPrivate: true);
            if (await EnterAsync(driver, entry, invited: true) is { } failure)
            {
                return (failure, [], InvitationLimit.None);
            }
        }

        var invitees = new List<ServerUser>();
        var limited = InvitationLimit.None;
        foreach (var name in names)
        {
            if (_zone.FindUser(name) is not { } invitee || invitee == driver || !invitee.IsOnline)
            {
                continue;
            }
            // Players in a game cannot answer, and those who refuse invitations are not asked.
            if (IsInGameRoom(invitee) || invitee.GetVariableText("req") == "block")
            {
                continue;
            }
            if (_invitations.TryInvite(driver, invitee) is not InvitationLimit.None and var limit)
            {
                _logger.LogInformation("Invitation of {Driver} to {Invitee} held back by the {Limit} limit", driver, invitee, limit);
                limited = limited == InvitationLimit.None ? limit : limited;
                continue;
            }
            lock (_lock)
            {
                entry.Invited.Add(invitee.Id);
            }
            invitees.Add(invitee);
        }
        return (null, invitees, limited);
    }

    /// <summary>"multi_requestReply": joins the ride that <paramref name="inviterName"/> invited the user to.</summary>
    public async Task<(string? Failure, string RoomId)> AcceptInvitationAsync(ServerUser user, string inviterName)
    {
        if (_zone.FindUser(inviterName) is not { } inviter)
        {
            return (JoinFailure.StoppedOrBegan, inviterName);
        }
        var key = OwnerKey(inviter);
        if (IsInGameRoom(user))
        {
            return (JoinFailure.AlreadyInGameRoom, key);
        }
        Entry? entry;
        lock (_lock)
        {
            _open.TryGetValue((GameKind.Ride, key), out entry);
            if (entry is not null && !entry.Invited.Contains(user.Id))
            {
                entry = null;
            }
        }
        if (entry is null)
        {
            _logger.LogInformation("{User} answered an invitation of {Inviter} that is not open", user, inviterName);
            return (JoinFailure.StoppedOrBegan, key);
        }
        return (await EnterAsync(user, entry, invited: true), key);
    }

    /// <summary>
    /// The game in the room has begun: it leaves the lobby's list and takes nobody else in.
    /// Called by the game's extension; a second call changes nothing.
    /// </summary>
    public void MarkStarted(ServerRoom room)
    {
        lock (_lock)
        {
            if (!_byRoom.TryGetValue(room.Id, out var entry) || entry.Started)
            {
                return;
            }
            entry.Started = true;
            Unlist(entry);
        }
    }

    /// <summary>
    /// Counts a user the room's game put into the room itself (a bot, or a player back in his seat), from inside
    /// the room's queue, as if the user had joined through the lobby.
    /// </summary>
    public void Track(RoomState state, ServerUser user)
    {
        lock (_lock)
        {
            if (_byRoom.TryGetValue(state.Room.Id, out var entry) && state.Contains(user))
            {
                entry.Users.Add(user.Id);
                CountChanged(entry, state.Users.Count);
            }
        }
    }

    /// <summary>The owner key a game room's name carries: the part after the first "_".</summary>
    public static string? OwnerKeyOf(ServerRoom room)
    {
        var parts = room.Name.Split('_');
        return parts.Length >= 2 ? parts[1] : null;
    }

    public static bool IsRide(ServerRoom room) => room.IsGame && room.Name.StartsWith(RidePrefix + "_", StringComparison.Ordinal);

    public static bool IsGameshow(ServerRoom room) => room.IsGame && room.Name.StartsWith(GameshowPrefix + "_", StringComparison.Ordinal);

    /// <summary>Changes the destination shown for a ride in the lobby's list ("t").</summary>
    public void SetDestination(ServerRoom room, int destination)
    {
        lock (_lock)
        {
            if (!_byRoom.TryGetValue(room.Id, out var entry) || entry.Started || !entry.Announced)
            {
                return;
            }
            entry.Destination = destination.ToString(CultureInfo.InvariantCulture);
            var update = Record(entry, full: false);
            update["t"] = entry.Destination;
            update.Remove("c");
            PushToLobby(update);
        }
    }

    /// <summary>The rooms the lobby lists now, as the records of "roomList".</summary>
    public IReadOnlyList<JsonObject> ListedRooms()
    {
        lock (_lock)
        {
            return _open.Values.Where(e => e.Announced).OrderBy(e => e.Room.Id).Select(e => Record(e, full: true)).ToArray();
        }
    }

    private bool IsInGameRoom(ServerUser user) => user.Rooms.Any(r => r.IsGame);

    private Entry Open(ServerUser owner, GameKind kind, bool isPrivate)
    {
        var key = OwnerKey(owner);
        lock (_lock)
        {
            if (_open.TryGetValue((kind, key), out var existing))
            {
                return existing;
            }
            var prefix = kind == GameKind.Ride ? RidePrefix : GameshowPrefix;
            var capacity = kind == GameKind.Ride ? RideCapacity : GameshowCapacity;
            ServerRoom? room;
            do
            {
                room = _zone.TryCreateRoom($"{prefix}_{key}_{++_serial}", capacity, isGame: true);
            }
            while (room is null);
            var entry = new Entry(room, kind, key, owner.Name, Rank(owner), isPrivate);
            _open[(kind, key)] = entry;
            _byRoom[room.Id] = entry;
            _logger.LogInformation("{Owner} opened {Room}{Private}", owner, room, isPrivate ? " (private)" : "");
            try
            {
                Opened?.Invoke(room, kind);
            }
            catch (Exception e)
            {
                _logger.LogError(e, "Setting up the game of {Room} failed", room);
            }
            return entry;
        }
    }

    private async Task<string?> EnterAsync(ServerUser user, Entry entry, bool invited)
    {
        string? refusal = null;
        var result = await _zone.JoinRoomAsync(user, entry.Room,
            admit: state =>
            {
                lock (_lock)
                {
                    refusal = entry.Started || entry.Closed ? JoinFailure.StoppedOrBegan
                        : entry.IsPrivate && !invited && !entry.Invited.Contains(user.Id) ? JoinFailure.StartedOrFull
                        : state.Users.Count >= state.Room.Capacity ? JoinFailure.Full
                        : null;
                    return refusal is null;
                }
            },
            joined: state =>
            {
                lock (_lock)
                {
                    entry.Users.Add(user.Id);
                    entry.Invited.Remove(user.Id);
                    CountChanged(entry, state.Users.Count);
                }
            });
        switch (result)
        {
            case JoinResult.Joined:
                await _zone.LeaveLobbyAsync(user);
                return null;
            case JoinResult.AlreadyInRoom:
                return JoinFailure.AlreadyInGameRoom;
            default:
                CloseIfEmpty(entry);
                return refusal ?? (result == JoinResult.Full ? JoinFailure.Full : JoinFailure.StartedOrFull);
        }
    }

    /// <summary>Runs inside the room's queue after anyone leaves any room.</summary>
    private void OnUserLeft(RoomState state, ServerUser user)
    {
        if (!state.Room.IsGame)
        {
            return;
        }
        lock (_lock)
        {
            if (_byRoom.TryGetValue(state.Room.Id, out var entry))
            {
                entry.Users.Remove(user.Id);
                CountChanged(entry, state.Users.Count);
            }
        }
        // Out of a game means back in the lobby, unless the player is leaving the zone altogether.
        if (user.IsOnline && user.Rooms.Count == 0)
        {
            _ = JoinLobbyAsync(user);
        }
    }

    private void CountChanged(Entry entry, int count)
    {
        if (entry.Closed)
        {
            return;
        }
        if (count == 0)
        {
            Close(entry);
            return;
        }
        if (entry.Started)
        {
            return;
        }
        var record = Record(entry, full: !entry.Announced);
        record["c"] = count;
        entry.Announced = true;
        PushToLobby(record);
    }

    private void CloseIfEmpty(Entry entry)
    {
        lock (_lock)
        {
            if (entry.Users.Count == 0)
            {
                Close(entry);
            }
        }
    }

    private void Close(Entry entry)
    {
        entry.Closed = true;
        Unlist(entry);
        _byRoom.Remove(entry.Room.Id);
        _ = _zone.RemoveRoomAsync(entry.Room);
        _logger.LogInformation("{Room} closed", entry.Room);
    }

    private void Unlist(Entry entry)
    {
        if (!_open.TryGetValue((entry.Kind, entry.OwnerKey), out var listed) || listed != entry)
        {
            return;
        }
        _open.Remove((entry.Kind, entry.OwnerKey));
        if (entry.Announced)
        {
            var record = Record(entry, full: false);
            record["c"] = 0;
            PushToLobby(record);
        }
    }

    /// <summary>Queued on every lobby shard while the lock is held, so pushes reach players in the order they were decided.</summary>
    private void PushToLobby(JsonObject record)
    {
        record["_cmd"] = "ru";
        _zone.PushToLobby(Zentrova.Rooms.Protocol.ProtocolCodec.Encode(ExtensionContext.Response(ExtManager.ExtensionName, record)));
    }

    private JsonObject RoomListReply()
    {
        var list = new JsonArray(_open.Values.Where(e => e.Announced).OrderBy(e => e.Room.Id).Select(e => (JsonNode)Record(e, full: true)).ToArray());
        var reply = ExtensionContext.Command("roomList");
        reply["list"] = list.ToJsonString(ListJson);
        return reply;
    }

    private static JsonObject Record(Entry entry, bool full)
    {
        var record = new JsonObject
        {
            ["nE"] = entry.OwnerKey,
            ["n"] = entry.Kind == GameKind.Ride ? "tc" : "tg",
        };
        if (full)
        {
            record["o"] = entry.OwnerName;
            record["c"] = entry.Users.Count;
            record["t"] = entry.Destination;
            record["r"] = entry.OwnerRank;
            if (entry.IsPrivate)
            {
                record["p"] = "1";
            }
        }
        return record;
    }

    private static int? LeadingInt(string? text)
    {
        if (text is null)
        {
            return null;
        }
        var bar = text.IndexOf('|', StringComparison.Ordinal);
        return int.TryParse(bar < 0 ? text : text[..bar], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;
    }

    private sealed class Entry(ServerRoom room, GameKind kind, string ownerKey, string ownerName, int ownerRank, bool isPrivate)
    {
        public ServerRoom Room { get; } = room;
        public GameKind Kind { get; } = kind;
        public string OwnerKey { get; } = ownerKey;
        public string OwnerName { get; } = ownerName;
        public int OwnerRank { get; } = ownerRank;
        public bool IsPrivate { get; } = isPrivate;
        public string Destination { get; set; } = FirstDestination;
        public bool Announced { get; set; }
        public bool Started { get; set; }
        public bool Closed { get; set; }
        public HashSet<int> Users { get; } = [];
        public HashSet<int> Invited { get; } = [];
    }
}
