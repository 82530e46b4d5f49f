using System.Text.Json;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Game.Tests.Network;
using Zentrova.Game.Tests.Shell;
using Zentrova.Rooms.Client;

namespace Zentrova.Game.Tests.Lobby;

/// <summary>
/// The lobby scene as the game registers and builds it, on a headless host with a manual clock, a recorder in
/// place of the client library, a data folder and a Pictures folder of its own, and a record of the
/// addresses the game opened.
/// </summary>
internal sealed class LobbyScene : IDisposable
{
    private readonly string _previousFolder = Application.PersistentDataPath;
    private readonly Func<string, bool> _previousUrlOpener = Application.UrlOpener;
    private readonly Func<string?> _previousPictures = ScreenCapture.PicturesFolder;
    private readonly Func<string, bool> _previousFolderOpener = ScreenCapture.FolderOpener;
    private readonly (int, bool, bool) _previousSwitches =
        (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION, Globals.General.startAppInterstitialShown);

    public LobbyScene(string name = "dana", bool guest = false, bool withPictures = true, Action<Game_Manager>? competition = null)
    {
        Folder = Directory.CreateTempSubdirectory("zentrova-lobby-").FullName;
        Application.PersistentDataPath = Path.Combine(Folder, "data");
        Pictures = Path.Combine(Folder, "Pictures");
        if (withPictures) Directory.CreateDirectory(Pictures);
        ScreenCapture.PicturesFolder = () => Pictures;
        ScreenCapture.FolderOpener = address => { Opened.Add(address); return true; };
        Application.UrlOpener = address => { Opened.Add(address); return true; };
        // Neither the welcome teaser nor the start's advertisement may cover the lobby.
        Globals.General.SHOW_TEASER = -1;
        Globals.General.startAppInterstitialShown = true;
        Globals.General.LOG.Clear();

        Game = new HeadlessGame();
        Client = new RecordingServerClient { IsConnected = true };
        Comm.Reset(Client);
        Globals.Player.Myself = new Me
        {
            _userName = name,
            _guest = guest,
            User = new User(1, name, true, new Dictionary<string, JsonElement>()),
        };
        Scene_Traversal.LastScene = "";
        competition?.Invoke(Game_Manager.Ensure());
        SceneManager.LoadScene(Scene_Names.LOBBY);
        Host.StepUntil(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY && Lobby != null, 60);
        Drain();
        // The sign-in it started waits for a server that is not there; its loading screen would cover the lobby.
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
        Drain();
        // As the sign-in's reply leaves him.
        Globals.Player.Myself._userName = name;
        Globals.Player.Myself._guest = guest;
    }

    public string Folder { get; }
    public string Pictures { get; }
    public List<string> Opened { get; } = new();
    public HeadlessGame Game { get; }
    public Engine.Headless.HeadlessHost Host => Game.Host;
    public RecordingServerClient Client { get; }
    public Game_Manager GameManager => Game_Manager.Ensure();

    public Lobby_Room_Manager Lobby => SceneManager.ActiveScene.RootObjects
        .SelectMany(r => r.GetComponentsInChildren<Lobby_Room_Manager>(true)).FirstOrDefault()!;
    public High_Scores_Manager Highscores => Lobby._highScoreManager!;
    public Store_Manager Store => Lobby.store!.GetComponent<Store_Manager>()!;

    /// <summary>A widget of the scene by its object's name, active or not.</summary>
    public GameObject Find(RectTransform root, string name) => root.GetChildWithName(name)?.GameObject
        ?? throw new InvalidOperationException($"no '{name}' under '{root.GameObject.Name}'");

    public void Click(RectTransform root, string name)
    {
        Host.Click(Find(root, name));
        Drain();
    }

    /// <summary>A reply as the server sends it, through the dispatch, and the frames that run its handler.</summary>
    public void Receive(string command, JsonObject members)
    {
        members["_cmd"] = command;
        Extension_Responder.Instance.OnExtensionResponse(members);
        Drain();
    }

    /// <summary>Steps frames until the executor has nothing left to run.</summary>
    public void Drain()
    {
        Host.StepUntil(() => Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0, 200);
        Host.Step();
    }

    public List<JsonObject> Sent(string command) => Client.Extensions.Where(e => e.Command == command).Select(e => e.Data).ToList();

    /// <summary>The messages of the prompts now on screen.</summary>
    public List<Prompt_Accept> Prompts => Game.MainCanvas.Transform.Children
        .Select(c => c.GameObject.GetComponent<Prompt_Accept>()).OfType<Prompt_Accept>().Where(p => p.IsAlive).ToList();

    public void Dispose()
    {
        Game.Dispose();
        Globals.Player.Myself = new Me();
        Application.PersistentDataPath = _previousFolder;
        Application.UrlOpener = _previousUrlOpener;
        ScreenCapture.PicturesFolder = _previousPictures;
        ScreenCapture.FolderOpener = _previousFolderOpener;
        (Globals.General.SHOW_TEASER, Globals.General.SHOW_TEASER_SESSION, Globals.General.startAppInterstitialShown) = _previousSwitches;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
