/*
 * Puts a narrow interface between the game and RoomClient. LibraryServerClient creates one
 * RoomClient and forwards to it: calls go down, and results come back through events whose
 * handlers are attached directly to that client. The wrapper keeps no state or handler list of its
 * own, so what it reports is what the client holds at that moment.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// What the connection uses of the room-server client library. The game runs on <see cref="LibraryServerClient"/>;
/// tests can stand a recorder in its place to see what was sent.
/// </summary>
public interface IServerClient : IDisposable
{
    bool IsConnected { get; }
    bool Debug { get; set; }
    bool UseTls { get; set; }
    string? TunnelHost { get; set; }
    int? TunnelPort { get; set; }
    TimeSpan PollInterval { get; set; }
    /// <summary>
    /// Can be null, so check it before using the room.
    /// </summary>
    Room? ActiveRoom { get; }
    string Version { get; }

    event Action<bool, string>? ConnectionResult;
    event Action? ConnectionLost;
    event Action<string>? RandomKeyReceived;
    event Action? LoggedOut;
    /// <summary>
    /// The first argument is typed only as object; a handler has to test its type before reading
    /// members.
    /// </summary>
    event Action<object, string>? ExtensionResponse;
    /// <summary>
    /// The User can be null here, unlike in the other events that carry one.
    /// </summary>
    event Action<JsonObject, User?>? ObjectReceived;
    event Action<IReadOnlyDictionary<int, Room>>? RoomListUpdated;
    event Action<Room>? RoomJoined;
    event Action<int>? RoomLeft;
    /// <summary>
    /// The list carries names only; the values have to be read from the Room.
    /// </summary>
    event Action<Room, IReadOnlyList<string>>? RoomVariablesUpdated;
    /// <summary>
    /// Carries the names of the changed variables, such as "r", without their values; a handler
    /// reads those from the User, as Me.SetRank does.
    /// </summary>
    event Action<User, IReadOnlyList<string>>? UserVariablesUpdated;
    event Action<int, User>? UserEnteredRoom;
    /// <summary>
    /// Passes two numbers and a text instead of a User, so a handler that needs the object must
    /// look it up itself.
    /// </summary>
    event Action<int, int, string>? UserLeftRoom;
    event Action<string>? DebugMessage;

    /// <summary>
    /// Returns nothing; the outcome is learned from ConnectionResult or IsConnected.
    /// </summary>
    void Connect(string host, int port);
    /// <summary>
    /// The key is not returned here; it arrives as text through RandomKeyReceived.
    /// </summary>
    void RequestRandomKey();
    void Login(string zone, string userName, string password);
    void Logout();
    void SendExtensionMessage(string extension, string command, JsonObject data, string type);
    void SendPublicMessage(string text, int roomId);
    void Disconnect();
}

/// <summary>The room-server client library itself.</summary>
public sealed class LibraryServerClient : IServerClient
{
    /// <summary>
    /// Created with the wrapper and never replaced, so settings and handlers stay on the same
    /// client for the wrapper's whole life. After Dispose, a new connection needs a new wrapper.
    /// </summary>
    private readonly RoomClient _client = new();

    public bool IsConnected => _client.IsConnected;
    public bool Debug { get => _client.Debug; set => _client.Debug = value; }
    public bool UseTls { get => _client.UseTls; set => _client.UseTls = value; }
    public string? TunnelHost { get => _client.TunnelHost; set => _client.TunnelHost = value; }
    public int? TunnelPort { get => _client.TunnelPort; set => _client.TunnelPort = value; }
    public TimeSpan PollInterval { get => _client.PollInterval; set => _client.PollInterval = value; }
    public Room? ActiveRoom => _client.ActiveRoom;
    /// <summary>
    /// Read from the RoomClient type, not from the instance, so it does not depend on a connection.
    /// </summary>
    public string Version => RoomClient.Version;
    /// <summary>
    /// Not part of the interface, so only code that holds this concrete class can reach it. Changes
    /// made through it act on the same client the wrapper uses.
    /// </summary>
    public RoomClient Library => _client;

    /// <summary>
    /// Add and remove go straight to the client's event, as in the events below. Handlers therefore
    /// run on whichever thread the library raises the event; nothing here moves them to the main
    /// thread. Unsubscribing needs a delegate equal to the one that was added.
    /// </summary>
    public event Action<bool, string>? ConnectionResult { add => _client.ConnectionResult += value; remove => _client.ConnectionResult -= value; }
    public event Action? ConnectionLost { add => _client.ConnectionLost += value; remove => _client.ConnectionLost -= value; }
    public event Action<string>? RandomKeyReceived { add => _client.RandomKeyReceived += value; remove => _client.RandomKeyReceived -= value; }
    public event Action? LoggedOut { add => _client.LoggedOut += value; remove => _client.LoggedOut -= value; }
    public event Action<object, string>? ExtensionResponse { add => _client.ExtensionResponse += value; remove => _client.ExtensionResponse -= value; }
    public event Action<JsonObject, User?>? ObjectReceived { add => _client.ObjectReceived += value; remove => _client.ObjectReceived -= value; }
    public event Action<IReadOnlyDictionary<int, Room>>? RoomListUpdated { add => _client.RoomListUpdated += value; remove => _client.RoomListUpdated -= value; }
    public event Action<Room>? RoomJoined { add => _client.RoomJoined += value; remove => _client.RoomJoined -= value; }
    public event Action<int>? RoomLeft { add => _client.RoomLeft += value; remove => _client.RoomLeft -= value; }
    public event Action<Room, IReadOnlyList<string>>? RoomVariablesUpdated { add => _client.RoomVariablesUpdated += value; remove => _client.RoomVariablesUpdated -= value; }
    public event Action<User, IReadOnlyList<string>>? UserVariablesUpdated { add => _client.UserVariablesUpdated += value; remove => _client.UserVariablesUpdated -= value; }
    public event Action<int, User>? UserEnteredRoom { add => _client.UserEnteredRoom += value; remove => _client.UserEnteredRoom -= value; }
    public event Action<int, int, string>? UserLeftRoom { add => _client.UserLeftRoom += value; remove => _client.UserLeftRoom -= value; }
    public event Action<string>? DebugMessage { add => _client.DebugMessage += value; remove => _client.DebugMessage -= value; }

    public void Connect(string host, int port) => _client.Connect(host, port);
    public void RequestRandomKey() => _client.RequestRandomKey();
    public void Login(string zone, string userName, string password) => _client.Login(zone, userName, password);
    public void Logout() => _client.Logout();
    /// <summary>
    /// The JsonObject is handed on as the same instance, not cloned here.
    /// </summary>
    public void SendExtensionMessage(string extension, string command, JsonObject data, string type) => _client.SendExtensionMessage(extension, command, data, type);
    public void SendPublicMessage(string text, int roomId) => _client.SendPublicMessage(text, roomId);
    public void Disconnect() => _client.Disconnect();
    /// <summary>
    /// Ends the owned client; handlers are not detached here.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
