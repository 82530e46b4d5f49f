/*
 * Records the extension messages that the lobby sends and lets a test play the server's side, with
 * no network behind it. Connecting, logging in and public messages do nothing, so a test sets
 * IsConnected itself and reads Extensions to see what went out. Server news comes in through the
 * Raise methods, which call the subscribed handlers at once on the caller's thread.
 */
using System.Text.Json.Nodes;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>Stands in for the client library in the lobby's tests: remembers what was sent and raises sign-out.</summary>
internal sealed class LobbyServerClient : IServerClient
{
    /// <summary>
    /// Kept in sending order and never emptied here, so one instance gathers the messages of a
    /// whole test. Data is the sender's own JsonObject, not a copy.
    /// </summary>
    public readonly List<(string Extension, string Command, JsonObject Data)> Extensions = new();

    public bool IsConnected { get; set; } = true;
    public bool Debug { get; set; }
    public bool UseTls { get; set; }
    public string? TunnelHost { get; set; }
    public int? TunnelPort { get; set; }
    public TimeSpan PollInterval { get; set; }
    public Room? ActiveRoom => null;
    public string Version => "lobby";

#pragma warning disable CS0067 // only sign-out is raised here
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

    public void RaiseLoggedOut() => LoggedOut?.Invoke();
    /// <summary>
    /// Does nothing while nobody has subscribed to UserLeftRoom.
    /// </summary>
    public void RaiseUserLeft(int roomId, int userId, string name) => UserLeftRoom?.Invoke(roomId, userId, name);

    public void Connect(string host, int port) { }
    public void RequestRandomKey() { }
    public void Login(string zone, string userName, string password) { }
    public void Logout() { }
    /// <summary>
    /// The type argument is not recorded, so tests can check only extension, command and data.
    /// </summary>
    public void SendExtensionMessage(string extension, string command, JsonObject data, string type) => Extensions.Add((extension, command, data));
    public void SendPublicMessage(string text, int roomId) { }
    public void Disconnect() { }
    public void Dispose() { }
}
