/*
 * Keeps what the server knows of one connected player: a fixed identity, plus variables, joined
 * rooms and an online flag that change while several room queues run in parallel. Zone drives it:
 * Enter calls TryAddRoom before the room's state takes the user, and Leave calls RemoveRoom after
 * the state has let him go. RemoveUserAsync starts with GoOffline, then makes the user leave each
 * room it returned.
 */
using System.Text.Json;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Sessions;

namespace Zentrova.Server.Rooms;

/// <summary>A signed-in player. Its variables and room set are guarded by its own lock; rooms read them through snapshots.</summary>
public sealed class ServerUser
{
    private readonly object _lock = new();
    private readonly Dictionary<string, JsonElement> _variables = new(StringComparer.Ordinal);
    /// <summary>
    /// In join order, newest last, without duplicates; CurrentRoom and the ride lookup in Rides
    /// both search from the end.
    /// </summary>
    private readonly List<ServerRoom> _rooms = [];
    /// <summary>
    /// Goes false once, in GoOffline, and nothing here sets it back.
    /// </summary>
    private bool _online = true;

    internal ServerUser(int id, string name, bool isGuest, int? accountId, ClientSession session)
    {
        Id = id;
        Name = name;
        IsGuest = isGuest;
        AccountId = accountId;
        Session = session;
    }

    public int Id { get; }

    public string Name { get; }

    public bool IsGuest { get; }

    /// <summary>The account's database id; null for a guest.</summary>
    public int? AccountId { get; }

    public ClientSession Session { get; }

    public bool IsOnline
    {
        get { lock (_lock) { return _online; } }
    }

    /// <summary>The room joined most recently that the user is still in.</summary>
    public ServerRoom? CurrentRoom
    {
        get { lock (_lock) { return _rooms.Count == 0 ? null : _rooms[^1]; } }
    }

    public IReadOnlyList<ServerRoom> Rooms
    {
        // A copy, so a caller can await between rooms while joins and leaves change the list.
        get { lock (_lock) { return _rooms.ToArray(); } }
    }

    public bool Send(Message message) => Session.Send(message);

    public IReadOnlyDictionary<string, JsonElement> GetVariables()
    {
        lock (_lock)
        {
            return new Dictionary<string, JsonElement>(_variables, StringComparer.Ordinal);
        }
    }

    public string? GetVariableText(string name)
    {
        lock (_lock)
        {
            return _variables.TryGetValue(name, out var value) ? VariableValue.AsText(value) : null;
        }
    }

    public UserInfo ToInfo() => new() { Id = Id, Name = Name, Variables = GetVariables() };

    internal void ApplyVariables(IReadOnlyDictionary<string, JsonElement> changes)
    {
        lock (_lock)
        {
            foreach (var (name, value) in changes)
            {
                // A JSON null deletes the name, so no stored value is ever null.
                if (value.ValueKind == JsonValueKind.Null)
                {
                    _variables.Remove(name);
                }
                else
                {
                    _variables[name] = SharedValues.Share(value);
                }
            }
        }
    }

    /// <summary>Refused once the user is leaving, so a join racing a logout cannot leave a ghost in a room.</summary>
    internal bool TryAddRoom(ServerRoom room)
    {
        lock (_lock)
        {
            if (!_online)
            {
                return false;
            }
            // Removing first moves a room already listed to the end: [A, B] plus A gives [B, A],
            // and CurrentRoom becomes A.
            _rooms.Remove(room);
            _rooms.Add(room);
            return true;
        }
    }

    internal void RemoveRoom(ServerRoom room)
    {
        lock (_lock)
        {
            _rooms.Remove(room);
        }
    }

    internal IReadOnlyList<ServerRoom> GoOffline()
    {
        lock (_lock)
        {
            // Flag and copy share one lock, so a racing join is either in the returned list or
            // refused. The list is not cleared here; each room's leave removes its own entry.
            _online = false;
            return _rooms.ToArray();
        }
    }

    public override string ToString() => $"{Name} (#{Id})";
}
