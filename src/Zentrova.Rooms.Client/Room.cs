using System.Text.Json;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client;

/// <summary>
/// A room of the zone. The library keeps it up to date on its own thread; reads from the game's thread
/// get copies taken under the room's lock, so a list never changes while it is walked.
/// </summary>
public sealed class Room
{
    private readonly object _lock = new();
    private Dictionary<string, JsonElement> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<int, User> _users = [];
    private int _listedUserCount;
    private bool _isJoined;

    internal Room(RoomInfo info)
    {
        Id = info.Id;
        Name = info.Name;
        Capacity = info.Capacity;
        IsGame = info.IsGame;
        IsLimbo = info.IsLimbo;
        Update(info);
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The most users the room takes.</summary>
    public int Capacity { get; }

    public bool IsGame { get; }

    /// <summary>A room whose users are not listed to one another.</summary>
    public bool IsLimbo { get; }

    /// <summary>Whether the client is in this room.</summary>
    public bool IsJoined
    {
        get { lock (_lock) { return _isJoined; } }
    }

    /// <summary>Users in the room: counted exactly while joined, as last listed otherwise.</summary>
    public int UserCount
    {
        get { lock (_lock) { return _isJoined && !IsLimbo ? _users.Count : _listedUserCount; } }
    }

    public IReadOnlyDictionary<string, JsonElement> Variables
    {
        get { lock (_lock) { return new Dictionary<string, JsonElement>(_variables, StringComparer.Ordinal); } }
    }

    public bool ContainsVariable(string name)
    {
        lock (_lock)
        {
            return _variables.ContainsKey(name);
        }
    }

    public bool TryGetVariable(string name, out JsonElement value)
    {
        lock (_lock)
        {
            return _variables.TryGetValue(name, out value);
        }
    }

    public string? GetVariableText(string name) => TryGetVariable(name, out var value) ? VariableValue.AsText(value) : null;

    /// <summary>A copy of the user list.</summary>
    public IReadOnlyList<User> GetUsers()
    {
        lock (_lock)
        {
            return _users.Values.ToArray();
        }
    }

    public User? GetUser(int id)
    {
        lock (_lock)
        {
            return _users.GetValueOrDefault(id);
        }
    }

    /// <summary>Finds a user by exact name.</summary>
    public User? GetUser(string name)
    {
        lock (_lock)
        {
            return _users.Values.FirstOrDefault(u => u.Name == name);
        }
    }

    public bool ContainsUser(int id) => GetUser(id) is not null;

    internal void Update(RoomInfo info)
    {
        lock (_lock)
        {
            _listedUserCount = info.UserCount;
            _variables = new Dictionary<string, JsonElement>(info.Variables, StringComparer.Ordinal);
        }
    }

    internal void Join(IEnumerable<User> users)
    {
        lock (_lock)
        {
            _isJoined = true;
            _users.Clear();
            foreach (var user in users)
            {
                _users[user.Id] = user;
            }
        }
    }

    internal void Leave()
    {
        lock (_lock)
        {
            _isJoined = false;
            _users.Clear();
        }
    }

    /// <summary>Users in the room other than <paramref name="id"/>.</summary>
    internal int CountOthers(int id)
    {
        lock (_lock)
        {
            return _users.Count - (_users.ContainsKey(id) ? 1 : 0);
        }
    }

    internal void AddUser(User user)
    {
        lock (_lock)
        {
            _users[user.Id] = user;
        }
    }

    internal User? RemoveUser(int id)
    {
        lock (_lock)
        {
            return _users.Remove(id, out var user) ? user : null;
        }
    }

    internal IReadOnlyList<string> ApplyVariables(IReadOnlyDictionary<string, JsonElement> changes) => VariableSet.Apply(_lock, ref _variables, changes);

    public override string ToString() => $"{Name} (#{Id})";
}
