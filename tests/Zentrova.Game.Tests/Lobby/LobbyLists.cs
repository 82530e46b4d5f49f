/*
 * Builds a small scene of toolbar, room list, user lists and store for tests that need no complete
 * lobby. The constructor resets the static state the game code shares, registers Build as the
 * scene's builder and loads it, and Build then connects the panels. Tests fill LobbyUsers and
 * MyUser, pass server replies to Receive and read what the game sent through Sent. Dispose clears
 * the executor and the player before it closes the host.
 */
using Zentrova.Game.Tests.Network;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>
/// The lobby's lists and toolbar in the regions the lobby gives them, on a headless host, with a recorder in
/// place of the client library and a hand-filled lobby room.
/// </summary>
internal sealed class LobbyLists : IDisposable
{
    public const string SCENE = "Lobby_Lists";

    public LobbyLists()
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        // The executor is static, so work or a pause left by an earlier test would otherwise carry
        // over into this one.
        Executor.Clear();
        Executor.Resume();
        // A fixed answer keeps the tests independent of the machine's network.
        Utilities.Internet.Probe = static () => true;
        Globals.General.IS_DENY_JOIN = false;
        Globals.Player.Myself = new Me { _userName = "me" };
        Client = new RecordingServerClient { IsConnected = true };
        // The recorder is in place before the scene loads, so it also catches what the panels send
        // while they start.
        Comm.Reset(Client);
        Game_Scenes.Register();
        // Build is bound to this instance, which is how the panels it makes end up in this
        // object's properties.
        SceneManager.Register(SCENE, Build);
        SceneManager.LoadScene(SCENE);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public RecordingServerClient Client { get; }
    public List<Listed_User> LobbyUsers { get; } = new();
    public Rooms_List_Panel Rooms { get; private set; } = null!;
    public Toggle_Mode Mode { get; private set; } = null!;
    public Toolbar_Manager Toolbar { get; private set; } = null!;
    public Store_Manager Store { get; private set; } = null!;
    public Listed_User? MyUser { get; set; }
    public Users_List_Panel RegularList => Mode.regularList!;
    public Users_List_Panel PrivateList => Mode.privateList!;
    public Private_Game_Controller Controller => Mode._privatePanel!.GetComponentInChildren<Private_Game_Controller>(true)!;
    public Game_Manager GameManager => Object_Mapper.FindObjectOfType<Game_Manager>()!;

    private void Build()
    {
        var screen = Scene_Common.Build(SCENE);
        Toolbar = Toolbar_Manager.Build(Region(screen, "Toolbar", 0, 0, 1280, 96));
        Rooms = Rooms_List_Panel.Build(Region(screen, "Rooms", 880, 106, 1270, 710));
        Mode = Users_List_Panel.BuildLobbyLists(Region(screen, "Users", 10, 106, 320, 710));
        Store = new GameObject("Store").AddComponent<Store_Manager>();
        Rooms._toolbarManager = Toolbar;
        Rooms._usersList = [RegularList, PrivateList];
        Toolbar._mode = Mode;
        // These delegates are read when the panels call them, so a test can change MyUser or
        // LobbyUsers after the scene is built. Both user lists and the lobby count draw on the
        // same LobbyUsers.
        Toolbar._myUser = () => MyUser;
        RegularList._roomUsers = () => LobbyUsers;
        PrivateList._roomUsers = () => LobbyUsers;
        Controller._lobbyCount = () => LobbyUsers.Count;
    }

    /// <summary>
    /// Takes the edges in screen units and places the region by size and corner: "Rooms", from 880
    /// to 1270 and from 106 to 710, becomes 390 wide and 604 high at (880, 106).
    /// </summary>
    private static RectTransform Region(GameObject screen, string name, float left, float top, float right, float bottom)
    {
        var region = new GameObject(name, screen.Transform);
        region.Transform.Place(Vector2.Zero, new Vector2(right - left, bottom - top), new Vector2(left, top), Vector2.Zero);
        return region.Transform;
    }

    /// <summary>
    /// The id comes from the name's hash code, which .NET varies between processes, so no test can
    /// rely on its value. A repeated variable key throws in ToDictionary.
    /// </summary>
    public static Listed_User User(string name, params (string Key, string Value)[] variables) =>
        new(name.GetHashCode(), name, false, variables.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>
    /// The name matches the _userName the constructor gives Globals.Player.Myself.
    /// </summary>
    public static Listed_User Me(params (string Key, string Value)[] variables) =>
        new(1, "me", true, variables.ToDictionary(v => v.Key, v => v.Value));

    /// <summary>A reply as the server sends it, with its "_cmd".</summary>
    public static JsonObject Reply(string command, JsonObject members)
    {
        // The object passed in is changed and returned, not copied.
        members["_cmd"] = command;
        return members;
    }

    /// <summary>The "roomList" reply: its "list" is a text holding the array of room records.</summary>
    public static JsonObject RoomList(params JsonObject[] rooms) =>
        Reply("roomList", new JsonObject { ["list"] = new JsonArray(rooms).ToJsonString() });

    /// <summary>Hands a reply to the dispatcher, as the connection does, and runs the frames it takes.</summary>
    public void Receive(JsonObject reply)
    {
        Extension_Responder.Instance.OnExtensionResponse(reply);
        Drain();
    }

    /// <summary>Steps frames until the executor has nothing left to run.</summary>
    public void Drain()
    {
        Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0, 200);
        // One more frame after both queues are empty, for effects the last handler leaves to the
        // next frame.
        Host.Step();
    }

    /// <summary>
    /// Matches on the command alone, whatever the extension, and returns a snapshot in sending
    /// order that later messages do not extend.
    /// </summary>
    public List<(string Extension, string Command, JsonObject Data)> Sent(string command) =>
        Client.Extensions.Where(e => e.Command == command).ToList();

    public void Dispose()
    {
        Executor.Clear();
        Executor.Resume();
        Globals.Player.Myself = new Me();
        Host.Dispose();
    }
}
