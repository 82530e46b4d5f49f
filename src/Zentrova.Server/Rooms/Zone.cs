using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Rooms;

public enum JoinResult
{
    Joined,
    AlreadyInRoom,
    Full,
    /// <summary>The user logged out or the room was removed meanwhile.</summary>
    Gone,
}

/// <summary>
/// The application's zone: its online users (names unique, case aside), its rooms and the lobby.
/// Moves between rooms go through each room's queue.
/// </summary>
public sealed class Zone
{
    public const string ZoneName = "AppZentrova";
    public const string LobbyName = "lobby";

    private readonly ConcurrentDictionary<int, ServerUser> _users = new();
    private readonly ConcurrentDictionary<string, ServerUser> _usersByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, int> _guestsByAddress = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, ServerRoom> _rooms = new();
    private readonly ConcurrentDictionary<string, ServerRoom> _roomsByName = new(StringComparer.Ordinal);
    private readonly ILogger<Zone> _logger;
    private readonly LobbyShards _shards;
    private readonly RoomListJournal _roomList;
    private int _nextUserId;
    private int _nextRoomId;
    private int _nextGuestNumber;
    private readonly ConcurrentDictionary<string, int> _botNumbers = new(StringComparer.Ordinal);

    public Zone(ServerOptions options, ILogger<Zone> logger)
    {
        _logger = logger;
        _roomList = new RoomListJournal(() => _rooms.Values.Where(r => !r.IsLobby), PushToLobby, options.Clock, options.Lobby.FlushInterval);
        _shards = new LobbyShards(options.Lobby.ShardSize, options.LobbyCapacity, () =>
        {
            var shard = ServerRoom.LobbyShard(Interlocked.Increment(ref _nextRoomId), LobbyName, options.Clock, options.Lobby.FlushInterval);
            _rooms[shard.Id] = shard;
            return shard;
        });
    }

    /// <summary>The lobby's first shard, where players go while it has seats.</summary>
    public ServerRoom Lobby => _shards.First;

    /// <summary>Every shard of the lobby.</summary>
    public IReadOnlyList<ServerRoom> LobbyShards => _shards.All;

    public int UserCount => _users.Count;

    public IReadOnlyCollection<ServerRoom> Rooms => _rooms.Values.ToArray();

    public ServerRoom? FindRoom(int id) => _rooms.GetValueOrDefault(id);

    public ServerRoom? FindRoom(string name) => _roomsByName.GetValueOrDefault(name);

    public ServerUser? FindUser(int id) => _users.GetValueOrDefault(id);

    public ServerUser? FindUser(string name) => _usersByName.GetValueOrDefault(name);

    /// <summary>Guests signed in over connections from this address; a count kept as they come and go, not a search.</summary>
    public int GuestsFrom(string remote) => _guestsByAddress.TryGetValue(remote, out var count) ? count : 0;

    /// <summary>Every room but the lobby's shards, as an encoded "roomList" no older than the last push of changes.</summary>
    public byte[] RoomListFrame() => _roomList.FullList();

    /// <summary>Queues an encoded frame for everyone in every lobby shard, in the order of calls.</summary>
    public void PushToLobby(byte[] frame)
    {
        foreach (var shard in _shards.All)
        {
            _ = shard.InvokeAsync(state => state.Broadcast(frame));
        }
    }

    /// <summary>
    /// Puts a user into a seat of the lobby: his shard's players and the zone's room list in the same step.
    /// The seat is taken now, so calls made in some order reach the shard's queue in that order.
    /// </summary>
    public Task<JoinResult> JoinLobbyAsync(ServerUser user, Action<RoomState>? joined = null)
    {
        if (_shards.Seat(user) is not { } shard)
        {
            return Task.FromResult(JoinResult.Full);
        }
        var joining = JoinRoomAsync(user, shard,
            admit: _ =>
            {
                _shards.Hold(user, shard);
                return true;
            },
            joined: state =>
            {
                user.Session.SendFrame(_roomList.FullList());
                joined?.Invoke(state);
            });
        return FreeUnlessJoinedAsync(joining, user, shard);
    }

    private async Task<JoinResult> FreeUnlessJoinedAsync(Task<JoinResult> joining, ServerUser user, ServerRoom shard)
    {
        var result = await joining;
        if (result is not (JoinResult.Joined or JoinResult.AlreadyInRoom))
        {
            _shards.Free(user, shard);
        }
        return result;
    }

