using System.Collections.Immutable;
using System.Text.Json;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Rooms;

/// <summary>
/// A room. Its users and variables are reached only inside <see cref="InvokeAsync{T}(Func{RoomState, T})"/>,
/// which runs on the room's own serial queue. Code that waited (a countdown, a question timer) must come back
/// through InvokeAsync and check the state again before it acts.
/// </summary>
public sealed class ServerRoom
{
    private readonly SerialQueue _queue = new();
    private readonly RoomState _state;
    private readonly Action<ServerRoom>? _changed;
    private int _userCount;
    private ImmutableDictionary<string, JsonElement> _variablesSnapshot = ImmutableDictionary<string, JsonElement>.Empty;

    internal ServerRoom(int id, string name, int capacity, bool isGame, bool isLimbo, Action<ServerRoom>? changed = null)
    {
        Id = id;
        Name = name;
        Capacity = capacity;
        IsGame = isGame;
        IsLimbo = isLimbo;
        _changed = changed;
        _state = new RoomState(this);
    }

    /// <summary>A shard of the lobby: its joins and leaves go out in batches.</summary>
    internal static ServerRoom LobbyShard(int id, string name, TimeProvider clock, TimeSpan flushInterval)
    {
        var room = new ServerRoom(id, name, int.MaxValue, isGame: false, isLimbo: false) { IsLobby = true };
        room._state.Presence = new PresenceBatch(room, clock, flushInterval);
        return room;
    }

    public int Id { get; }

    public string Name { get; }

    public int Capacity { get; }

    public bool IsGame { get; }

    public bool IsLimbo { get; }

    /// <summary>One of the lobby's shards; every shard goes by the lobby's name.</summary>
    public bool IsLobby { get; private init; }

    /// <summary>Readable from anywhere; exact only inside the room's queue.</summary>
    public int UserCount => Volatile.Read(ref _userCount);

    public bool IsRemoved { get; internal set; }

    public Task<T> InvokeAsync<T>(Func<RoomState, T> work) => _queue.Enqueue(() => work(_state));

    public Task InvokeAsync(Action<RoomState> work) => _queue.Enqueue(() =>
    {
        work(_state);
        return true;
    });

    public Task<T> InvokeAsync<T>(Func<RoomState, Task<T>> work) => _queue.EnqueueAsync(() => work(_state));

    /// <summary>A summary for room lists, without users; safe outside the queue.</summary>
    public RoomInfo ToSummary() => new()
    {
        Id = Id,
        Name = Name,
        UserCount = UserCount,
        Capacity = Capacity,
        IsGame = IsGame,
        IsLimbo = IsLimbo,
        Variables = Volatile.Read(ref _variablesSnapshot),
    };

    internal void Publish(int userCount, ImmutableDictionary<string, JsonElement> variables)
    {
        Volatile.Write(ref _userCount, userCount);
        Volatile.Write(ref _variablesSnapshot, variables);
        _changed?.Invoke(this);
    }

    public override string ToString() => $"{Name} (#{Id})";
}

/// <summary>The inside of a room, handed out only on the room's queue.</summary>
public sealed class RoomState
{
    private readonly Dictionary<int, ServerUser> _users = [];
    private ImmutableDictionary<string, JsonElement> _variables = ImmutableDictionary.Create<string, JsonElement>(StringComparer.Ordinal);

    internal RoomState(ServerRoom room) => Room = room;

    public ServerRoom Room { get; }

    /// <summary>Set for a lobby shard, whose joins and leaves are announced in batches.</summary>
    internal PresenceBatch? Presence { get; set; }

    public IReadOnlyCollection<ServerUser> Users => _users.Values;

    public IReadOnlyDictionary<string, JsonElement> Variables => _variables;

    public bool Contains(ServerUser user) => _users.ContainsKey(user.Id);

    public ServerUser? FindUser(int id) => _users.GetValueOrDefault(id);

    public RoomInfo ToInfo() => new()
    {
        Id = Room.Id,
        Name = Room.Name,
        UserCount = _users.Count,
        Capacity = Room.Capacity,
        IsGame = Room.IsGame,
        IsLimbo = Room.IsLimbo,
        Variables = _variables,
        Users = Room.IsLimbo ? [] : _users.Values.Select(u => u.ToInfo()).ToArray(),
    };

    /// <summary>Sets variables (a null value removes one) and tells everyone in the room which changed.</summary>
    public void SetVariables(IReadOnlyDictionary<string, JsonElement> changes)
    {
        var builder = _variables.ToBuilder();
        foreach (var (name, value) in changes)
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                builder.Remove(name);
            }
            else
            {
                builder[name] = value;
            }
        }
        _variables = builder.ToImmutable();
        Room.Publish(_users.Count, _variables);
        Broadcast(new RoomVariablesMessage { RoomId = Room.Id, Variables = changes });
    }

    /// <summary>Encodes once and queues the frame for every user, except <paramref name="except"/>.</summary>
    public void Broadcast(Message message, ServerUser? except = null) => Broadcast(ProtocolCodec.Encode(message), except);

    /// <summary>Queues an encoded frame for every user, except <paramref name="except"/>.</summary>
    public void Broadcast(byte[] frame, ServerUser? except = null)
    {
        foreach (var user in _users.Values)
        {
            if (user != except)
            {
                user.Session.SendFrame(frame);
            }
        }
    }

    internal void FlushPresence() => Presence?.Flush(this);

    internal void Add(ServerUser user)
    {
        _users[user.Id] = user;
        Room.Publish(_users.Count, _variables);
    }

    internal bool Remove(ServerUser user)
    {
        var removed = _users.Remove(user.Id);
        Room.Publish(_users.Count, _variables);
        return removed;
    }
}
