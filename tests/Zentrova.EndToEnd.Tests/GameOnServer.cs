using System.Diagnostics;
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;
using Zentrova.Server;

namespace Zentrova.EndToEnd.Tests;

/// <summary>
/// The headless game with its real connection, pointed at a server over real sockets. Game time moves
/// only when a test says so; while waiting for the network, frames run with the clock held still.
/// </summary>
internal sealed class GameOnServer : IAsyncDisposable
{
    private readonly List<Func<ValueTask>> _cleanup = new();
    private readonly List<string> _replies = new();

    /// <summary>The "_cmd" of every reply the game's connection received, in order.</summary>
    public bool Received(string command) { lock (_replies) return _replies.Contains(command); }
    public int ReceivedCount(string command) { lock (_replies) return _replies.Count(r => r == command); }

    public GameOnServer()
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Application.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        Application.PersistentDataPath = Directory.CreateTempSubdirectory("zentrova-e2e-player-").FullName;
        Comm.Reset(new LibraryServerClient());
        Comm.Get.OnExtensionResponseEvent += reply =>
        {
            if (reply["_cmd"]?.GetValue<string>() is { } command) lock (_replies) _replies.Add(command);
        };
        Globals.Player.Myself = new Me();
        // A game that ended in a ride leaves its name for the lobby; a new start comes from nowhere.
        Scene_Traversal.LastScene = "";
        _lastReplies = () => { lock (_replies) return _replies.TakeLast(12).ToArray(); };
        Game_Scenes.Register();
    }

    public HeadlessHost Host { get; }
    public List<string> OpenedUrls { get; } = new();

    public static Task<EmbeddedServer> StartServer(Action<ServerOptions>? configure = null)
    {
        var options = new ServerOptions { DataDirectory = Directory.CreateTempSubdirectory("zentrova-e2e-").FullName };
        configure?.Invoke(options);
        return ZentrovaServerHost.StartAsync(options);
    }

    /// <summary>Configuration, reachability page and server list all on one address, as the game ships.</summary>
    public void PointAt(Uri configurationHost, Uri? probe = null)
    {
        var root = configurationHost.GetLeftPart(UriPartial.Authority) + "/";
        Build_Settings.Apply(Build_Settings.Current with { ConfigurationHost = root, Website = root, StorePage = root + "store" });
        Utilities.Internet.ProbeUrl = (probe ?? configurationHost).GetLeftPart(UriPartial.Authority) + "/ping";
        Utilities.Internet.Probe = Utilities.Internet.ProbePage;
    }

    public void OnDispose(Func<ValueTask> cleanup) => _cleanup.Add(cleanup);

    public void Start(string scene = Scene_Names.START)
    {
        SceneManager.LoadScene(scene);
        Host.Step();
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>From the first frame to the lobby room: downloads, splash, connection, scene change and sign-in.</summary>
    public void RunToLobby()
    {
        Start();
        var connection = Object_Mapper.FindObjectOfType<ServerConnection>()!;
        Advance(4.1);
        WaitFor(() => connection.MovingToLobby);
        Advance(3.1);
        WaitFor(() => SceneManager.ActiveScene.Name == Scene_Names.LOBBY);
        WaitFor(() => Comm.Get.CurrentRoom?.Name == "lobby" && Globals.Player.Myself.User != null);
    }

    /// <summary>
    /// Runs frames until the condition holds, for at most a real-time budget. While it waits for the network
    /// the game's clock moves as far as real time does (never more than a frame's worth at once), as it would
    /// for a player, so the game's own short waits still pass.
    /// </summary>
    public void WaitFor(Func<bool> condition, double realSeconds = 20)
    {
        var frameSeconds = Host.FrameSeconds;
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        try
        {
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("condition not met in time; log:\n" + RecentLog());
                var now = watch.Elapsed;
                Host.FrameSeconds = (float)Math.Min((now - last).TotalSeconds, frameSeconds);
                last = now;
                Host.Step();
                Thread.Yield();
            }
        }
        finally { Host.FrameSeconds = frameSeconds; }
    }

    private static Func<IEnumerable<string>> _lastReplies = () => [];

    public static string RecentLog()
    {
        var room = Comm.Get.CurrentRoom;
        var users = room == null ? "" : string.Join(",", room.GetUsers().Select(u => u.Name));
        var state = $"handlers={Extension_Responder.Instance.HandlerCount} queued={Executor.ExecutionQueueParam.Count}/{Executor.ExecutionQueueEmpty.Count} login={Object_Mapper.FindObjectOfType<Login_Page>()?.IsActiveAndEnabled} me={Globals.Player.Myself._userName} guest={Globals.Player.Myself._guest} user={Globals.Player.Myself.User?.Name} room={room?.Name}[{users}] replies {string.Join(",", _lastReplies())} server {Comm.InitialHost}:{Comm.InitialPort} connected={Comm.Get.IsConnected} scene={SceneManager.ActiveScene.Name} paused={Executor.IsPaused}\n";
        lock (Globals.General.LOG) return state + string.Join("\n", Globals.General.LOG.TakeLast(15));
    }

    /// <summary>Runs frames until the loading animation is gone and nothing waits in the executor's queues.</summary>
    public void Settle() => WaitFor(() =>
        Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()?.loader is not { IsAlive: true, ActiveSelf: true }
        && Executor.ExecutionQueueParam.Count == 0 && Executor.ExecutionQueueEmpty.Count == 0);

    /// <summary>
    /// Runs frames until nothing lies over a lobby control (a welcome advertisement, the teaser); the teaser
    /// of a first start may come up only meanwhile, and is closed as a player would.
    /// </summary>
    public void WaitUntilUncovered(GameObject control) => WaitFor(() =>
    {
        var teaser = Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()?._teaserPopup;
        if (teaser is { IsAlive: true, ActiveInHierarchy: true } && teaser.Transform.GetChildWithName("Close") is { } close) Host.Click(close.GameObject);
        return IsOnTop(control);
    });

    /// <summary>Whether a tap at the control's centre lands on it.</summary>
    public static bool IsOnTop(GameObject target)
    {
        var hit = Zentrova.Engine.UI.UiSystem.Raycast(target.Transform.ScreenRect.Center);
        return hit == target || hit?.Transform.Parent?.GameObject == target;
    }

    public Prompt_Accept? TopPrompt
    {
        get
        {
            var canvas = Object_Mapper.FindObjectOfType<Main_Canvas>();
            if (canvas == null) return null;
            for (int i = canvas.Transform.ChildCount - 1; i >= 0; i--)
                if (canvas.Transform.GetChild(i).GameObject.GetComponent<Prompt_Accept>() is { IsAlive: true } p) return p;
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try { Comm.Get.Dispose(); }
        finally
        {
            Executor.Clear();
            Executor.Resume();
            Host.Dispose();
        }
        foreach (var c in _cleanup) await c();
    }
}