    /// <summary>Takes the user out of his lobby shard, if he is in one.</summary>
    public Task<bool> LeaveLobbyAsync(ServerUser user) =>
        user.Rooms.FirstOrDefault(r => r.IsLobby) is { } shard ? LeaveRoomAsync(user, shard) : Task.FromResult(false);

    /// <summary>Creates a room; null when the name is taken.</summary>
    public ServerRoom? TryCreateRoom(string name, int capacity, bool isGame, bool isLimbo = false)
    {
        var room = new ServerRoom(Interlocked.Increment(ref _nextRoomId), name, capacity, isGame, isLimbo, _roomList.Changed);
        if (!_roomsByName.TryAdd(name, room))
        {
            return null;
        }
        _rooms[room.Id] = room;
        _roomList.Added(room);
        return room;
    }

    /// <summary>Removes a room; everyone still inside is told they left it.</summary>
    public async Task RemoveRoomAsync(ServerRoom room)
    {
        if (room.IsLobby || !_roomsByName.TryRemove(new KeyValuePair<string, ServerRoom>(room.Name, room)))
        {
            return;
        }
        _rooms.TryRemove(room.Id, out _);
        _roomList.Removed(room);
        await room.InvokeAsync(state =>
        {
            room.IsRemoved = true;
            foreach (var user in state.Users.ToArray())
            {
                state.Remove(user);
                user.RemoveRoom(room);
                user.Send(new RoomLeftMessage { RoomId = room.Id });
            }
        });
        try
        {
            RoomRemoved?.Invoke(room);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Handling the removal of {Room} failed", room);
        }
    }

    /// <summary>Adds an online user; null when a user of that name is already online.</summary>
    public ServerUser? TryAddUser(ClientSession session, string name, bool isGuest, int? accountId, IReadOnlyDictionary<string, JsonElement> variables)
    {
        var user = new ServerUser(Interlocked.Increment(ref _nextUserId), name, isGuest, accountId, session);
        if (!_usersByName.TryAdd(name, user))
        {
            return null;
        }
        user.ApplyVariables(variables);
        _users[user.Id] = user;
        if (isGuest)
        {
            _guestsByAddress.AddOrUpdate(session.Remote, 1, (_, count) => count + 1);
        }
        return user;
    }

    /// <summary>
    /// A guest name no online user has. The hyphen keeps it apart from account names, which are letters and
    /// digits only; it is not an underscore because game room names are split at underscores to find the owner.
    /// </summary>
    public string NextGuestName() => "אורח-" + Interlocked.Increment(ref _nextGuestNumber);

    /// <summary>The next number (from 2) to tell apart bots of the same name; the names bots take are few.</summary>
    internal int NextBotNumber(string name) => _botNumbers.AddOrUpdate(name, 2, static (_, n) => n + 1);

    /// <summary>
    /// Raised inside the room's queue right after a user left it (not when the room itself is removed).
    /// Handlers must not wait on any room queue; they may queue work.
    /// </summary>
    public event Action<RoomState, ServerUser>? UserLeft;

    /// <summary>
    /// Raised inside the room's queue right after a user joined it (not on a repeated join).
    /// Handlers must not wait on any room queue; they may queue work.
    /// </summary>
    public event Action<RoomState, ServerUser>? UserJoined;

    /// <summary>Raised after a room was removed and emptied.</summary>
    public event Action<ServerRoom>? RoomRemoved;

    /// <summary>Raised once a user has left the zone (logout or lost connection).</summary>
    public event Action<ServerUser>? UserRemoved;

    /// <summary>
    /// Puts a user into a room. <paramref name="admit"/> runs inside the room's queue before the capacity check
    /// and can refuse (<see cref="JoinResult.Gone"/>); <paramref name="joined"/> runs there right after a join,
    /// or a repeated join by a user already inside.
    /// </summary>
    public Task<JoinResult> JoinRoomAsync(ServerUser user, ServerRoom room, Func<RoomState, bool>? admit = null, Action<RoomState>? joined = null) => room.InvokeAsync(state =>
    {
        if (room.IsRemoved)
        {
            return JoinResult.Gone;
        }
        if (admit is not null && !state.Contains(user) && !admit(state))
        {
            return JoinResult.Gone;
        }
        if (state.Contains(user))
        {
            // Joining again re-sends the room, so a client that lost track of it catches up.
            user.Send(new RoomJoinedMessage { Room = state.ToInfo() });
            joined?.Invoke(state);
            return JoinResult.AlreadyInRoom;
        }
        var result = Enter(state, user);
        if (result == JoinResult.Joined)
        {
            joined?.Invoke(state);
            RaiseJoined(state, user);
        }
        return result;
    });

