/*
 * Runs the client against the real server through sign-in, the lobby, variables, accounts, logout
 * and disconnect. A typical test starts a server, connects a probe, signs in, acts through the
 * client or directly on the server's zone, then awaits the recorded event and compares both sides.
 * Lobby arrivals, departures and room list changes are sent in batches, so tests call FlushLobby
 * before awaiting them. Tests fed by Transports run once over a WebSocket and once over the
 * tunnel. ServerDiary gathers log lines and user removals in one order for ClosingTests.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Rooms.Client.Tests;

/// <summary>The client library against the real server on a loopback port, over each transport.</summary>
public class RoomClientTests
{
    public static TheoryData<bool> Transports => new() { true, false };

    /// <summary>
    /// The client is not told which transport to use; switching WebSockets off on the server makes
    /// it fall back to the tunnel.
    /// </summary>
    private static Task<TestServer> StartAsync(bool webSockets) => TestServer.StartAsync(o => o.EnableWebSockets = webSockets);

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Guest_signs_in_joins_the_lobby_and_gets_extension_replies(bool webSockets)
    {
        await using var server = await StartAsync(webSockets);
        await using var probe = new ClientProbe();

        await probe.ConnectAsync(server.Server);
        var name = await probe.SignInAsGuestAsync();
        var lobby = await probe.JoinLobbyAsync();

        Assert.Equal(webSockets ? ConnectionMode.WebSocket : ConnectionMode.Tunnel, probe.Client.Mode);
        // Guest names carry no "_", which separates the parts of a game room's name.
        Assert.StartsWith("אורח-", name);
        Assert.Equal(name, probe.Client.MyUserName);
        // The same instance, not an equal one: the client keeps one Room object, so a test can
        // hold it and see later changes.
        Assert.Same(lobby, probe.Client.ActiveRoom);
        Assert.False(lobby.IsGame);
        var me = Assert.Single(lobby.GetUsers());
        Assert.True(me.IsItMe);
        Assert.True(me.ContainsVariable("guest"));

        probe.Client.SendExtensionMessage("extZentrova", "noSuchCommand", new Dictionary<string, object?> { ["num"] = 1 });
        // An unknown command comes back as an error code in a debug line, not as an extension
        // reply.
        await probe.NextAsync<DebugLine>(d => d.Text.Contains(ErrorCodes.UnknownCommand, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Players_in_the_lobby_see_each_other_come_chat_and_go(bool webSockets)
    {
        await using var server = await StartAsync(webSockets);
        await using var first = new ClientProbe();
        // Not an "await using" variable, because disposing this probe halfway is the departure
        // under test.
        var second = new ClientProbe();
        await first.ConnectAsync(server.Server);
        await first.SignInAsGuestAsync();
        var lobby = await first.JoinLobbyAsync();
        await second.ConnectAsync(server.Server);
        var secondName = await second.SignInAsGuestAsync();
        await second.JoinLobbyAsync();
        // The server's clock stands still by itself, so the second player's arrival stays in the
        // batch until this call.
        server.FlushLobby();

        var entered = await first.NextAsync<Entered>();
        Assert.Equal(secondName, entered.User.Name);
        // The room object from the first player's own join is updated in place: himself and the
        // newcomer make 2.
        Assert.Equal(2, lobby.UserCount);

        second.Client.SendPublicMessage("שלום!");
        var line = await first.ReplyAsync("msg");
        Assert.Equal(secondName, (string?)line.Data["sender"]);
        Assert.Equal("שלום!", (string?)line.Data["msg"]);
        // The sender gets his own line back as well.
        await second.ReplyAsync("msg");

        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the dispose, so the removal cannot be missed. TrySetResult tolerates
        // further removals.
        server.Server.Zone.UserRemoved += _ => gone.TrySetResult();
        await second.DisposeAsync();
        // The server notices the departure some time after the client has gone. Flushing before
        // that would send a batch without it, and no later flush would follow.
        await gone.Task.WaitAsync(TimeSpan.FromSeconds(15));
        server.FlushLobby();
        var left = await first.NextAsync<UserLeft>();
        // The id comes from the earlier arrival event, which ties the departure to the same user.
        Assert.Equal((lobby.Id, entered.User.Id, secondName), (left.RoomId, left.UserId, left.UserName));
        Assert.Equal(1, lobby.UserCount);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Batched_joins_raise_one_event_per_newcomer_and_room_list_changes_are_applied(bool webSockets)
    {
        await using var server = await StartAsync(webSockets);
        await using var first = new ClientProbe();
        await using var second = new ClientProbe();
        await first.ConnectAsync(server.Server);
        await first.SignInAsGuestAsync();
        var lobby = await first.JoinLobbyAsync();
        await second.ConnectAsync(server.Server);
        var secondName = await second.SignInAsGuestAsync();
        await second.JoinLobbyAsync();
        server.FlushLobby();

        // The batch names both; the first player already had himself and is only refreshed.
        Assert.Equal(secondName, (await first.NextAsync<Entered>()).User.Name);
        Assert.Equal(2, lobby.UserCount);

        // Created directly on the server, so the client can learn of it only through the room
        // list.
        var ride = server.Server.Zone.TryCreateRoom("apptc_9_1", 4, isGame: true)!;
        server.FlushLobby();
        // Matched by content, because lists from the time of joining are recorded as well and do
        // not hold this room.
        await first.NextAsync<RoomList>(l => l.Rooms.ContainsKey(ride.Id));
        Assert.Equal(("apptc_9_1", true), (first.Client.GetRoom(ride.Id)!.Name, first.Client.GetRoom(ride.Id)!.IsGame));
        // Marks where the list of events stands before the removal; see the wait below.
        var seen = first.Events.Count;

        await server.Server.Zone.RemoveRoomAsync(ride);
        server.FlushLobby();
        // Lists from before the room existed lack its id too, so the position must also be
        // checked: with seen at 12, a list at index 5 is passed over and one at 12 or later is
        // taken. Reading Events inside the callback takes the probe's lock again, which works
        // because the same thread already holds it.
        await first.NextAsync<RoomList>(l => !l.Rooms.ContainsKey(ride.Id) && first.Events.ToList().IndexOf(l) >= seen);
        Assert.Null(first.Client.GetRoom(ride.Id));
        Assert.Same(lobby, first.Client.GetRoomByName("lobby"));
        // The batch also names the first player, who must not be announced to himself.
        Assert.DoesNotContain(first.Events, e => e is Entered entered && entered.User.Name != secondName);
    }

    [Fact]
    public async Task Back_from_a_game_in_another_lobby_shard_the_lobby_by_name_is_the_one_joined()
    {
        // One player fills a lobby shard, so a second player at the same time needs another one.
        await using var server = await TestServer.StartAsync(o => o.Lobby.ShardSize = 1);
        await using var first = new ClientProbe();
        await using var second = new ClientProbe();
        await first.ConnectAsync(server.Server);
        var name = await first.SignInAsGuestAsync();
        var firstShard = await first.JoinLobbyAsync();
        var zone = server.Server.Zone;
        var user = zone.FindUser(name)!;
        var game = zone.TryCreateRoom("apptc_9_1", 4, isGame: true)!;
        await zone.JoinRoomAsync(user, game);
        // Frees the place in the first shard while the player is in the game.
        await zone.LeaveLobbyAsync(user);
        await second.ConnectAsync(server.Server);
        await second.SignInAsGuestAsync();
        // The second player takes the freed place, which the equal id proves. The first shard is
        // now full, so the first player must come back to a different one.
        Assert.Equal(firstShard.Id, (await second.JoinLobbyAsync()).Id);

        // Asked while the join is being handled, before the room list that follows it drops the shard left.
        var byName = new TaskCompletionSource<Room?>(TaskCreationOptions.RunContinuationsAsynchronously);
        first.Client.RoomJoined += room =>
        {
            // The game's own join may arrive after this handler is added, so joins of other rooms
            // are ignored.
            if (room.Name == "lobby")
            {
                byName.TrySetResult(first.Client.GetRoomByName("lobby"));
            }
        };
        // No join request is sent by the client: leaving the game makes the server put the player
        // back in a lobby.
        await zone.LeaveRoomAsync(user, game);
        var back = await first.NextAsync<Joined>(j => j.Room.Name == "lobby" && j.Room.Id != firstShard.Id);

        // The client may still know both shards under the name "lobby" at this moment, and the
        // lookup has to give the one just joined.
        Assert.Same(back.Room, await byName.Task.WaitAsync(TimeSpan.FromSeconds(15)));
    }

    [Fact]
    public async Task Room_and_user_variable_changes_name_what_changed()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        var name = await probe.SignInAsGuestAsync();
        var lobby = await probe.JoinLobbyAsync();

        var serverLobby = server.Server.Zone.Lobby;
        // Both variables are set in one call, so one event is expected to name both.
        await serverLobby.InvokeAsync(state => state.SetVariables(new Dictionary<string, JsonElement>
        {
            ["km"] = VariableValue.Of(120),
            ["status"] = VariableValue.Of("wait"),
        }));
        var roomChange = await probe.NextAsync<RoomVariables>();
        Assert.Same(lobby, roomChange.Room);
        // Sorted before comparing, so the order in which the names arrive does not matter.
        Assert.Equal(["km", "status"], roomChange.Names.Order());
        // The number 120 is read back as the text "120".
        Assert.Equal("120", lobby.GetVariableText("km"));

        var user = server.Server.Zone.FindUser(name)!;
        // Setting a variable to null removes it. "guest", present since sign-in, is therefore
        // named among the changes and then no longer contained.
        await server.Server.Zone.SetUserVariablesAsync(user, new Dictionary<string, JsonElement> { ["req"] = VariableValue.Of("block"), ["guest"] = VariableValue.Null });
        var userChange = await probe.NextAsync<UserVariables>();
        Assert.Equal(["guest", "req"], userChange.Names.Order());
        Assert.Equal("block", userChange.User.GetVariableText("req"));
        Assert.False(userChange.User.ContainsVariable("guest"));
    }

    [Fact]
    public async Task Guests_get_names_of_their_own()
    {
        await using var server = await StartAsync(webSockets: true);
        var probes = Enumerable.Range(0, 5).Select(_ => new ClientProbe()).ToArray();
        try
        {
            var names = new List<string>();
            // The earlier guests stay connected while the next one signs in, so the names are all
            // in use together.
            foreach (var probe in probes)
            {
                await probe.ConnectAsync(server.Server);
                names.Add(await probe.SignInAsGuestAsync());
            }

            Assert.Equal(names.Count, names.Distinct().Count());
        }
        finally
        {
            // Disposed here even when a sign-in or the check above fails.
            foreach (var probe in probes)
            {
                await probe.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Account_with_the_right_digest_signs_in_and_gets_its_values()
    {
        await using var server = await StartAsync(webSockets: true);
        // Created with a capital letter, while SignInAsync sends the name in lower case and the
        // lobby lists it that way, so this also covers names that differ in case.
        var account = await server.Server.Accounts.CreateAsync("Dani2000", "גלידה123");
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        var reply = await probe.SignInAsync("Dani2000", "גלידה123");

        Assert.Equal("login_res", reply.Command);
        Assert.True(reply.Data.ContainsKey("k"));
        // A refusal carries its reason in "res", so a missing key marks success.
        Assert.False(reply.Data.ContainsKey("res"));
        Assert.Equal(0, (double)reply.Data["c"]!);
        var lobby = await probe.JoinLobbyAsync();
        // The value is the account id followed by "|i"; an account with id 5 gives "5|i".
        Assert.Equal(account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|i", lobby.GetUser("dani2000")!.GetVariableText("i"));
    }

    [Theory]
    [InlineData("wrong-password", "wrong")]
    [InlineData("", "wrong")]
    public async Task Account_with_a_wrong_digest_is_refused(string password, string expected)
    {
        await using var server = await StartAsync(webSockets: true);
        await server.Server.Accounts.CreateAsync("dani2000", "right-password");
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        var reply = await probe.SignInAsync("dani2000", password);

        Assert.Equal(expected, (string?)reply.Data["res"]);
        // The client keeps -1 as its user id as long as it is not signed in.
        Assert.Equal(-1, probe.Client.MyUserId);
    }

    [Fact]
    public async Task Unknown_account_looks_the_same_as_a_wrong_password()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        // No account is created here, yet the answer is the same "wrong" as for a bad password, so
        // the reply does not tell whether the name exists.
        Assert.Equal("wrong", (string?)(await probe.SignInAsync("nobody123", "whatever")).Data["res"]);
    }

    [Fact]
    public async Task A_random_key_serves_one_sign_in_only()
    {
        await using var server = await StartAsync(webSockets: true);
        await server.Server.Accounts.CreateAsync("dani2000", "secret");
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        probe.Client.RequestRandomKey();
        var key = (await probe.NextAsync<KeyArrived>()).Key;
        // Both digests are built from the same key before either is sent, so the two attempts
        // differ in the password alone.
        var wrongDigest = SignInDigest.Compute(key, "not-the-password");
        var rightDigest = SignInDigest.Compute(key, SignInDigest.PreparePassword("secret"));

        probe.Client.Login("AppZentrova", "dani2000", wrongDigest);
        Assert.Equal("wrong", (string?)(await probe.ReplyAsync("login_res")).Data["res"]);
        probe.Client.Login("AppZentrova", "dani2000", rightDigest);
        // The failed attempt has used up the key, so even the right digest gets "no_key" rather
        // than "wrong". This wait cannot return the first login_res, which was claimed above.
        Assert.Equal("no_key", (string?)(await probe.ReplyAsync("login_res")).Data["res"]);
    }

    [Fact]
    public async Task A_random_key_expires_on_the_server_clock()
    {
        // The connection has not signed in yet: the server must wait longer for that than the key lives.
        await using var server = await TestServer.StartAsync(o => o.SignInTimeout = TimeSpan.FromMinutes(5));
        await server.Server.Accounts.CreateAsync("dani2000", "secret");
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        probe.Client.RequestRandomKey();
        var key = (await probe.NextAsync<KeyArrived>()).Key;

        // Three minutes lie past the life of the key but within the five allowed for signing in,
        // so the refusal concerns the key and not a closed connection.
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        probe.Client.Login("AppZentrova", "dani2000", SignInDigest.Compute(key, SignInDigest.PreparePassword("secret")));

        Assert.Equal("no_key", (string?)(await probe.ReplyAsync("login_res")).Data["res"]);
    }

    [Fact]
    public async Task Second_session_of_a_signed_in_account_is_told_it_is_already_in()
    {
        await using var server = await StartAsync(webSockets: true);
        await server.Server.Accounts.CreateAsync("dani2000", "secret");
        await using var first = new ClientProbe();
        await using var second = new ClientProbe();
        await first.ConnectAsync(server.Server);
        await second.ConnectAsync(server.Server);

        Assert.False((await first.SignInAsync("dani2000", "secret")).Data.ContainsKey("res"));
        // The first probe is still signed in, so the right password is not enough for a second
        // session.
        Assert.Equal("alreadyLogin", (string?)(await second.SignInAsync("dani2000", "secret")).Data["res"]);

        // The same session asking again, this time as a guest, gets a reply of its own instead of
        // a second sign-in.
        first.Client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
        await first.ReplyAsync("logOKAlready");
    }

    [Fact]
    public async Task Blocked_account_gets_the_blocked_reply()
    {
        await using var server = await StartAsync(webSockets: true);
        await server.Server.Accounts.CreateAsync("dani2000", "secret");
        // Blocked before the sign-in, so the password sent below is right and the block alone
        // causes the refusal.
        await server.Server.Accounts.SetBlockedAsync("dani2000", true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        var reply = await probe.SignInAsync("dani2000", "secret");

        // The refusal comes under "temp_res" instead of "login_res", which is why SignInAsync
        // accepts both commands.
        Assert.Equal(("temp_res", "fail"), (reply.Command, (string?)reply.Data["res"]));
    }

    /// <summary>
    /// Each case has one wrong value and one right one, so neither check can hide behind the other.
    /// </summary>
    [Theory]
    [InlineData("AppZentrova", "WRONG_PW")]
    [InlineData("OtherZone", "GUEST_PW")]
    public async Task Guest_with_a_wrong_password_or_zone_is_refused(string zone, string password)
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        probe.Client.Login(zone, "TEMP_USER", password);

        await probe.ReplyAsync("logKO");
        // A refused guest must not be left behind as a user of the zone.
        Assert.Equal(0, server.Server.Zone.UserCount);
    }

    [Fact]
    public async Task Logout_frees_the_name_and_leaves_the_connection_open()
    {
        await using var server = await StartAsync(webSockets: true);
        await server.Server.Accounts.CreateAsync("dani2000", "secret");
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsync("dani2000", "secret");
        await probe.JoinLobbyAsync();

        probe.Client.Logout();
        // The checks below need the logout to be complete on both sides, so the client's
        // confirmation is awaited first.
        await probe.NextAsync<LoggedOutEvent>();

        Assert.Null(probe.Client.ActiveRoom);
        Assert.Null(server.Server.Zone.FindUser("dani2000"));
        // Signs in again over the same connection with a new key. Had the name still been held,
        // "res" would say "alreadyLogin".
        Assert.False((await probe.SignInAsync("dani2000", "secret")).Data.ContainsKey("res"));
    }

    [Fact]
    public async Task Joining_the_lobby_again_resends_the_room()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsGuestAsync();

        var first = await probe.JoinLobbyAsync();
        // The first join event is already claimed, so this call returns only if the server answers
        // a second time.
        var again = await probe.JoinLobbyAsync();

        // The resent room refreshes the object the client already has, and the player is not
        // listed twice.
        Assert.Same(first, again);
        Assert.Single(again.GetUsers());
    }

    [Fact]
    public async Task Joining_a_room_that_does_not_exist_answers_joinKO()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsGuestAsync();

        // Sent by hand, because JoinLobbyAsync asks for "lobby" and would wait for a join that
        // never comes.
        probe.Client.SendExtensionMessage("ExtManager", "multi_joinLobby", new JsonObject { ["name"] = "nowhere" });

        Assert.Equal("unknown_room", (string?)(await probe.ReplyAsync("joinKO")).Data["res"]);
    }

    [Fact]
    public async Task Nothing_listening_reports_a_failed_connection()
    {
        var port = FreePort();
        await using var probe = new ClientProbe();
        // Shorter than the 15 seconds the probe waits, so the client reports the failure before
        // the probe gives up.
        probe.Client.ConnectTimeout = TimeSpan.FromSeconds(5);

        // Calls the client directly, because the probe's ConnectAsync asserts success.
        probe.Client.Connect("127.0.0.1", port);
        var result = await probe.NextAsync<Connected>();

        Assert.False(result.Success);
        Assert.NotEmpty(result.Error);
        Assert.False(probe.Client.IsConnected);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Server_going_away_is_reported_as_a_lost_connection(bool webSockets)
    {
        // Not an "await using" variable, because stopping the server is the act under test.
        var server = await StartAsync(webSockets);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsGuestAsync();

        await server.DisposeAsync();

        await probe.NextAsync<Lost>();
        Assert.False(probe.Client.IsConnected);
        // Losing the connection also ends the sign-in, so the id goes back to -1.
        Assert.Equal(-1, probe.Client.MyUserId);
    }

    [Fact]
    public async Task Disconnect_does_not_report_a_lost_connection_and_allows_a_new_connect()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);

        probe.Client.Disconnect();
        // Waits for a second connection result, since the first was claimed by the earlier call.
        await probe.ConnectAsync(server.Server);
        await probe.SignInAsGuestAsync();

        // Checked after a full sign-in on the new connection, so a loss reported up to then would
        // be in the list.
        Assert.DoesNotContain(probe.Events, e => e is Lost);
    }

    [Fact]
    public async Task A_failing_event_handler_does_not_stop_later_events()
    {
        await using var server = await StartAsync(webSockets: true);
        await using var probe = new ClientProbe();
        // Added after the probe's own handler, so the key is still recorded before this one
        // throws.
        probe.Client.RandomKeyReceived += _ => throw new InvalidOperationException("handler bug");
        await probe.ConnectAsync(server.Server);

        probe.Client.RequestRandomKey();
        // The client catches the exception and reports its message as a debug line.
        await probe.NextAsync<DebugLine>(d => d.Text.Contains("handler bug", StringComparison.Ordinal));
        // Needs further events to be delivered, which shows that the failure did not stop the
        // client from handling what came next.
        await probe.SignInAsGuestAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so the caller
    /// gets a port that has just been released.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>What the server went through, in order: its session log lines and the users it let go.</summary>
internal sealed class ServerDiary : ILoggerProvider
{
    /// <summary>
    /// Log calls and user removals may come from different threads; the queue keeps them in the
    /// order they were added.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();
    public IReadOnlyList<string> Lines => _lines.ToArray();
    /// <summary>
    /// Completed by the first log line that reports a closed session.
    /// </summary>
    public TaskCompletionSource SessionClosed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// The line is stored before the signal is given, so a test woken by SessionClosed finds it in
    /// Lines. Later closing lines leave the signal as it is.
    /// </summary>
    public void Add(string line)
    {
        _lines.Enqueue(line);
        if (line.StartsWith("Session", StringComparison.Ordinal) && line.Contains(" closed", StringComparison.Ordinal)) SessionClosed.TrySetResult();
    }

    public ILogger CreateLogger(string categoryName) => new Writer(this);
    /// <summary>
    /// There is nothing to release, and the lines stay readable after the server has disposed its
    /// loggers.
    /// </summary>
    public void Dispose() { }

    /// <summary>
    /// Loggers of all categories write to the one diary, so their lines share a single order.
    /// </summary>
    private sealed class Writer(ServerDiary diary) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Keeps the formatted text alone; the level, the event id and the category are dropped.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            diary.Add(formatter(state, exception));
    }
}

/// <summary>
/// Checks that a logout is not lost when the client is closed right after it. The evidence is the
/// order of two entries in the server's diary: the user's removal, then the end of the session.
/// </summary>
public class ClosingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_logout_sent_just_before_disposing_reaches_the_server_before_the_connection_closes(bool webSockets)
    {
        var diary = new ServerDiary();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.EnableWebSockets = webSockets;
            // Replaces the callback that TestServer sets, so the default providers have to be
            // cleared here again. The Information level lets the session lines through.
            o.ConfigureLogging = logging => { logging.ClearProviders(); logging.AddProvider(diary); logging.SetMinimumLevel(LogLevel.Information); };
        });
        // Puts removals in the same queue as the log lines, which makes their order comparable.
        server.Server.Zone.UserRemoved += user => diary.Add("removed " + user.Name);
        var probe = new ClientProbe();
        await probe.ConnectAsync(server.Server);
        var name = await probe.SignInAsGuestAsync();

        // The three calls follow each other without a wait, so the logout may still be unsent when
        // closing begins.
        probe.Client.Logout();
        probe.Client.Disconnect();
        probe.Client.Dispose();

        await diary.SessionClosed.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // "&&" binds tighter than "||", so this keeps lines starting with "removed" and those
        // starting with "Session" that contain " closed".
        var lines = diary.Lines.Where(l => l.StartsWith("removed", StringComparison.Ordinal) || l.StartsWith("Session", StringComparison.Ordinal) && l.Contains(" closed", StringComparison.Ordinal)).ToList();
        // A removal followed by a closing line passes. If the session closes first, lines[0] is
        // the closing line and the test fails, showing what the server saw.
        Assert.True(lines.Count >= 2 && lines[0] == "removed " + name, "the server saw: " + string.Join(" | ", lines));
    }
}
