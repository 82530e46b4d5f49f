using System.Globalization;
using System.Net.Security;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client;

public enum ConnectionMode
{
    None,
    WebSocket,
    Tunnel,
}

/// <summary>
/// The client of the room server. Methods may be called from any thread (the game calls them from its main
/// thread); every event is raised on the library's own thread, one at a time, in the order the server sent
/// its frames. Room and user objects may be read from any thread while the library updates them.
/// </summary>
public sealed class RoomClient : IAsyncDisposable, IDisposable
{
    public const string LibraryVersion = "1.0.0";

    // What a live server never comes near: the lobby holds a few hundred players and the zone lists its game
    // rooms. A server sending more is broken or hostile, and the connection is dropped before its tables eat the memory.
    internal const int MaxUsersPerRoom = 50_000;
    internal const int MaxKnownUsers = 100_000;
    internal const int MaxRooms = 10_000;

    [ThreadStatic]
    private static RoomClient? t_dispatching;

    private readonly TimeProvider _clock;
    private readonly Channel<Action> _events = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _dispatcher;
    private readonly object _stateLock = new();
    private readonly Dictionary<int, Room> _rooms = [];
    private readonly Dictionary<int, User> _users = [];
    private Connection? _connection;
    private bool _connecting;
    private int _myUserId = -1;
    private string? _myUserName;
    private Room? _activeRoom;
    private bool _disposed;

    public RoomClient(TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        _dispatcher = Task.Run(DispatchAsync);
    }

    /// <summary>Name, library version and protocol version.</summary>
    public static string Version { get; } = $"Zentrova.Rooms.Client {LibraryVersion} (protocol {ProtocolLimits.Version})";

    // ----- settings -----

    /// <summary>When set, the library reports what it does through <see cref="DebugMessage"/>.</summary>
    public bool Debug { get; set; }

    /// <summary>Connect with wss:// and https:// instead of ws:// and http://.</summary>
    public bool UseTls { get; set; }

    /// <summary>Whether a refused WebSocket falls back to the HTTP tunnel.</summary>
    public bool TunnelFallback { get; set; } = true;

    /// <summary>Host of the HTTP tunnel; the connection's host when null.</summary>
    public string? TunnelHost { get; set; }

    /// <summary>Port of the HTTP tunnel; the connection's port when null.</summary>
    public int? TunnelPort { get; set; }