    /// <summary>
    /// Puts a user into a room from inside the room's queue, without raising <see cref="UserJoined"/>: for the
    /// room's own game seating a user it made (a bot), which must not hear of its own doing.
    /// </summary>
    internal JoinResult Enter(RoomState state, ServerUser user)
    {
        if (state.Room.IsRemoved)
        {
            return JoinResult.Gone;
        }
        if (state.Users.Count >= state.Room.Capacity)
        {
            return JoinResult.Full;
        }
        if (!user.TryAddRoom(state.Room))
        {
            return JoinResult.Gone;
        }
        state.Add(user);
        user.Send(new RoomJoinedMessage { Room = state.ToInfo() });
        if (state.Presence is { } presence)
        {
            presence.Entered(state, user);
        }
        else if (!state.Room.IsLimbo)
        {
            state.Broadcast(new UserEnteredMessage { RoomId = state.Room.Id, User = user.ToInfo() }, except: user);
        }
        return JoinResult.Joined;
    }

    private void RaiseJoined(RoomState state, ServerUser user)
    {
        try
        {
            UserJoined?.Invoke(state, user);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Handling {User} joining {Room} failed", user, state.Room);
        }
    }

    public Task<bool> LeaveRoomAsync(ServerUser user, ServerRoom room) => room.InvokeAsync(state => Leave(state, user));

    /// <summary>Changes a user's variables and tells the rooms the user is in (or just the user, when in none).</summary>
    public async Task SetUserVariablesAsync(ServerUser user, IReadOnlyDictionary<string, JsonElement> changes)
    {
        user.ApplyVariables(changes);
        var message = new UserVariablesMessage { UserId = user.Id, Variables = changes };
        var rooms = user.Rooms;
        if (rooms.Count == 0)
        {
            user.Send(message);
            return;
        }
        foreach (var room in rooms)
        {
            await room.InvokeAsync(state => state.Broadcast(message));
        }
    }

    /// <summary>Takes a user out of every room and frees the name (logout or lost connection).</summary>
    public async Task RemoveUserAsync(ServerUser user)
    {
        var rooms = user.GoOffline();
        // The name is free before anyone is told the user left, so a player told so can find it gone.
        _usersByName.TryRemove(new KeyValuePair<string, ServerUser>(user.Name, user));
        if (_users.TryRemove(user.Id, out _) && user.IsGuest)
        {
            ForgetGuest(user.Session.Remote);
        }
        foreach (var room in rooms)
        {
            await room.InvokeAsync(state => Leave(state, user));
        }
        UserRemoved?.Invoke(user);
        _logger.LogInformation("User {User} left the zone", user);
    }

    private void ForgetGuest(string remote)
    {
        // Counts at zero are removed so that addresses seen once hold nothing.
        while (_guestsByAddress.TryGetValue(remote, out var count))
        {
            if (count <= 1 ? _guestsByAddress.TryRemove(new KeyValuePair<string, int>(remote, count)) : _guestsByAddress.TryUpdate(remote, count - 1, count))
            {
                return;
            }
        }
    }

    private bool Leave(RoomState state, ServerUser user)
    {
        if (!state.Remove(user))
        {
            return false;
        }
        user.RemoveRoom(state.Room);
        user.Send(new RoomLeftMessage { RoomId = state.Room.Id });
        if (state.Presence is { } presence)
        {
            _shards.Free(user, state.Room);
            presence.Left(state, user);
        }
        else if (!state.Room.IsLimbo)
        {
            state.Broadcast(new UserLeftMessage { RoomId = state.Room.Id, UserId = user.Id, UserName = user.Name });
        }
        try
        {
            UserLeft?.Invoke(state, user);
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Handling {User} leaving {Room} failed", user, state.Room);
        }
        return true;
    }
}
