/*
 * Implements IServerClient in memory, with no network. The methods the game calls only write down
 * what was asked, and no answer follows by itself: a test plays the server by calling the Raise
 * methods, which run the subscribed handlers before they return. A test therefore hands it to
 * Comm.Reset, acts, and then reads the recorded lists.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.Tests.Network;

/// <summary>Stands in for the client library and remembers what the game asked of it.</summary>
internal sealed class RecordingServerClient : IServerClient
{
    public readonly List<string> Calls = new();
    public readonly List<(string Extension, string Command, JsonObject Data)> Extensions = new();
    public readonly List<string> PublicMessages = new();
    /// <summary>
    /// Null until the first login, then only the latest one; Calls has a "login" line for each.
    /// </summary>
    public (string Zone, string User, string Password)? LastLogin;

    /// <summary>
    /// Changed only by the test: neither Connect, Disconnect nor the Raise methods touch it.
    /// </summary>
    public bool IsConnected { get; set; }
    public bool Debug { get; set; }
    public bool UseTls { get; set; }
    public string? TunnelHost { get; set; }
    public int? TunnelPort { get; set; }
    public TimeSpan PollInterval { get; set; }
    /// <summary>
    /// Stays null even after RaiseRoomJoined, so code under test cannot learn the room from here.
    /// </summary>
    public Room? ActiveRoom => null;
    public string Version { get; set; } = "recorder";

#pragma warning disable CS0067 // the recorder raises only what a test needs
    public event Action<bool, string>? ConnectionResult;
    public event Action? ConnectionLost;
    public event Action<string>? RandomKeyReceived;
    public event Action? LoggedOut;
    public event Action<object, string>? ExtensionResponse;
    public event Action<JsonObject, User?>? ObjectReceived;
    public event Action<IReadOnlyDictionary<int, Room>>? RoomListUpdated;
    public event Action<Room>? RoomJoined;
    public event Action<int>? RoomLeft;
    public event Action<Room, IReadOnlyList<string>>? RoomVariablesUpdated;
    public event Action<User, IReadOnlyList<string>>? UserVariablesUpdated;
    public event Action<int, User>? UserEnteredRoom;
    public event Action<int, int, string>? UserLeftRoom;
    public event Action<string>? DebugMessage;
#pragma warning restore CS0067

    /// <summary>
    /// Reports a result without changing IsConnected; a test that needs both must set both. With no
    /// subscriber, this and the other Raise methods do nothing.
    /// </summary>
    public void RaiseConnection(bool ok) => ConnectionResult?.Invoke(ok, ok ? "" : "refused");
    public void RaiseConnectionLost() => ConnectionLost?.Invoke();
    public void RaiseRandomKey(string key) => RandomKeyReceived?.Invoke(key);
    /// <summary>
    /// Takes a plain object so that a test can also send data that is not JSON.
    /// </summary>
    public void RaiseExtension(object data, string type) => ExtensionResponse?.Invoke(data, type);
    public void RaiseDebugMessage(string line) => DebugMessage?.Invoke(line);
    public void RaiseLoggedOut() => LoggedOut?.Invoke();
    /// <summary>
    /// Builds a new room on each call. Use the overload that takes a Room when the same instance is
    /// needed later, for instance in RaiseRoomVariables.
    /// </summary>
    public void RaiseRoomJoined(string name, int id = 7, bool isGame = false, bool isLimbo = false) =>
        RoomJoined?.Invoke(new Room(new Rooms.Protocol.RoomInfo { Id = id, Name = name, UserCount = 1, Capacity = 4, IsGame = isGame, IsLimbo = isLimbo }));
    public void RaiseUserLeft(int roomId, int userId, string name) => UserLeftRoom?.Invoke(roomId, userId, name);
    public void RaiseRoomJoined(Room room) => RoomJoined?.Invoke(room);
    public void RaiseRoomVariables(Room room, IReadOnlyList<string> changed) => RoomVariablesUpdated?.Invoke(room, changed);
    public void RaiseUserEntered(int roomId, User user) => UserEnteredRoom?.Invoke(roomId, user);

    public void Connect(string host, int port) => Calls.Add($"connect {host}:{port}");
    public void RequestRandomKey() => Calls.Add("key");
    public void Login(string zone, string userName, string password) { LastLogin = (zone, userName, password); Calls.Add("login"); }
    public void Logout() => Calls.Add("logout");
    /// <summary>
    /// Keeps the data object itself, not a copy, so later changes to it show in the list. The type
    /// is not recorded.
    /// </summary>
    public void SendExtensionMessage(string extension, string command, JsonObject data, string type) { Extensions.Add((extension, command, data)); Calls.Add($"ext {command}"); }
    public void SendPublicMessage(string text, int roomId) { PublicMessages.Add(text); Calls.Add($"public {text}"); }
    public void Disconnect() => Calls.Add("disconnect");
    public void Dispose() => Calls.Add("dispose");
}
