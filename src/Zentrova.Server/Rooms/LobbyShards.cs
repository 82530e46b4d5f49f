namespace Zentrova.Server.Rooms;

/// <summary>
/// Seats in the lobby's shards: a player joining goes to the lowest shard with a free seat, and a new shard
/// opens when all are full. Each shard is a room of its own, on its own queue, all named "lobby".
/// Nothing here walks the players: a seat is found and freed in time that does not grow with them.
/// </summary>
internal sealed class LobbyShards
{
    private readonly object _lock = new();
    private readonly List<ServerRoom> _shards = [];
    private readonly List<int> _counts = [];
    private readonly Dictionary<int, int> _indexByRoom = [];
    private readonly SortedSet<int> _withSeats = [];
    private readonly Dictionary<int, int> _seats = [];
    private readonly int _shardSize;
    private readonly int _capacity;
    private readonly Func<ServerRoom> _open;

    public LobbyShards(int shardSize, int capacity, Func<ServerRoom> open)
    {
        _shardSize = Math.Max(1, shardSize);
        _capacity = capacity;
        _open = open;
        Add();
    }

    public ServerRoom First
    {
        get { lock (_lock) { return _shards[0]; } }
    }

    public IReadOnlyList<ServerRoom> All
    {
        get { lock (_lock) { return _shards.ToArray(); } }
    }

    /// <summary>The shard of the user's seat, taking one when he has none; null when the whole lobby is full.</summary>
    public ServerRoom? Seat(ServerUser user)
    {
        lock (_lock)
        {
            if (_seats.TryGetValue(user.Id, out var held))
            {
                return _shards[held];
            }
            if (_seats.Count >= _capacity)
            {
                return null;
            }
            var index = _withSeats.Count > 0 ? _withSeats.Min : Add();
            Take(user, index);
            return _shards[index];
        }
    }

    /// <summary>Inside the shard's queue, as the user goes in: takes the seat again if it was freed meanwhile.</summary>
    public void Hold(ServerUser user, ServerRoom shard)
    {
        lock (_lock)
        {
            if (!_seats.ContainsKey(user.Id) && _indexByRoom.TryGetValue(shard.Id, out var index))
            {
                Take(user, index);
            }
        }
    }

    /// <summary>Frees the user's seat in <paramref name="shard"/>, if he holds it there.</summary>
    public void Free(ServerUser user, ServerRoom shard)
    {
        lock (_lock)
        {
            if (!_indexByRoom.TryGetValue(shard.Id, out var index) || !_seats.TryGetValue(user.Id, out var held) || held != index)
            {
                return;
            }
            _seats.Remove(user.Id);
            _counts[index]--;
            _withSeats.Add(index);
        }
    }

    private void Take(ServerUser user, int index)
    {
        _seats[user.Id] = index;
        if (++_counts[index] >= _shardSize)
        {
            _withSeats.Remove(index);
        }
    }

    private int Add()
    {
        var shard = _open();
        _shards.Add(shard);
        _counts.Add(0);
        var index = _shards.Count - 1;
        _indexByRoom[shard.Id] = index;
        _withSeats.Add(index);
        return index;
    }
}
