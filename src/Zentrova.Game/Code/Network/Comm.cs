/*
 * Owns the connection to the game server and stands between the game and the client library.
 * Requests leave through methods such as Connect, Login and SendExtension; those called by the
 * mediator unpack and check one argument array. Answers arrive in private handlers that mark the
 * thread as inside a callback, update state such as the room and the random key, and then raise an
 * event. The static address and TLS flag reach the client in Connect, so they must be set before
 * it. After Dispose the instance has no client and its requests do nothing useful until Reset
 * supplies a new instance.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// The client's one connection to the game server. It turns the library's callbacks into events of its own,
/// raised on the library's threads: subscribers only set plain fields and queue work on the executor.
/// </summary>
public sealed class Comm
{
    public const string ZONE = "AppZentrova";
    public const string DEFAULT_EXTENSION = "ExtManager";
    public const string JSON = "json";

    private static Comm? _instance;
    /// <summary>
    /// Guards creation and replacement, so two threads that ask at the same moment cannot each
    /// build a connection.
    /// </summary>
    private static readonly object InstanceGate = new();

    /// <summary>
    /// Starting values from the build settings. The server list, the debug screen and Connect
    /// itself may overwrite them, and a change has no effect on a connection already made.
    /// </summary>
    public static string InitialHost = Build_Settings.Current.DefaultServer.Host;
    /// <summary>
    /// A configured port of 0 or less becomes 443; 9000 stays 9000.
    /// </summary>
    public static int InitialPort = Build_Settings.Current.DefaultServer.Port > 0 ? Build_Settings.Current.DefaultServer.Port : 443;
    /// <summary>Speak TLS to the server (wss and https); set when the chosen server is an https address.</summary>
    public static bool UseTls;

    /// <summary>
    /// Null once Dispose has begun, which is how the other methods tell that the connection is
    /// finished.
    /// </summary>
    private IServerClient? _client;
    private string _password = "";
    private readonly string _zone;
    private Room? _lobbyRoom;
    private Room? _currentRoom;
    /// <summary>
    /// Does not hold requests back: while set, SendExtension adds a marker to each message it
    /// sends.
    /// </summary>
    private bool _denyRequests;
    /// <summary>
    /// The last key received; null before the first one and again after OnConnectionLost.
    /// </summary>
    private string? _randomKey;

    /// <summary>The one connection, created on first use.</summary>
    public static Comm Get
    {
        get
        {
            lock (InstanceGate) return _instance ??= new Comm(new LibraryServerClient());
        }
    }

    /// <summary>Replaces the connection, for a new start of the game or a test that records what is sent.</summary>
    public static Comm Reset(IServerClient client)
    {
        lock (InstanceGate)
        {
            // The old client is detached and closed before the new one is attached. Subscribers of
            // the old instance's events are not carried over and must subscribe again through Get.
            _instance?.Dispose();
            return _instance = new Comm(client);
        }
    }

    private Comm(IServerClient client)
    {
        _zone = ZONE;
        _client = client;
        client.Debug = true;
        // Touching the singleton makes sure it exists, since its OnDisable is what disposes of
        // this connection when the game ends. Without a running engine there is no scene to hold
        // it.
        if (EngineHost.Current != null) _ = Server_Cleaner.Instance;
        Attach(client);
    }

    public IServerClient? Client => _client;
    public bool IsConnected => _client?.IsConnected ?? false;
    public string LibraryVersion => _client?.Version ?? "";
    public Room? CurrentRoom => _currentRoom;
    public Room? LobbyRoom { get => _lobbyRoom; set => _lobbyRoom = value; }
    public bool DenyRequests { get => _denyRequests; set => _denyRequests = value; }
    public string? RandomKey => _randomKey;
    internal string Password => _password;

    public event Action? OnConnectionEvent;
    public event Action? OnConnectionFailed;
    /// <summary>
    /// Has two sources: the library's own callback, and a debug line saying that the room list is
    /// empty.
    /// </summary>
    public event Action? OnConnectionLostEvent;
    public event Action<string>? OnRandomKeyEvent;
    public event Action? OnLogoutEvent;
    public event Action<JsonObject>? OnExtensionResponseEvent;
    public event Action<Room>? OnJoinedRoomEvent;
    public event Action? OnJoinedRoomBackDoorEvent;
    public event Action<User, IReadOnlyList<string>>? OnUserVariablesUpdateEvent;
    public event Action<int, User>? OnUserEnterRoomEvent;
    public event Action<int, int, string>? OnUserLeaveRoomEvent;
    public event Action<Room, IReadOnlyList<string>>? OnRoomVariablesUpdateEvent;
    public event Action<int>? OnRoomLeftEvent;
    public event Action<IReadOnlyDictionary<int, Room>>? OnRoomListUpdateEvent;
    public event Action? OnGameStartEvent;
    public event Action? OnGameDeniedEvent;
    public event Action? OnAlreadyInTheRoomEvent;
    public event Action? OnLeaveRoomEvent;
#pragma warning disable CS0067 // kept for the screens that listen: the library's room-deleted callback is not attached
    public event Action<Room>? OnRoomDeletedEvent;
#pragma warning restore CS0067

    /// <summary>Raised, on the main thread, with the name and password to remember after an account joins the lobby.</summary>
    public static event Action<string, string>? LoginDetailsToSave;

    /// <summary>
    /// Runs in the constructor, before a caller can reach Connect, so the first result already
    /// finds its handler.
    /// </summary>
    private void Attach(IServerClient c)
    {
        c.ConnectionResult += OnConnection;
        c.ConnectionLost += OnConnectionLost;
        c.RandomKeyReceived += OnRandomKey;
        c.LoggedOut += OnLogout;
        c.ExtensionResponse += OnExtensionResponse;
        c.ObjectReceived += OnObjectReceived;
        c.RoomListUpdated += OnRoomListUpdate;
        c.RoomJoined += OnJoinRoom;
        c.RoomLeft += OnRoomLeft;
        c.RoomVariablesUpdated += OnRoomVariablesUpdate;
        c.UserVariablesUpdated += OnUserVariablesUpdate;
        c.UserEnteredRoom += OnUserEnterRoom;
        c.UserLeftRoom += OnUserLeaveRoom;
        c.DebugMessage += OnDebugMessage;
    }

    /// <summary>
    /// Must mirror Attach line for line; a handler left behind would let a closed client go on
    /// raising events here.
    /// </summary>
    private void Detach(IServerClient c)
    {
        c.ConnectionResult -= OnConnection;
        c.ConnectionLost -= OnConnectionLost;
        c.RandomKeyReceived -= OnRandomKey;
        c.LoggedOut -= OnLogout;
        c.ExtensionResponse -= OnExtensionResponse;
        c.ObjectReceived -= OnObjectReceived;
        c.RoomListUpdated -= OnRoomListUpdate;
        c.RoomJoined -= OnJoinRoom;
        c.RoomLeft -= OnRoomLeft;
        c.RoomVariablesUpdated -= OnRoomVariablesUpdate;
        c.UserVariablesUpdated -= OnUserVariablesUpdate;
        c.UserEnteredRoom -= OnUserEnterRoom;
        c.UserLeftRoom -= OnUserLeaveRoom;
        c.DebugMessage -= OnDebugMessage;
    }

    // ----- requests, called through the mediator with one array of arguments -----

    public void Connect(object?[] args)
    {
        // The field is read once, so a Dispose in the middle of this method cannot turn it null
        // between the steps.
        var client = _client;
        if (client == null) return;
        if (client.IsConnected)
        {
            // No new connection result will follow, so the mediator's timeout has to be ended
            // here.
            Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
            return;
        }
        if (!Globals.General.IS_LIVE_MODE)
        {
            // Outside live mode, a machine whose own address equals the configured developer
            // address talks to itself on the test port. This replaces the static address, so later
            // attempts keep it.
            var developer = Build_Settings.Current.DeveloperMachineAddress;
            if (developer.Length > 0 && LocalIPAddress() == developer)
            {
                InitialHost = developer;
                InitialPort = Build_Settings.Current.TestServers.Port;
            }
        }
        // The client is configured before Connect is called on it; the tunnel uses the same host
        // and port as the direct connection, and polling runs twice a second.
        client.UseTls = UseTls;
        client.TunnelHost = InitialHost;
        client.TunnelPort = InitialPort;
        client.PollInterval = TimeSpan.FromMilliseconds(500);
        client.Connect(InitialHost, InitialPort);
    }

    public void GetRandomKey(object?[] args)
    {
        // Without a connection no key is requested; the mediator is asked to run Connect instead.
        // A requested key arrives later in OnRandomKey.
        if (_client is { IsConnected: true } client) client.RequestRandomKey();
        else Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.InvokeMethodRetry(Connect, []);
    }

    /// <summary>[user name, password, keep-case flag, optional password to send].</summary>
    public void Login(object?[] args)
    {
        if (args.Length < 3 || args[0] is not string userName || args[1] is not string password || args[2] is not bool keepCase)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Comm > Login > Wrong parameter type!");
            return;
        }
        // With keepCase false, "Rider7" logs in as "rider7". The name is stored before sending
        // because OnJoinRoom later looks for the player by it.
        if (!keepCase) userName = userName.ToLowerInvariant();
        Globals.Player.Myself._userName = userName;
        // Keeps the password as given, for LoginDetailsToSave, even when a fourth argument is sent
        // in its place.
        _password = password;
        var sent = args.Length > 3 && args[3] is string digest ? digest : password;
        _client?.Login(_zone, userName, sent);
    }

    /// <summary>[command, parameters, target, type]; only the command is needed.</summary>
    public void SendExtensionMediator(object?[] args)
    {
        if (args.Length == 0 || args[0] is not string command)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Comm > SendExtensionMediator > Wrong parameter type!");
            return;
        }
        // Missing or mistyped optional arguments take defaults: ["ping"] alone sends an empty
        // object to DEFAULT_EXTENSION as json.
        var data = args.Length > 1 ? args[1] : null;
        var target = args.Length > 2 && args[2] is string t ? t : DEFAULT_EXTENSION;
        var type = args.Length > 3 && args[3] is string ty ? ty : JSON;
        switch (data)
        {
            case JsonObject json: SendExtension(command, json, target, type); break;
            case IReadOnlyDictionary<string, object?> table: SendExtension(command, table, target, type); break;
            // Data of another type, such as a number, is left out and an empty object is sent. The
            // cast picks the JsonObject overload, as a bare null would fit both.
            default: SendExtension(command, (JsonObject?)null, target, type); break;
        }
    }

    // ----- direct calls -----

    public void SendExtension(string command, IReadOnlyDictionary<string, object?>? commandData, string extensionTarget = DEFAULT_EXTENSION, string type = JSON)
    {
        // Builds a fresh object, so the caller's table is left unchanged; a null table is sent as
        // an empty object.
        var json = new JsonObject();
        if (commandData != null)
            foreach (var (key, value) in commandData) json[key] = ToNode(value);
        SendExtension(command, json, extensionTarget, type);
    }

    public void SendExtension(string command, JsonObject? commandData, string extensionTarget = DEFAULT_EXTENSION, string type = JSON)
    {
        var data = commandData ?? new JsonObject();
        // Written into the caller's own object when one was passed, so the marker remains there
        // after the send.
        if (_denyRequests) data[Globals.User_Variables.DENY_REQUESTS] = "true";
        _client?.SendExtensionMessage(extensionTarget, command, data, type);
    }

    /// <summary>
    /// Nodes are cloned because a JsonNode can have only one parent, and adding one that already
    /// belongs to a tree throws. Types not listed travel as culture-independent text: the decimal
    /// 1.5 becomes the string "1.5", not a number.
    /// </summary>
    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        double d => JsonValue.Create(d),
        float f => JsonValue.Create(f),
        _ => JsonValue.Create(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>Sends a chat line to the room the player is in.</summary>
    public void SendPublicMessage(string text) => _client?.SendPublicMessage(text, _currentRoom?.Id ?? -1);

    /// <summary>
    /// Keeps the client and its handlers, unlike Dispose, so Connect can be called again on this
    /// instance.
    /// </summary>
    public void Disconnect() => _client?.Disconnect();

    public void Dispose()
    {
        var client = _client;
        if (client == null) return;
        // Clearing the field first makes a second Dispose return at once. Detaching before the
        // logout keeps the game's own farewell from being reported as a logout or a lost
        // connection.
        _client = null;
        Detach(client);
        try
        {
            if (client.IsConnected) client.Logout();
            client.Disconnect();
        }
        catch (Exception e) { Utilities.Text.DebugMessage("warning", $"Comm > Dispose > {e.Message}"); }
        // Outside the try, so the client is released even when logging out or disconnecting has
        // thrown.
        client.Dispose();
    }

    public void OnGameStart() => OnGameStartEvent?.Invoke();
    public void OnGameDenied() => OnGameDeniedEvent?.Invoke();

    public static string LocalIPAddress()
    {
        try
        {
            // Takes the first IPv4 address in the order the resolver gives; a failed lookup yields
            // empty text, not an exception.
            foreach (var address in Dns.GetHostAddresses(Dns.GetHostName()))
                if (address.AddressFamily == AddressFamily.InterNetwork) return address.ToString();
        }
        catch (SocketException) { }
        return "";
    }

    // ----- library callbacks (on the library's thread) -----

    [ThreadStatic] private static bool t_inLibraryCallback;

    /// <summary>Whether the caller runs inside one of the library's callbacks, where no scene object may be touched.</summary>
    public static bool IsInLibraryCallback => t_inLibraryCallback;

    /// <summary>
    /// The current flag is read before the constructor sets it, so the scope remembers the state it
    /// has to restore.
    /// </summary>
    private static Callback_Scope InLibraryCallback() => new(t_inLibraryCallback);

    /// <summary>
    /// Restores the outer value instead of clearing the flag: a callback raised within another
    /// leaves it true until the outermost one ends. Through using, that also happens when a
    /// subscriber throws.
    /// </summary>
    private readonly struct Callback_Scope : IDisposable
    {
        private readonly bool _outer;
        public Callback_Scope(bool outer) { _outer = outer; t_inLibraryCallback = true; }
        public void Dispose() => t_inLibraryCallback = _outer;
    }

    private void OnConnection(bool success, string error)
    {
        using var scope = InLibraryCallback();
        // The reason is not passed on; ServerConnection chooses its message by testing the network
        // itself.
        _ = error;
        if (success) OnConnectionEvent?.Invoke();
        else OnConnectionFailed?.Invoke();
    }

    private void OnConnectionLost()
    {
        using var scope = InLibraryCallback();
        // Cleared before the event, so a subscriber that reads RandomKey does not see the key of
        // the ended connection.
        _randomKey = null;
        OnConnectionLostEvent?.Invoke();
    }

    private void OnRandomKey(string key)
    {
        using var scope = InLibraryCallback();
        _randomKey = key;
        OnRandomKeyEvent?.Invoke(key);
    }

    private void OnLogout()
    {
        using var scope = InLibraryCallback();
        OnLogoutEvent?.Invoke();
    }

    private void OnExtensionResponse(object data, string type)
    {
        using var scope = InLibraryCallback();
        // Other message types are dropped silently, whereas data marked json that is not a
        // JsonObject is logged as an error.
        if (type != JSON) return;
        if (data is JsonObject json) OnExtensionResponseEvent?.Invoke(json);
        else Utilities.Text.DebugMessage("error", $"NOT JSON! Should have been {typeof(JsonObject).Name} but instead is {data?.GetType().Name}");
    }

    private void OnObjectReceived(JsonObject data, User? sender)
    {
        using var scope = InLibraryCallback();
        _ = sender;
        // Received objects are logged pair by pair and go no further; no event carries them.
        foreach (var (key, value) in data) Utilities.Text.DebugMessage("regular", $"{key} | {value?.ToJsonString()}");
    }

    private void OnRoomListUpdate(IReadOnlyDictionary<int, Room> rooms)
    {
        using var scope = InLibraryCallback();
        OnRoomListUpdateEvent?.Invoke(rooms);
    }

    private void OnJoinRoom(Room room)
    {
        using var scope = InLibraryCallback();
        // Set before any event is raised, so subscribers can already read CurrentRoom and
        // SendPublicMessage goes to the new room.
        _currentRoom = room;
        if (room.Name == "lobby")
        {
            var me = Globals.Player.Myself;
            var named = room.GetUser(me._userName);
            if (named != null) me.User = named;

            // Finds the player's id by name, ignoring case because Login may have lowered it. The
            // last match wins, and with no match the id stays 0 for the lookup that follows.
            int id = 0;
            foreach (var user in room.GetUsers())
                if (string.Equals(user.Name, me._userName, StringComparison.OrdinalIgnoreCase)) id = user.Id;
            var found = room.GetUser(id);
            me.User = found;

            if (!me._guest)
            {
                // Copied to locals because the queued work runs later, when another Login may have
                // changed both fields. Guests are skipped, and this happens whether or not the
                // player was found in the room.
                string name = me._userName, password = _password;
                Executor.QueueExecution(() => LoginDetailsToSave?.Invoke(name, password));
            }
            if (found == null)
            {
                // The lobby was joined but the player is not among its users: this event replaces
                // OnJoinedRoomEvent, and the profile steps below are skipped.
                OnJoinedRoomBackDoorEvent?.Invoke();
                return;
            }
            me.SetCabStatus();
            me.SetColor();
            me.SetRank(found);
            // The key is stripped from the variable before parsing; a missing or non-numeric value
            // leaves the earlier id in place.
            var databaseId = found.GetVariableText(Globals.User_Variables.DATABASE_ID);
            if (databaseId != null && int.TryParse(Utilities.StripOffKey(databaseId), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var dbId)) me._databaseId = dbId;
        }
        // Raised for the lobby once the player's profile is filled in, and for other rooms
        // straight away.
        OnJoinedRoomEvent?.Invoke(room);
    }

    private void OnRoomLeft(int roomId)
    {
        using var scope = InLibraryCallback();
        OnRoomLeftEvent?.Invoke(roomId);
    }
    private void OnRoomVariablesUpdate(Room room, IReadOnlyList<string> changed)
    {
        using var scope = InLibraryCallback();
        OnRoomVariablesUpdateEvent?.Invoke(room, changed);
    }
    private void OnUserVariablesUpdate(User user, IReadOnlyList<string> changed)
    {
        using var scope = InLibraryCallback();
        OnUserVariablesUpdateEvent?.Invoke(user, changed);
    }
    private void OnUserEnterRoom(int roomId, User user)
    {
        using var scope = InLibraryCallback();
        OnUserEnterRoomEvent?.Invoke(roomId, user);
    }
    private void OnUserLeaveRoom(int roomId, int userId, string userName)
    {
        using var scope = InLibraryCallback();
        OnUserLeaveRoomEvent?.Invoke(roomId, userId, userName);
    }

    /// <summary>
    /// The library's debug lines, which carry the server's notices too: routed so that "already in this room"
    /// and a vanished room list reach the screens that handle them.
    /// </summary>
    // A failing subscriber and the server's refusals must leave a trace; the line for every frame sent or
    // received would drown them, so that chatter stays out.
    private static void WriteLibraryLine(string message)
    {
        if (message.StartsWith("sending ", StringComparison.Ordinal) || message.StartsWith("received ", StringComparison.Ordinal)) return;
        // The prefix decides the level: "server: full" is written as a warning reading "library:
        // server: full", and a line with no known prefix is regular.
        var level = message.StartsWith("an event handler failed", StringComparison.Ordinal) ? "error"
            : message.StartsWith("server: ", StringComparison.Ordinal) ? "warning"
            : "regular";
        Utilities.Text.DebugMessage(level, "library: " + message);
    }

    private void OnDebugMessage(string message)
    {
        using var scope = InLibraryCallback();
        WriteLibraryLine(message);
        // These tests depend on the library's exact wording, and the first match wins, so a line
        // raises at most one event. They also see lines WriteLibraryLine leaves out: "sending
        // leaveRoom" is not logged but still raises OnLeaveRoomEvent. An empty room list is
        // treated as a lost connection.
        if (message.Contains("leaveRoom", StringComparison.Ordinal)) OnLeaveRoomEvent?.Invoke();
        else if (message.Contains("already in this room", StringComparison.Ordinal)) OnAlreadyInTheRoomEvent?.Invoke();
        else if (message.Contains("The room list is empty!", StringComparison.Ordinal)) OnConnectionLostEvent?.Invoke();
    }
}