    /// <summary>The least time between the starts of two tunnel polls when the first failed or came back empty at once.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long the server may stay silent before the connection counts as lost (<see cref="ConnectionLost"/>).
    /// A WebSocket is pinged four times within it; over the tunnel the server answers a poll at least once per
    /// hold time (15 s), so this must stay above that. <see cref="Timeout.InfiniteTimeSpan"/> waits for ever.
    /// </summary>
    public TimeSpan KeepAliveTimeout
    {
        get => _keepAliveTimeout;
        set
        {
            if (value <= TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "must be positive or infinite");
            }
            _keepAliveTimeout = value;
        }
    }

    private TimeSpan _keepAliveTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Replaces the system's check of the server certificate (for a test certificate).</summary>
    public RemoteCertificateValidationCallback? ServerCertificateValidation { get; set; }

    // ----- state -----

    public bool IsConnected
    {
        get { lock (_stateLock) { return _connection is not null; } }
    }

    public ConnectionMode Mode
    {
        get { lock (_stateLock) { return _connection?.Transport.Mode ?? ConnectionMode.None; } }
    }

    /// <summary>The signed-in user's id, -1 before sign-in.</summary>
    public int MyUserId
    {
        get { lock (_stateLock) { return _myUserId; } }
    }

    public string? MyUserName
    {
        get { lock (_stateLock) { return _myUserName; } }
    }

    /// <summary>The room joined most recently that the client is still in.</summary>
    public Room? ActiveRoom
    {
        get { lock (_stateLock) { return _activeRoom; } }
    }

    public Room? GetRoom(int id)
    {
        lock (_stateLock)
        {
            return _rooms.GetValueOrDefault(id);
        }
    }

    /// <summary>A joined room of that name first: every lobby shard is called "lobby", and one left may still be known.</summary>
    public Room? GetRoomByName(string name)
    {
        lock (_stateLock)
        {
            return _rooms.Values.Where(r => r.Name == name).OrderByDescending(r => r.IsJoined).FirstOrDefault();
        }
    }

    /// <summary>Every room known from room lists and joins, by id.</summary>
    public IReadOnlyDictionary<int, Room> GetRoomList()
    {
        lock (_stateLock)
        {
            return new Dictionary<int, Room>(_rooms);
        }
    }

    public IReadOnlyList<Room> GetJoinedRooms()
    {
        lock (_stateLock)
        {
            return _rooms.Values.Where(r => r.IsJoined).ToArray();
        }
    }

    // ----- events (raised on the library's thread) -----

    /// <summary>The outcome of <see cref="Connect"/>: success, or failure with the reason.</summary>
    public event Action<bool, string>? ConnectionResult;

    /// <summary>The connection ended without <see cref="Disconnect"/> being called.</summary>
    public event Action? ConnectionLost;

    public event Action<string>? RandomKeyReceived;

    public event Action? LoggedOut;

    /// <summary>An extension's reply or push: the object (a <see cref="JsonObject"/> for "json") and its type.</summary>
    public event Action<object, string>? ExtensionResponse;

    /// <summary>A keyed object from the server, with its sender when it came from a user.</summary>
    public event Action<JsonObject, User?>? ObjectReceived;

    public event Action<IReadOnlyDictionary<int, Room>>? RoomListUpdated;

    public event Action<Room>? RoomJoined;

    public event Action<int>? RoomLeft;

    /// <summary>A room's variables changed; the names of those that did.</summary>
    public event Action<Room, IReadOnlyList<string>>? RoomVariablesUpdated;

    public event Action<User, IReadOnlyList<string>>? UserVariablesUpdated;

    /// <summary>Room id and the user who came in.</summary>
    public event Action<int, User>? UserEnteredRoom;

    /// <summary>Room id, user id and user name of the user who left.</summary>
    public event Action<int, int, string>? UserLeftRoom;

    /// <summary>The library's own debug lines (with <see cref="Debug"/> set) and the server's error notices.</summary>
    public event Action<string>? DebugMessage;

    // ----- commands -----

    /// <summary>Connects over a WebSocket to /rooms, or else through the HTTP tunnel; <see cref="ConnectionResult"/> tells how it went.</summary>
    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        lock (_stateLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_connection is not null || _connecting)
            {
                Post(() => Trace("already connected or connecting"));
                return;
            }
            _connecting = true;
        }
        _ = Task.Run(() => ConnectAsync(host, port));
    }

    public void RequestRandomKey() => Send(new RandomKeyRequest());

    /// <summary>Signs in to <paramref name="zone"/>. For an account the password is the challenge digest (<see cref="SignInDigest"/>).</summary>
    public void Login(string zone, string userName, string password) =>
        Send(new LoginRequest { Zone = zone, UserName = userName, Password = password });

    public void Logout() => Send(new LogoutRequest());

    /// <summary>Sends a command to an extension. Parameter values are texts, numbers or flags.</summary>
    public void SendExtensionMessage(string extension, string command, IReadOnlyDictionary<string, object?>? parameters, string type = "json")
    {
        var data = new JsonObject();
        if (parameters is not null)
        {
            foreach (var (name, value) in parameters)
            {
                data[name] = ToNode(value);
            }
        }
        SendExtensionMessage(extension, command, data, type);
    }

    public void SendExtensionMessage(string extension, string command, JsonObject data, string type = "json")
    {
        if (type != "json")
        {
            Post(() => Trace($"extension messages of type \"{type}\" are not supported; only \"json\""));
            return;
        }
        Send(new ExtensionRequest { Extension = extension, Command = command, Format = type, Data = data });
    }

    /// <summary>Sends a chat line to a room; to <see cref="ActiveRoom"/> when no room id is given.</summary>
    public void SendPublicMessage(string text, int roomId = -1)
    {
        if (roomId < 0)
        {
            roomId = ActiveRoom?.Id ?? -1;
        }
        if (roomId < 0)
        {
            Post(() => Trace("public message not sent: no room joined"));
            return;
        }
        Send(new PublicMessageRequest { RoomId = roomId, Text = text });
    }

    /// <summary>Closes the connection. <see cref="ConnectionLost"/> is not raised for it.</summary>
    public void Disconnect()
    {
        Connection? connection;
        lock (_stateLock)
        {
            connection = _connection;
            _connection = null;
            if (connection is not null)
            {
                connection.Requested = true;
                ClearState();
            }
        }
        if (connection is not null)
        {
            _closing = connection;
            _ = connection.CloseAsync();
        }
    }

    public void Dispose()
    {
        Disconnect();
        lock (_stateLock)
        {
            _disposed = true;
        }
        // What was sent just before (a logout) still leaves: the process may end right after this call.
        _closing?.Flushed.Wait(FlushTimeout);
        _events.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        Connection? connection;
        lock (_stateLock)
        {
            connection = _connection;
        }
        Disconnect();
        if (connection is not null)
        {
            await connection.CloseAsync();
        }
        Dispose();
        // From inside an event handler the dispatcher is this very call's caller; waiting for it would never end.
        if (t_dispatching != this)
        {
            await _dispatcher;
        }
    }

    // ----- inside -----

    private async Task ConnectAsync(string host, int port)
    {
        ITransport? transport = null;
        var reason = "";
        var socketUri = new Uri($"{(UseTls ? "wss" : "ws")}://{host}:{port.ToString(CultureInfo.InvariantCulture)}/rooms");
        try
        {
            Post(() => Trace($"connecting to {socketUri}"));
            transport = await WebSocketTransport.ConnectAsync(socketUri, ConnectTimeout, KeepAliveTimeout, ServerCertificateValidation, _clock, CancellationToken.None);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or OperationCanceledException or IOException)
        {
            reason = e.Message;
            Post(() => Trace($"WebSocket refused: {e.Message}"));
        }

        if (transport is null && TunnelFallback)
        {
            var tunnelUri = new Uri($"{(UseTls ? "https" : "http")}://{TunnelHost ?? host}:{(TunnelPort ?? port).ToString(CultureInfo.InvariantCulture)}/");
            try
            {
                Post(() => Trace($"opening the HTTP tunnel at {tunnelUri}"));
                transport = await TunnelTransport.OpenAsync(tunnelUri, ConnectTimeout, PollInterval, ServerCertificateValidation, _clock, CancellationToken.None);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                reason = e.Message;
                Post(() => Trace($"HTTP tunnel refused: {e.Message}"));
            }
        }

        Connection? connection = null;
        lock (_stateLock)
        {
            _connecting = false;
            if (transport is not null && !_disposed)
            {
                connection = new Connection(transport);
                _connection = connection;
            }
        }
        if (connection is null)
        {
            if (transport is not null)
            {
                await transport.DisposeAsync();
            }
            Post(() => ConnectionResult?.Invoke(false, reason.Length > 0 ? reason : "could not connect"));
            return;
        }

        StartWatchdog(connection, KeepAliveTimeout);
        Post(() =>
        {
            Trace($"connected over {connection.Transport.Mode}");
            ConnectionResult?.Invoke(true, "");
        });
        _ = Task.Run(() => SendLoopAsync(connection));
        _ = Task.Run(() => ReceiveLoopAsync(connection));
    }

    private void Send(Message message)
    {
        Connection? connection;
        lock (_stateLock)
        {
            connection = _connection;
        }
        if (connection is null)
        {
            Post(() => Trace($"not connected; \"{ProtocolCodec.TypeName(message)}\" not sent"));
            return;
        }
        var problem = message.Validate();
        if (problem is not null)
        {
            Post(() => Trace($"\"{ProtocolCodec.TypeName(message)}\" not sent: {problem}"));
            return;
        }
        var frame = ProtocolCodec.Encode(message);
        if (frame.Length > ProtocolLimits.MaxClientFrameBytes)
        {
            Post(() => Trace($"\"{ProtocolCodec.TypeName(message)}\" not sent: {frame.Length} bytes is over the limit"));
            return;
        }
        if (Debug)
        {
            Post(() => Trace($"sending {ProtocolCodec.TypeName(message)}"));
        }
        connection.Outgoing.Writer.TryWrite(frame);
    }

    private async Task SendLoopAsync(Connection connection)
    {
        try
        {
            await foreach (var frame in connection.Outgoing.Reader.ReadAllAsync(connection.Stop.Token))
            {
                await connection.Transport.SendAsync(frame, connection.Stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!connection.Stop.IsCancellationRequested)
            {
                Post(() => Trace($"send failed: {e.Message}"));
                connection.Stop.Cancel();
            }
        }
        finally
        {
            connection.Flushed.Set();
        }
    }

    private async Task ReceiveLoopAsync(Connection connection)
    {
        var reason = "closed by the server";
        try
        {
            await connection.Transport.ReceiveAsync(
                frame => OnFrame(connection, frame),
                text => Post(() => Trace(text)),
                connection.Stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or System.Net.WebSockets.WebSocketException or HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            reason = e.Message;
        }
        Lose(connection, reason);
    }

    /// <summary>Ends a connection the client did not ask to end and raises <see cref="ConnectionLost"/>, once per connection.</summary>
    private void Lose(Connection connection, string reason)
    {
        lock (_stateLock)
        {
            if (connection.Requested || _connection != connection)
            {
                return;
            }
            _connection = null;
            ClearState();
        }
        _ = connection.CloseAsync();
        Post(() =>
        {
            Trace($"connection lost: {reason}");
            ConnectionLost?.Invoke();
        });
    }

    /// <summary>Loses the connection once the server has been silent for <paramref name="timeout"/>, on the library's clock.</summary>
    private void StartWatchdog(Connection connection, TimeSpan timeout)
    {
        if (timeout == Timeout.InfiniteTimeSpan)
        {
            return;
        }
        var watchdog = _clock.CreateTimer(_ =>
        {
            var silence = connection.Transport.Silence;
            if (silence >= timeout)
            {
                Lose(connection, $"the server has been silent for {timeout.TotalSeconds:0.#} s");
            }
            else
            {
                connection.Watchdog?.Change(timeout - silence, Timeout.InfiniteTimeSpan);
            }
        }, null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        // Armed only once it is reachable from its own callback, so its first look can set the next.
        connection.Watchdog = watchdog;
        watchdog.Change(timeout, Timeout.InfiniteTimeSpan);
    }

    private void OnFrame(Connection connection, ReadOnlyMemory<byte> frame)
    {
        var decoded = ProtocolCodec.Decode(frame, ProtocolLimits.MaxServerFrameBytes);
        if (!decoded.IsSuccess)
        {
            Post(() => Trace($"dropped a frame from the server: {decoded.ErrorCode}: {decoded.ErrorText}"));
            return;
        }
        var message = decoded.Message!;
        Post(() =>
        {
            // A frame still queued from a connection that has since ended changes nothing.
            lock (_stateLock)
            {
                if (_connection != connection)
                {
                    return;
                }
            }
            if (Debug)
            {
                Trace($"received {ProtocolCodec.TypeName(message)}");
            }
            HandleFrom(connection, message);
        });
    }

    private void HandleFrom(Connection connection, Message message)
    {
        try
        {
            Handle(message);
        }
        catch (ServerFloodException e)
        {
            Lose(connection, e.Message);
        }
    }

    /// <summary>Runs on the library's thread: updates the rooms and users, then raises the event.</summary>
    private void Handle(Message message)
    {
        switch (message)
        {
            case RandomKeyMessage key:
                RandomKeyReceived?.Invoke(key.Key);
                break;

            case LoggedInMessage loggedIn:
                lock (_stateLock)
                {
                    _myUserId = loggedIn.UserId;
                    _myUserName = loggedIn.UserName;
                }
                break;

            case LoggedOutMessage:
                lock (_stateLock)
                {
                    ClearState();
                }
                LoggedOut?.Invoke();
                break;

            case ExtensionResponseMessage response:
                ExtensionResponse?.Invoke(response.Data, response.Format);
                break;

            case ObjectMessage received:
                User? sender;
                lock (_stateLock)
                {
                    sender = received.SenderId is { } id ? _users.GetValueOrDefault(id) : null;
                }
                ObjectReceived?.Invoke(received.Data, sender);
                break;

            case RoomListMessage list:
                IReadOnlyDictionary<int, Room> rooms;
                var listedRooms = Present(list.Rooms, "room list");
                lock (_stateLock)
                {
                    var listed = listedRooms.Select(r => r.Id).ToHashSet();
                    if (listed.Count + _rooms.Values.Count(r => r.IsJoined && !listed.Contains(r.Id)) > MaxRooms)
                    {
                        throw new ServerFloodException($"more than {MaxRooms} rooms listed");
                    }
                    foreach (var stale in _rooms.Values.Where(r => !r.IsJoined && !listed.Contains(r.Id)).ToArray())
                    {
                        _rooms.Remove(stale.Id);
                    }
                    foreach (var info in listedRooms)
                    {
                        if (_rooms.TryGetValue(info.Id, out var known))
                        {
                            known.Update(info);
                        }
                        else
                        {
                            _rooms[info.Id] = new Room(info);
                        }
                    }
                    rooms = new Dictionary<int, Room>(_rooms);
                }
                RoomListUpdated?.Invoke(rooms);
                break;

            case RoomJoinedMessage joined:
                Room room;
                var joinedUsers = Present(joined.Room.Users, $"user list of room {joined.Room.Id}");
                lock (_stateLock)
                {
                    if (joinedUsers.Count > MaxUsersPerRoom)
                    {
                        throw new ServerFloodException($"more than {MaxUsersPerRoom} users in room {joined.Room.Id}");
                    }
                    if (!_rooms.TryGetValue(joined.Room.Id, out room!))
                    {
                        if (_rooms.Count >= MaxRooms)
                        {
                            throw new ServerFloodException($"more than {MaxRooms} rooms");
                        }
                        room = new Room(joined.Room);
                        _rooms[room.Id] = room;
                    }
                    else
                    {
                        room.Update(joined.Room);
                    }
                    room.Join(joinedUsers.Select(Remember).ToArray());
                    _activeRoom = room;
                }
                RoomJoined?.Invoke(room);
                break;

            case RoomLeftMessage left:
                lock (_stateLock)
                {
                    if (_rooms.TryGetValue(left.RoomId, out var leftRoom))
                    {
                        leftRoom.Leave();
                        if (_activeRoom == leftRoom)
                        {
                            _activeRoom = _rooms.Values.LastOrDefault(r => r.IsJoined);
                        }
                        ForgetUsersOutsideRooms();
                    }
                }
                RoomLeft?.Invoke(left.RoomId);
                break;

            case RoomVariablesMessage roomVariables:
                if (GetRoom(roomVariables.RoomId) is { } changedRoom)
                {
                    RoomVariablesUpdated?.Invoke(changedRoom, changedRoom.ApplyVariables(roomVariables.Variables));
                }
                break;

            case UserVariablesMessage userVariables:
                User? changedUser;
                lock (_stateLock)
                {
                    changedUser = _users.GetValueOrDefault(userVariables.UserId);
                }
                if (changedUser is not null)
                {
                    UserVariablesUpdated?.Invoke(changedUser, changedUser.Apply(userVariables.Variables));
                }
                break;

            case UserEnteredMessage entered:
                User newcomer;
                lock (_stateLock)
                {
                    _rooms.TryGetValue(entered.RoomId, out var enteredRoom);
                    if (enteredRoom is not null && enteredRoom.CountOthers(entered.User.Id) >= MaxUsersPerRoom)
                    {
                        throw new ServerFloodException($"more than {MaxUsersPerRoom} users in room {entered.RoomId}");
                    }
                    newcomer = Remember(entered.User);
                    enteredRoom?.AddUser(newcomer);
                }
                UserEnteredRoom?.Invoke(entered.RoomId, newcomer);
                break;

            case UserLeftMessage userLeft:
                lock (_stateLock)
                {
                    _rooms.GetValueOrDefault(userLeft.RoomId)?.RemoveUser(userLeft.UserId);
                    ForgetUsersOutsideRooms();
                }
                UserLeftRoom?.Invoke(userLeft.RoomId, userLeft.UserId, userLeft.UserName);
                break;

            case RoomListChangedMessage changes:
                IReadOnlyDictionary<int, Room> changedRooms;
                lock (_stateLock)
                {
                    foreach (var info in changes.Added.Concat(changes.Changed))
                    {
                        if (_rooms.TryGetValue(info.Id, out var known))
                        {
                            known.Update(info);
                        }
                        else
                        {
                            _rooms[info.Id] = new Room(info);
                        }
                    }
                    foreach (var id in changes.Removed)
                    {
                        if (_rooms.TryGetValue(id, out var gone) && !gone.IsJoined)
                        {
                            _rooms.Remove(id);
                        }
                    }
                    changedRooms = new Dictionary<int, Room>(_rooms);
                }
                RoomListUpdated?.Invoke(changedRooms);
                break;

            case UsersEnteredMessage batch:
                var newcomers = new List<User>();
                lock (_stateLock)
                {
                    var batchRoom = _rooms.GetValueOrDefault(batch.RoomId);
                    foreach (var info in batch.Users)
                    {
                        var isNew = batchRoom?.GetUser(info.Id) is null;
                        var user = Remember(info);
                        if (isNew)
                        {
                            batchRoom?.AddUser(user);
                            newcomers.Add(user);
                        }
                    }
                }
                foreach (var user in newcomers)
                {
                    UserEnteredRoom?.Invoke(batch.RoomId, user);
                }
                break;

            case UsersLeftMessage batch:
                var leavers = new List<LeftUser>();
                lock (_stateLock)
                {
                    if (_rooms.TryGetValue(batch.RoomId, out var batchRoom))
                    {
                        foreach (var left in batch.Users)
                        {
                            if (batchRoom.GetUser(left.Id) is not null)
                            {
                                batchRoom.RemoveUser(left.Id);
                                leavers.Add(left);
                            }
                        }
                        ForgetUsersOutsideRooms();
                    }
                }
                foreach (var left in leavers)
                {
                    UserLeftRoom?.Invoke(batch.RoomId, left.Id, left.Name);
                }
                break;

            case ErrorMessage error:
                DebugMessage?.Invoke($"server: {error.Code}: {error.Text}");
                break;

            default:
                Trace($"ignored \"{ProtocolCodec.TypeName(message)}\" from the server");
                break;
        }
    }

    /// <summary>The one object of a user id, refreshed from the server's record. Call under the state lock.</summary>
    private User Remember(UserInfo info)
    {
        if (_users.TryGetValue(info.Id, out var known) && known.Name == info.Name)
        {
            known.Replace(info.Variables);
            return known;
        }
        if (known is null && _users.Count >= MaxKnownUsers)
        {
            throw new ServerFloodException($"more than {MaxKnownUsers} users");
        }
        var user = new User(info.Id, info.Name, info.Id == _myUserId, info.Variables);
        _users[info.Id] = user;
        return user;
    }

    /// <summary>The entries of a list from the server without null ones, which are traced and skipped.</summary>
    private List<T> Present<T>(IReadOnlyList<T> entries, string list) where T : class
    {
        var present = new List<T>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry is not null)
            {
                present.Add(entry);
            }
        }
        if (present.Count < entries.Count)
        {
            var skipped = entries.Count - present.Count;
            Trace($"skipped {skipped} null {(skipped == 1 ? "entry" : "entries")} in a {list} from the server");
        }
        return present;
    }

    private void ForgetUsersOutsideRooms()
    {
        var present = _rooms.Values.Where(r => r.IsJoined).SelectMany(r => r.GetUsers()).Select(u => u.Id).ToHashSet();
        foreach (var id in _users.Keys.Where(id => !present.Contains(id)).ToArray())
        {
            _users.Remove(id);
        }
    }

    /// <summary>Call under the state lock.</summary>
    private void ClearState()
    {
        foreach (var room in _rooms.Values)
        {
            room.Leave();
        }
        _rooms.Clear();
        _users.Clear();
        _activeRoom = null;
        _myUserId = -1;
        _myUserName = null;
    }

    private void Trace(string text)
    {
        if (Debug)
        {
            DebugMessage?.Invoke(text);
        }
    }

    private void Post(Action action) => _events.Writer.TryWrite(action);

    private async Task DispatchAsync()
    {
        await foreach (var action in _events.Reader.ReadAllAsync())
        {
            try
            {
                t_dispatching = this;
                action();
            }
            catch (Exception e)
            {
                // A failing subscriber must not stop the events that follow.
                try
                {
                    DebugMessage?.Invoke($"an event handler failed: {e}");
                }
                catch (Exception)
                {
                }
            }
            finally
            {
                t_dispatching = null;
            }
        }
    }

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        long number => JsonValue.Create(number),
        short number => JsonValue.Create(number),
        byte number => JsonValue.Create(number),
        float number => JsonValue.Create(number),
        double number => JsonValue.Create(number),
        decimal number => JsonValue.Create(number),
        JsonElement element => JsonSerializer.SerializeToNode(element),
        IFormattable formattable => JsonValue.Create(formattable.ToString(null, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(value.ToString()),
    };

    /// <summary>How long a closing connection may take to send what was queued before it.</summary>
    public static TimeSpan FlushTimeout { get; set; } = TimeSpan.FromSeconds(2);

    private Connection? _closing;

    /// <summary>The server sent more rooms or users than a live one ever would.</summary>
    private sealed class ServerFloodException(string message) : Exception(message);

    private sealed class Connection(ITransport transport)
    {
        private int _closed;

        public ITimer? Watchdog { get; set; }

        /// <summary>Set once the send loop has ended, after the last queued frame or a failure.</summary>
        public ManualResetEventSlim Flushed { get; } = new();

        public ITransport Transport { get; } = transport;

        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public CancellationTokenSource Stop { get; } = new();

        /// <summary>Set when the client itself asked to disconnect.</summary>
        public bool Requested { get; set; }

        public async Task CloseAsync()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
            {
                return;
            }
            Outgoing.Writer.TryComplete();
            Watchdog?.Dispose();
            if (Requested)
            {
                // Asked to close: the frames queued before (a logout) go out first, within a bound.
                await Task.Run(() => Flushed.Wait(FlushTimeout));
            }
            await Stop.CancelAsync();
            await Transport.DisposeAsync();
        }
    }
}
