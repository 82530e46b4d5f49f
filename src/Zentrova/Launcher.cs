using System.Runtime.InteropServices;
using Zentrova.Engine;
using Zentrova.Engine.Raylib;
using Zentrova.Game;
using Zentrova.Server;

namespace Zentrova.App;

/// <summary>Starts the server in this process unless told to join another, points the game at it and opens the window.</summary>
public static class Launcher
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = LaunchOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        // Checked before anything starts, so the player reads one line instead of a crash.
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NO_DISPLAY);
            return 3;
        }

        // Each running game holds its own data folder: a second window never signs in as the first one's account.
        using var dataFolder = DataFolder.Claim(Application.DefaultDataPath, options.Profile, out var folderProblem);
        if (dataFolder == null)
        {
            Console.Error.WriteLine($"The game cannot start: {folderProblem}.");
            return 4;
        }
        Application.PersistentDataPath = dataFolder.Path;
        if (!dataFolder.IsDefault)
            Console.WriteLine($"Another game is running on {Application.DefaultDataPath}; this one keeps its data in {dataFolder.Path}.");

        EmbeddedServer? server = null;
        Uri serverUrl;
        if (options.Server != null)
        {
            serverUrl = options.Server;
        }
        else
        {
            try
            {
                server = await ZentrovaServerHost.StartAsync(new ServerOptions
                {
                    DataDirectory = Path.Combine(Application.PersistentDataPath, "server"),
                    GuestPassword = Build_Settings.Current.GuestPassword,
                });
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"The built-in server could not start: {e.Message}");
                return 1;
            }
            serverUrl = server.BaseUrl;
        }

        try
        {
            PointAt(serverUrl);
            Globals.General.IS_LIVE_MODE = !options.Debug;
            RunWindow(options);
            return 0;
        }
        finally
        {
            if (server != null) await server.DisposeAsync();
        }
    }

    /// <summary>The configuration host, the web site and the store page all live on the chosen server.</summary>
    private static void PointAt(Uri server)
    {
        var root = server.GetLeftPart(UriPartial.Authority) + "/";
        Build_Settings.Apply(Build_Settings.Current with
        {
            ConfigurationHost = root,
            Website = root,
            StorePage = root + "store",
            DefaultServer = new Build_Settings.Server_Address { Host = server.Host, Port = server.Port },
            // --debug talks to the test servers; here that is the chosen server, not a fixed port 443.
            TestServers = new Build_Settings.Test_Servers { Desktop = server.Host, Mobile = server.Host, Port = server.Port },
            DeveloperMachineAddress = server.Host,
        });
        Comm.InitialHost = server.Host;
        Comm.InitialPort = server.Port;
        // The sign-in challenge is only as safe as its channel: an https server is spoken to over TLS.
        Comm.UseTls = server.Scheme == Uri.UriSchemeHttps;
    }

    private static void RunWindow(LaunchOptions options)
    {
        // Ctrl+C, SIGTERM and SIGHUP quit the game as closing its window does: the frame loop ends, the
        // connection signs out, and only then is the embedded server stopped.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, QuitOnSignal);
        using var backend = new RaylibBackend("זנטרובה");
        using var host = new EngineHost(backend);
        backend.LoadDefaultFont(Resources.AssetRoot, Catalogue_Codepoints.All());
        Game_Scenes.Open();
        if (options.ScreenshotPath != null || options.ExitAfterSeconds > 0) new GameObject("Exit_Timer").AddComponent<Exit_Timer>().Configure(options);
        if (options.MeasureIdleSeconds > 0) new GameObject("Idle_Meter").AddComponent<Idle_Meter>().Configure(options.MeasureIdleSeconds);
        host.Run();
    }

    private static void QuitOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Application.RequestQuit();
    }
}
