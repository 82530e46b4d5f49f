/*
 * Pushes connections past the server's limits and checks the refusal, the log line and, in several
 * tests, that other clients are still served. The tests that need a server start their own with
 * the limit under test set low, and raise the message burst where the rate limiter would step in
 * first. Results are read on the client's side, in the SessionHub or zone, and in the captured
 * log. Time limits are reached by advancing the scope's clock, except for the bare connection,
 * which waits in real time.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Sessions;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

/// <summary>What one peer may hold of the server: queued bytes, time before sign-in, guests per address, tunnel sessions.</summary>
public sealed class SessionLimitTests
{
    /// <summary>
    /// The flood in the first test repeats this request, and the replies to it are what fill the
    /// reader's outgoing queue.
    /// </summary>
    private static readonly ExtensionRequest JoinLobby = new()
    {
        Extension = "ExtManager",
        Command = "multi_joinLobby",
        Data = new JsonObject { ["name"] = "lobby" },
    };

    [Fact]
    public async Task A_reader_that_never_reads_is_disconnected_and_its_queued_frames_are_let_go()
    {
        await using var scope = await ServerScope.StartAsync(o =>
        {
            // 256 * 1024 is the 262144 that the log line below names. The burst of a million lies
            // above the 200,000 sends of the loop, so the rate limiter cannot act before the byte
            // limit does.
            o.OutgoingByteLimit = 256 * 1024;
            o.MessageBurst = 1_000_000;
        });
        var hub = scope.Server.Services.GetRequiredService<SessionHub>();
        await using var bystander = await RawConnection.OpenAsync(scope.Server);
        await bystander.SignInAsGuestAsync();
        await using var reader = await RawConnection.OpenAsync(scope.Server);
        // Signing in by hand gives access to the name in the reply, which is how the test finds
        // this connection's session in the hub.
        await reader.SendAsync(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" });
        var name = (string?)(await reader.ReceiveReplyAsync("logOK"))["name"];
        var session = hub.Sessions.Single(s => s.User?.Name == name);

        // Socket buffers take the first few MiB; after that the replies wait in the session's queue. Once the
        // session is closed the server stops reading, so the last send may wait until the socket is dropped.
        try
        {
            // The count only stops the test from running forever; the loop normally ends when the
            // server closes the session.
            for (var i = 0; i < 200_000 && !session.IsClosed; i++)
            {
                await reader.SendAsync(JoinLobby);
            }
        }
        catch (WebSocketException)
        {
        }

        // The frames already in the socket still arrive, then the connection ends.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            while (true)
            {
                await reader.ReceiveAsync();
            }
        });
        // The test still holds the session object after the hub has dropped it. The flag tells a
        // forced close from an ordinary disconnect, and zero queued bytes shows that the waiting
        // frames are no longer held.
        Assert.True(session.ClosedForViolation);
        Assert.Equal(0, session.QueuedBytes);
        Assert.DoesNotContain(session, hub.Sessions);
        Assert.True(scope.Logs.Contains(LogLevel.Warning, "outgoing queue over 262144 bytes"));
        await bystander.SendAsync(new RandomKeyRequest());
        await bystander.ReceiveAsync<RandomKeyMessage>();
    }

    [Fact]
    public async Task A_websocket_that_does_not_sign_in_in_time_is_closed_with_the_policy_code_and_signed_in_ones_stay()
    {
        // With a limit of 15 s, idle and early open at 0 s and late opens at 14 s. At 15 s idle is
        // closed, early is exempt because it signed in, and late is only 1 s old.
        await using var scope = await ServerScope.StartAsync(o => o.SignInTimeout = TimeSpan.FromSeconds(15));
        await using var idle = await RawConnection.OpenAsync(scope.Server);
        await using var early = await RawConnection.OpenAsync(scope.Server);
        await early.SignInAsGuestAsync();
        scope.Clock.Advance(TimeSpan.FromSeconds(14));
        await using var late = await RawConnection.OpenAsync(scope.Server);
        // A logout before sign-in is answered with an error. Receiving that error proves the
        // server has handled a frame from this connection before the clock moves on.
        await late.SendAsync(new LogoutRequest());
        await late.ReceiveAsync<ErrorMessage>();

        scope.Clock.Advance(TimeSpan.FromSeconds(1));

        // The raw connection throws here once the server's close has arrived, so the close status
        // may be read only afterwards.
        await Assert.ThrowsAsync<InvalidOperationException>(idle.ReceiveAsync);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, idle.CloseStatus);
        Assert.True(scope.Logs.Contains(LogLevel.Warning, "no sign-in within 15 s"));
        await early.SendAsync(new RandomKeyRequest());
        await early.ReceiveAsync<RandomKeyMessage>();
        // A frame is not a sign-in: the clock of the later connection runs from its own start.
        await late.SignInAsGuestAsync();
        // The late connection is now 21 s old, past the limit, and stays open because it signed in
        // at 1 s.
        scope.Clock.Advance(TimeSpan.FromSeconds(20));
        await late.SendAsync(new RandomKeyRequest());
        await late.ReceiveAsync<RandomKeyMessage>();
    }

    [Fact]
    public async Task A_tunnel_that_does_not_sign_in_in_time_is_closed()
    {
        await using var scope = await ServerScope.StartAsync(o => o.SignInTimeout = TimeSpan.FromSeconds(15));
        using var tunnel = await RawTunnel.OpenAsync(scope.Server);

        // Exactly the limit is enough to close the tunnel; no further second is needed.
        scope.Clock.Advance(TimeSpan.FromSeconds(15));

        Assert.Equal(HttpStatusCode.NotFound, (await tunnel.PollAsync()).Status);
        Assert.Equal(0, scope.Server.Services.GetRequiredService<SessionHub>().SessionCount);
    }

    [Fact]
    public async Task A_bare_connection_that_never_makes_a_request_is_closed_after_the_sign_in_time()
    {
        // Kestrel keeps this time on the real clock, so the test uses a short one.
        await using var scope = await ServerScope.StartAsync(o => o.SignInTimeout = TimeSpan.FromSeconds(1));
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(scope.Server.BaseUrl.Host, scope.Server.BaseUrl.Port);
        // A real-time limit, so a server that never closes the connection makes the read throw
        // instead of hanging the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        // Nothing was sent, so no HTTP request ever begins. A read of 0 bytes means the server has
        // closed its side.
        var read = await client.GetStream().ReadAsync(new byte[1], limit.Token);

        Assert.Equal(0, read);
    }

    [Fact]
    public async Task A_tunnel_that_sends_but_never_polls_is_closed_as_an_idle_one()
    {
        await using var scope = await ServerScope.StartAsync(o =>
        {
            // The three steps of 20 s add up to 60 s without a poll, past the 45 s limit, while
            // the sends are never more than 20 s apart. If a send counted as activity, the tunnel
            // would stay open.
            o.TunnelIdleTimeout = TimeSpan.FromSeconds(45);
            o.MessageBurst = 100;
        });
        using var tunnel = await RawTunnel.OpenAsync(scope.Server);
        Assert.Matches("^[0-9a-f]{64}$", tunnel.Token);
        // The send is answered with an empty 204; the reply to the sign-in itself would have to be
        // fetched by polling, which this test leaves undone.
        Assert.Equal(HttpStatusCode.NoContent, await tunnel.SendAsync(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" }));

        for (var i = 0; i < 3; i++)
        {
            scope.Clock.Advance(TimeSpan.FromSeconds(20));
            // The status is ignored because the tunnel may already be closed at the last step,
            // when 60 s have passed.
            await tunnel.SendAsync(new RandomKeyRequest());
        }

        Assert.Equal(HttpStatusCode.NotFound, await tunnel.SendAsync(new RandomKeyRequest()));
        Assert.True(scope.Logs.Contains(LogLevel.Information, "stopped polling"));
        Assert.Equal(0, scope.Server.Zone.UserCount);
    }

    [Fact]
    public async Task Guests_past_the_cap_of_one_address_are_refused_with_the_sign_in_refusal_until_one_leaves()
    {
        await using var scope = await ServerScope.StartAsync(o => o.GuestsPerAddress = 2);
        await using var first = await RawConnection.OpenAsync(scope.Server);
        await first.SignInAsGuestAsync();
        await using var second = await RawConnection.OpenAsync(scope.Server);
        await second.SignInAsGuestAsync();
        await using var third = await RawConnection.OpenAsync(scope.Server);
        var guest = new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" };

        await third.SendAsync(guest);

        // The refusal comes as an ordinary sign-in reply and leaves the connection open, so the
        // same connection can try again below.
        Assert.Equal("guest_limit", (string?)(await third.ReceiveReplyAsync("login_res"))["res"]);
        Assert.Equal(2, scope.Server.Zone.UserCount);
        await first.SendAsync(new LogoutRequest());
        // Waiting for the logout to be confirmed makes sure the place is free before the third
        // guest asks again.
        await first.ReceiveAsync<LoggedOutMessage>();
        await third.SendAsync(guest);
        await third.ReceiveReplyAsync("logOK");
    }

    [Fact]
    public async Task Connections_past_the_cap_are_refused_at_once_with_one_log_line_a_second_and_accepted_again_when_one_ends()
    {
        await using var scope = await ServerScope.StartAsync(o => o.MaxConnections = 2);
        await using var first = await RawConnection.OpenAsync(scope.Server);
        await first.SignInAsGuestAsync();
        var second = await RawConnection.OpenAsync(scope.Server);
        await second.SignInAsGuestAsync();

        // The clock stands still during these three refusals, so they fall within the same second
        // and only the first is logged.
        for (var i = 0; i < 3; i++)
        {
            await Assert.ThrowsAnyAsync<WebSocketException>(() => RawConnection.OpenAsync(scope.Server));
        }
        Assert.Single(scope.Logs.Lines, l => l.Text.Contains("Refused", StringComparison.Ordinal));
        scope.Clock.Advance(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<WebSocketException>(() => RawConnection.OpenAsync(scope.Server));
        // The two refusals that were not logged are added to the one made after the second has
        // passed: 2 + 1 = 3.
        Assert.True(scope.Logs.Contains(LogLevel.Warning, "Refused 3 connection(s)"));

        await first.SendAsync(new RandomKeyRequest());
        await first.ReceiveAsync<RandomKeyMessage>();
        await second.SendAsync(new LogoutRequest());
        await second.ReceiveAsync<LoggedOutMessage>();
        await second.DisposeAsync();
        await using var third = await ConnectOnceFreedAsync(scope.Server);
        await third.SignInAsGuestAsync();
    }

    /// <summary>
    /// The lines follow the layout of the Linux process limits table, header first. The result is
    /// null both when the value is "unlimited" and when the row for open files is absent.
    /// </summary>
    [Theory]
    [InlineData("Max open files            20000                20000                files", 20000L)]
    [InlineData("Max open files            unlimited            unlimited            files", null)]
    [InlineData("Max processes             62474                62474                processes", null)]
    public void The_open_file_limit_is_the_soft_one_and_unknown_when_unlimited(string line, long? expected) =>
        Assert.Equal(expected, Hosting.ConnectionGate.ParseOpenFileLimit(["Limit                     Soft Limit           Hard Limit           Units", line]));

    /// <summary>The server lets go of a closed connection a moment after the client sees it close; until then it still counts.</summary>
    private static async Task<RawConnection> ConnectOnceFreedAsync(EmbeddedServer server)
    {
        // Retries in real time for up to 10 s. After that the exception filter no longer matches,
        // so the last refusal reaches the test as its failure.
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            try
            {
                return await RawConnection.OpenAsync(server);
            }
            catch (WebSocketException) when (!deadline.IsCancellationRequested)
            {
            }
        }
    }
}
