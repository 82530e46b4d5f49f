using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Rooms;

/// <summary>
/// The zone's room list as the lobby sees it: every room but the lobby's shards. Changes are collected and pushed
/// to every shard as one "roomListChanged" per flush; a player joining gets the whole list, no older than the last
/// flush, which the following pushes continue (a push may repeat what the list already holds; clients apply it again).
/// </summary>
internal sealed class RoomListJournal
{
    private readonly object _lock = new();
    private readonly Dictionary<int, ServerRoom> _added = [];
    private readonly Dictionary<int, ServerRoom> _changed = [];
    private readonly HashSet<int> _removed = [];
    private readonly Func<IEnumerable<ServerRoom>> _listed;
    private readonly Action<byte[]> _push;
    private readonly TimeSpan _interval;
    private readonly ITimer? _timer;
    private bool _armed;
    private byte[]? _fullList;

    /// <param name="listed">The rooms the list holds now.</param>
    /// <param name="push">Queues an encoded change on every shard; called under the journal's lock, so pushes keep their order.</param>
    public RoomListJournal(Func<IEnumerable<ServerRoom>> listed, Action<byte[]> push, TimeProvider clock, TimeSpan interval)
    {
        _listed = listed;
        _push = push;
        _interval = interval;
        if (interval > TimeSpan.Zero)
        {
            _timer = clock.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The encoded "roomList", no older than the last flush; built at most once per flush.</summary>
    public byte[] FullList()
    {
        lock (_lock)
        {
            return _fullList ??= ProtocolCodec.Encode(new RoomListMessage { Rooms = _listed().OrderBy(r => r.Id).Select(r => r.ToSummary()).ToArray() });
        }
    }

    public void Added(ServerRoom room)
    {
        lock (_lock)
        {
            _added[room.Id] = room;
            Arm();
        }
    }

    public void Changed(ServerRoom room)
    {
        lock (_lock)
        {
            if (!_added.ContainsKey(room.Id) && !_removed.Contains(room.Id))
            {
                _changed[room.Id] = room;
                Arm();
            }
        }
    }

    public void Removed(ServerRoom room)
    {
        lock (_lock)
        {
            _changed.Remove(room.Id);
            // A room made and removed within one batch was never announced.
            if (!_added.Remove(room.Id))
            {
                _removed.Add(room.Id);
            }
            Arm();
        }
    }

    private void Flush()
    {
        lock (_lock)
        {
            _armed = false;
            _fullList = null;
            if (_added.Count == 0 && _changed.Count == 0 && _removed.Count == 0)
            {
                return;
            }
            var message = new RoomListChangedMessage
            {
                Added = _added.Values.OrderBy(r => r.Id).Select(r => r.ToSummary()).ToArray(),
                Changed = _changed.Values.OrderBy(r => r.Id).Select(r => r.ToSummary()).ToArray(),
                Removed = _removed.Order().ToArray(),
            };
            _added.Clear();
            _changed.Clear();
            _removed.Clear();
            _push(ProtocolCodec.Encode(message));
        }
    }

    private void Arm()
    {
        if (_timer is null)
        {
            Flush();
            return;
        }
        if (!_armed)
        {
            _armed = true;
            _timer.Change(_interval, Timeout.InfiniteTimeSpan);
        }
    }
}
