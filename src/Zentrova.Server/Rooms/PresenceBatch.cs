using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Rooms;

/// <summary>
/// The joins and leaves of a busy room (a lobby shard), collected on the room's queue and sent to its players
/// as one "usersLeft" and one "usersEntered" frame per flush, so churn costs each player a few frames a second.
/// Entries are taken as the users are at flush time, so variables changed meanwhile are not lost.
/// </summary>
internal sealed class PresenceBatch
{
    /// <summary>Users per frame, which keeps a batch of a big shard well inside the frame limit.</summary>
    internal const int UsersPerFrame = 256;

    private readonly OrderedDictionary<int, ServerUser> _entered = [];
    private readonly OrderedDictionary<int, LeftUser> _left = [];
    private readonly TimeSpan _interval;
    private readonly ITimer? _timer;
    private bool _armed;

    public PresenceBatch(ServerRoom room, TimeProvider clock, TimeSpan interval)
    {
        _interval = interval;
        if (interval > TimeSpan.Zero)
        {
            _timer = clock.CreateTimer(_ => _ = room.InvokeAsync(state => state.FlushPresence()), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public void Entered(RoomState state, ServerUser user)
    {
        _entered.TryAdd(user.Id, user);
        Arm(state);
    }

    public void Left(RoomState state, ServerUser user)
    {
        // One who came and went within the same batch was never announced, so nobody needs telling.
        if (!_entered.Remove(user.Id))
        {
            _left.TryAdd(user.Id, new LeftUser { Id = user.Id, Name = user.Name });
        }
        Arm(state);
    }

    /// <summary>Leaves go first: one who left and came back within a batch ends up in the room.</summary>
    public void Flush(RoomState state)
    {
        _armed = false;
        var roomId = state.Room.Id;
        foreach (var chunk in _left.Values.Chunk(UsersPerFrame))
        {
            state.Broadcast(new UsersLeftMessage { RoomId = roomId, Users = chunk });
        }
        var present = _entered.Values.Where(state.Contains).Select(u => u.ToInfo());
        foreach (var chunk in present.Chunk(UsersPerFrame))
        {
            state.Broadcast(new UsersEnteredMessage { RoomId = roomId, Users = chunk });
        }
        _left.Clear();
        _entered.Clear();
    }

    private void Arm(RoomState state)
    {
        if (_timer is null)
        {
            Flush(state);
            return;
        }
        if (!_armed)
        {
            _armed = true;
            _timer.Change(_interval, Timeout.InfiniteTimeSpan);
        }
    }
}
