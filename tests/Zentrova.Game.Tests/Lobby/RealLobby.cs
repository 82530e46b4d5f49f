using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game.Tests.Network;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>
/// The "lobby" scene exactly as the game registers and builds it, on a headless host with a recorder in place of
/// the client library and a data folder of its own.
/// </summary>
internal sealed class RealLobby : IDisposable
{
    private readonly string _previousFolder;

    public RealLobby(string lastScene = "")
    {
        Log.WriteToConsole = false;
        _previousFolder = Application.PersistentDataPath;
        Folder = Directory.CreateTempSubdirectory("zentrova-lobby-").FullName;
        Application.PersistentDataPath = Folder;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Utilities.Internet.Probe = static () => true;
        Globals.General.IS_DENY_JOIN = false;
        Globals.Player.Myself = new Me();
        Comm.Reset(Client);
        Scene_Traversal.LastScene = lastScene;
        Game_Scenes.Register();
        SceneManager.SceneLoaded += Loaded;
        SceneManager.LoadScene(Scene_Names.LOBBY);
        Drain();
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public RecordingServerClient Client { get; } = new() { IsConnected = true };

    /// <summary>Every scene loaded since the lobby, in order.</summary>
    public List<string> ScenesLoaded { get; } = new();

    public Lobby_Room_Manager Lobby => Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()!;
    public Login_Page Login => Object_Mapper.FindObjectOfType<Login_Page>()!;
    public Rooms_List_Panel Rooms => Object_Mapper.FindObjectOfType<Rooms_List_Panel>()!;

    private void Loaded(Scene scene)
    {
        if (scene.Name != Scene_Names.LOBBY || ScenesLoaded.Count > 0) ScenesLoaded.Add(scene.Name);
    }

    /// <summary>A reply as the server sends it, through the dispatch, then the frames that run its handler.</summary>
    public void Receive(string command, JsonObject? members = null)
    {
        var reply = members ?? new JsonObject();
        reply["_cmd"] = command;
        Extension_Responder.Instance.OnExtensionResponse(reply);
        Drain();
    }

    /// <summary>Steps frames until the executor has nothing left to run.</summary>
    public void Drain()
    {
        Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0, 200);
        Host.Step();
    }

    public List<string> Sent(string command) =>
        Client.Extensions.Where(e => e.Command == command).Select(e => e.Command).ToList();

    public void Dispose()
    {
        SceneManager.SceneLoaded -= Loaded;
        Executor.Clear();
        Executor.Resume();
        Globals.Player.Myself = new Me();
        Host.Dispose();
        Application.PersistentDataPath = _previousFolder;
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
