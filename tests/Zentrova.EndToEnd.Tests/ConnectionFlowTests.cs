/*
 * Runs the game from its first frame against servers on the loopback address and checks the way to
 * the lobby, along with the prompts shown when a step fails. GameOnServer moves game time with
 * Advance, while WaitFor waits for conditions that depend on real network traffic. Failures are
 * staged with closed ports, a silent listener, a replaced internet probe, or FileServer, which
 * serves chosen configuration files and counts the requests. PointAt comes before Start in each
 * test, because the start already downloads from that address.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Zentrova.Engine;
using Zentrova.Game;
using Zentrova.Rooms.Client;
using Zentrova.Server;

namespace Zentrova.EndToEnd.Tests;

public class ConnectionFlowTests
{
    private static string CurrentScene => SceneManager.ActiveScene.Name;

    /// <summary>From the first frame to the lobby scene: downloads, splash, connection, move.</summary>
    private static void RunToLobby(GameOnServer game)
    {
        game.Start();
        var connection = Object_Mapper.FindObjectOfType<ServerConnection>()!;
        Assert.True(connection._xmlLoaded);
        Assert.False(connection._splash!.ActiveSelf);

        // The splash is hidden when Start returns and visible by 3.1 seconds, still before any
        // connection.
        game.Advance(3.1);
        Assert.True(connection._splash.ActiveSelf);
        Assert.False(Comm.Get.IsConnected);

        // This brings game time to 4.1 seconds; the connection itself needs real network time,
        // hence the wait.
        game.Advance(1.0);
        game.WaitFor(() => connection.MovingToLobby);
        Assert.Equal(Scene_Names.START, CurrentScene);

        // Just over the three seconds between the connection and the move to the lobby.
        game.Advance(3.1);
        game.WaitFor(() => CurrentScene == Scene_Names.LOBBY);
        Assert.Null(game.TopPrompt);
    }

    /// <summary>
    /// The client is never told which transport to use: with WebSockets switched off on the server,
    /// it has to end up in tunnel mode.
    /// </summary>
    [Theory]
    [InlineData(true, ConnectionMode.WebSocket)]
    [InlineData(false, ConnectionMode.Tunnel)]
    public async Task A_fresh_start_reaches_the_lobby_over_a_websocket_or_the_tunnel(bool webSockets, ConnectionMode expected)
    {
        await using var server = await GameOnServer.StartServer(o => o.EnableWebSockets = webSockets);
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);

        RunToLobby(game);

        var client = (LibraryServerClient)Comm.Get.Client!;
        Assert.Equal(expected, client.Library.Mode);
        Assert.Equal(server.Port, Comm.InitialPort);
    }

    [Fact]
    public async Task Without_internet_the_no_internet_prompt_shows_and_nothing_is_downloaded()
    {
        await using var config = await FileServer.Start(_ => "<x/>");
        await using var game = new GameOnServer();
        // The probe goes to port 1, where nothing is expected to listen, while the configuration
        // host works. An empty request list therefore shows that the failed probe stopped the
        // downloads.
        game.PointAt(config.Url, probe: new Uri("http://127.0.0.1:1/"));

        game.Start();
        game.Host.Step(2);

        Assert.Equal(Globals.Server_Errors.NO_INTERNET_CONNECTION, game.TopPrompt?.Message);
        Assert.Empty(config.Requests);
    }

    [Fact]
    public async Task A_server_list_that_cannot_be_downloaded_shows_xml_down()
    {
        await using var server = await GameOnServer.StartServer();
        await using var game = new GameOnServer();
        // The reverse arrangement: the probe reaches a live server, so only the download can fail
        // and the prompt must blame the list, not the network.
        game.PointAt(new Uri("http://127.0.0.1:1/"), probe: server.BaseUrl);

        game.Start();
        game.Host.Step(2);

        Assert.Equal(Globals.Server_Errors.XML_DOWN, game.TopPrompt?.Message);
    }

    [Fact]
    public async Task Incomplete_settings_show_server_down_and_a_retry_downloads_everything_again()
    {
        // Each file is well-formed XML, so the downloads succeed and it is the sparse content that
        // leads to the prompt.
        await using var config = await FileServer.Start(file => file switch
        {
            "servers_login.xml" => "<servers><server><ip>127.0.0.1</ip><port>1</port></server></servers>",
            "app_settings.xml" => "<settings><setting><forceupdate>false</forceupdate></setting></settings>",
            _ => "<root/>",
        });
        await using var game = new GameOnServer();
        game.PointAt(config.Url);

        game.Start();
        game.Host.Step(2);
        var prompt = game.TopPrompt!;
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, prompt.Message);
        // Counted before the click, so the check below measures only what the retry adds.
        int settingsDownloads = config.Count("app_settings.xml");

        game.Host.Click(prompt._acceptButton!.GameObject);
        game.Advance(1.2);

        Assert.Equal(settingsDownloads + 1, config.Count("app_settings.xml"));
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, game.TopPrompt?.Message);
    }

    [Fact]
    public async Task A_version_below_the_forced_one_only_offers_the_store_page()
    {
        await using var server = await GameOnServer.StartServer(o => { o.ForceUpdate = true; o.ForceVersion = "99"; });
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);

        game.Start();
        game.Host.Step(2);
        var prompt = game.TopPrompt!;
        Assert.Equal(Globals.General.NEW_VERSION_FORCED, prompt.Message);
        Assert.Equal(Utilities.Text.FixBiDiText(ServerConnection.DOWNLOAD_BUTTON), prompt._buttonText!.Text);

        game.Host.Click(prompt._acceptButton!.GameObject);
        Assert.Equal([Globals.General.GOOGLE_PLAY_URL], game.OpenedUrls);
        // Ten seconds is well past the 4.1 at which a normal start connects, so staying on the
        // start scene shows that the forced update blocks the connection.
        game.Advance(10);
        Assert.Equal(Scene_Names.START, CurrentScene);
        Assert.False(Comm.Get.IsConnected);
    }

    [Fact]
    public async Task A_refused_connection_shows_server_down_and_a_retry_does_not_download_again()
    {
        int closedPort = FreePort();
        // PublicPort changes the game port that the configuration announces, not the one the
        // server listens on, so downloads work and only the game connection is refused.
        await using var server = await GameOnServer.StartServer(o => o.PublicPort = closedPort);
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);

        game.Start();
        game.Advance(4.2);
        game.WaitFor(() => game.TopPrompt != null);
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, game.TopPrompt!.Message);

        var connection = Object_Mapper.FindObjectOfType<ServerConnection>()!;
        int attempts = connection.Attempts;
        var canvas = Object_Mapper.FindObjectOfType<Main_Canvas>()!;
        // The canvas holds a single child while the prompt is up, so repeated failures have not
        // stacked prompts.
        Assert.Equal(1, canvas.Transform.ChildCount);
        game.Host.Click(game.TopPrompt._acceptButton!.GameObject);
        Assert.Null(game.TopPrompt);
        game.Advance(1.2);
        // One more attempt with the settings still loaded means that the retry went straight to
        // connecting.
        Assert.Equal(attempts + 1, connection.Attempts);
        Assert.True(connection._xmlLoaded);
    }

    [Fact]
    public async Task No_answer_to_the_connection_in_25_seconds_offers_to_try_again()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeping the accepted sockets referenced stops them from being finalized and closed,
        // which the game would see as a lost connection instead of silence.
        var accepted = new List<Socket>();
        // Connections are accepted but nothing is ever written to them; the loop ends when
        // disposing the listener makes the accept throw.
        _ = Task.Run(async () => { while (true) accepted.Add(await silent.AcceptSocketAsync()); });
        await using var server = await GameOnServer.StartServer(o => o.PublicPort = ((IPEndPoint)silent.LocalEndpoint).Port);
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);

        game.Start();
        game.Advance(4.2);
        Assert.Null(game.TopPrompt);
        // Game time reaches 28.2 seconds with no prompt, and the next step takes it to 29.7. The
        // wait is counted from the connection, about four seconds in, not from the first frame.
        game.Advance(24);
        Assert.Null(game.TopPrompt);
        game.Advance(1.5);

        var prompt = game.TopPrompt!;
        Assert.Equal(Server_Request_Mediator.TIMEOUT_MESSAGE, prompt.Message);
        Assert.Equal(Utilities.Text.FixBiDiText(Server_Request_Mediator.RETRY_BUTTON), prompt._buttonText!.Text);
    }

    [Fact]
    public async Task A_dead_game_server_on_a_working_network_is_server_down_with_the_server_named_and_a_way_to_quit()
    {
        // The configuration host answers; the game server it lists does not.
        int closedPort = FreePort();
        await using var server = await GameOnServer.StartServer(o => o.PublicPort = closedPort);
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        // The build's own probe, the configuration host, rather than the game server.
        Utilities.Internet.ProbeUrl = null;

        game.Start();
        game.Advance(4.2);
        game.WaitFor(() => game.TopPrompt != null);

        var prompt = game.TopPrompt!;
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, prompt.Message);
        // The detail names the announced port that refused, not the port that served the
        // configuration.
        Assert.Equal($"(השרת: 127.0.0.1:{closedPort})", prompt.Detail);
        Assert.True(prompt._otherButton!.GameObject.ActiveSelf);
        Assert.Equal(Utilities.Text.FixBiDiText(Globals.Server_Errors.QUIT_BUTTON), prompt._otherText!.Text);
        game.Host.Click(prompt._otherButton.GameObject);
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The server list must stay first: tests use Skip(1) to separate it from the files that are
    /// downloaded only once.
    /// </summary>
    private static readonly string[] ConfigurationFiles =
        ["servers_login.xml", "app_settings.xml", "colors.xml", "ads_promotion.xml", "triviaChatGame.xml", "triviaChatLobby.xml", "head_chat.xml"];

    /// <summary>The real server's configuration, served by a host that counts what is asked of it, with a game server that refuses.</summary>
    private static async Task<(EmbeddedServer Server, FileServer Config)> RefusingServerWithCountedConfiguration()
    {
        var server = await GameOnServer.StartServer(o => o.PublicPort = FreePort());
        using var http = new HttpClient();
        var files = new Dictionary<string, string>();
        // The copies are fetched up front and keep the closed port in the server list, so the game
        // downloads from the counting host and is still refused.
        foreach (var file in ConfigurationFiles) files[file] = await http.GetStringAsync(new Uri(server.BaseUrl, "apps/zentrova/" + file));
        return (server, await FileServer.Start(file => files.GetValueOrDefault(file, "<root/>")));
    }

    /// <summary>
    /// A retry may already have failed and raised its prompt by the time this is checked, so either
    /// a prompt or a visible loader counts as a started connection.
    /// </summary>
    private static bool Busy(GameOnServer game) =>
        game.TopPrompt != null || Object_Mapper.FindObjectOfType<Loading_Screen_Infinite>()?.loader is { IsAlive: true, ActiveSelf: true };

    [Fact]
    public async Task A_refused_connection_reads_the_server_list_again_and_the_retry_downloads_nothing_else()
    {
        var (server, config) = await RefusingServerWithCountedConfiguration();
        // These are real variables, not discards; they dispose both hosts at the end of the test,
        // the configuration host first.
        await using var _ = server;
        await using var __ = config;
        await using var game = new GameOnServer();
        game.PointAt(config.Url);

        game.Start();
        game.Advance(4.2);
        game.WaitFor(() => game.TopPrompt != null);
        Assert.Equal(Globals.Server_Errors.SERVER_DOWN, game.TopPrompt!.Message);
        Assert.All(ConfigurationFiles.Skip(1), f => Assert.Equal(1, config.Count(f)));
        // One download at the start and one after the refusal.
        Assert.Equal(2, config.Count("servers_login.xml"));

        game.Host.Click(game.TopPrompt._acceptButton!.GameObject);
        game.Advance(1.2 + ServerConnection.RETRY_DELAY);
        game.WaitFor(() => game.TopPrompt != null);

        Assert.All(ConfigurationFiles.Skip(1), f => Assert.Equal(1, config.Count(f)));
        // The second refusal adds one more read of the list, 2 + 1 = 3, while the other files stay
        // at one.
        Assert.Equal(3, config.Count("servers_login.xml"));
    }

    [Fact]
    public async Task A_refused_connection_without_internet_says_there_is_no_reception()
    {
        await using var server = await GameOnServer.StartServer(o => o.PublicPort = FreePort());
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        // The network goes when the connection is refused: the probe after it fails.
        bool refused = false;
        // The probe succeeds until the connection fails, so the start passes its internet check
        // and only the check after the refusal reports no network.
        Comm.Get.OnConnectionFailed += () => refused = true;
        Utilities.Internet.Probe = () => !refused;

        game.Start();
        game.Advance(4.2);
        game.WaitFor(() => game.TopPrompt != null);

        Assert.Equal(Globals.Server_Errors.NO_INTERNET_CONNECTION, game.TopPrompt!.Message);
    }

    [Fact]
    public async Task A_retry_connects_two_seconds_after_its_second()
    {
        var (server, config) = await RefusingServerWithCountedConfiguration();
        await using var _ = server;
        await using var __ = config;
        await using var game = new GameOnServer();
        game.PointAt(config.Url);
        game.Start();
        game.Advance(4.2);
        game.WaitFor(() => game.TopPrompt != null);

        game.Host.Click(game.TopPrompt!._acceptButton!.GameObject);
        // The two steps bracket the delay: 1.9 seconds after the fake loading nothing may have
        // started, and at 2.1 it must have.
        game.Advance(ServerConnection.FAKE_LOADING + 1.9);
        Assert.False(Busy(game), "the retry connected before its two seconds");
        game.Advance(0.2);
        Assert.True(Busy(game), "the retry did not connect after two seconds");
    }

    [Fact]
    public async Task The_lobby_comes_three_seconds_after_the_connection()
    {
        await using var server = await GameOnServer.StartServer();
        await using var game = new GameOnServer();
        game.PointAt(server.BaseUrl);
        game.Start();
        var connection = Object_Mapper.FindObjectOfType<ServerConnection>()!;
        game.Advance(4.1);
        game.WaitFor(() => connection.MovingToLobby);

        // Again a bracket, now around three seconds: no load is pending at 2.9, and one must have
        // begun by 3.1.
        game.Advance(2.9);
        Assert.Null(SceneManager.PendingLoad);
        Assert.Equal(Scene_Names.START, CurrentScene);
        game.Advance(0.2);
        // The load may be pending or already finished after this step, so both states pass.
        Assert.True(SceneManager.PendingLoad != null || CurrentScene == Scene_Names.LOBBY, "the lobby did not come three seconds after the connection");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is closed on return, so
        // connections to that port are refused as long as nothing else takes it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>A configuration host that serves whatever a test gives it, and counts what was asked.</summary>
internal sealed class FileServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Also serves as its own lock, since request handlers add to it on server threads while the
    /// test reads.
    /// </summary>
    private readonly List<string> _requests = new();

    private FileServer(WebApplication app, Uri url) { _app = app; Url = url; }

    public Uri Url { get; }
    /// <summary>
    /// Returns a copy, so a test can enumerate it while requests still arrive.
    /// </summary>
    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }
    public int Count(string file) { lock (_requests) return _requests.Count(r => r == file); }

    public static async Task<FileServer> Start(Func<string, string> content)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable before it is set. That works because callers learn
        // the address only from the finished object, so requests come after the assignment.
        FileServer? self = null;
        // Pings are not recorded, so the counts cover configuration files only.
        app.MapGet("/ping", () => "ok");
        app.MapGet("/apps/zentrova/{file}", (string file) =>
        {
            lock (self!._requests) self._requests.Add(file);
            return Results.Text(content(file), "text/xml");
        });
        await app.StartAsync();
        // With port 0 in the URL, the real port is known only after the start.
        var address = app.Urls.First();
        self = new FileServer(app, new Uri(address));
        return self;
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
