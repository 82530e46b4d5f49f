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

    public GameOnServer()
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        Executor.Clear();
        Executor.Resume();
        Application.UrlOpener = url => { OpenedUrls.Add(url); return true; };
        Comm.Reset(new LibraryServerClient());
        Globals.Player.Myself = new Me();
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

    /// <summary>Runs frames with the clock held until the condition holds, for at most a real-time budget.</summary>
    public void WaitFor(Func<bool> condition, double realSeconds = 20)
    {
        var frameSeconds = Host.FrameSeconds;
        Host.FrameSeconds = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("condition not met in time; log:\n" + RecentLog());
                Host.Step();
                Thread.Yield();
            }
        }
        finally { Host.FrameSeconds = frameSeconds; }
    }

    public static string RecentLog()
    {
        var state = $"server {Comm.InitialHost}:{Comm.InitialPort} connected={Comm.Get.IsConnected} scene={SceneManager.ActiveScene.Name} paused={Executor.IsPaused}\n";
        lock (Globals.General.LOG) return state + string.Join("\n", Globals.General.LOG.TakeLast(15));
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
        Comm.Get.Dispose();
        Executor.Clear();
        Executor.Resume();
        Host.Dispose();
        foreach (var c in _cleanup) await c();
    }
}
