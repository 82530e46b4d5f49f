/*
 * Checks how the client reacts to silence, oversized poll bodies, null list entries, more rooms or
 * users than its limits, and empty or failing polls. Most tests script a FakeServer through
 * OnSocket or OnPoll, connect a ClientProbe and await a recorded event; two use the real
 * TestServer as the well-behaved counterpart. Timing tests give the client a fake clock, so long
 * waits pass in one Advance call while the network runs in real time. The handlers are set before
 * connecting, since the fake server looks at them when a request arrives.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;

namespace Zentrova.Rooms.Client.Tests;

/// <summary>The client library against servers that go silent, answer too much or send what a live one never would.</summary>
public class HostileServerTests
{
    public static TheoryData<bool> Transports => new() { true, false };

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_silent_server_is_noticed_within_the_keep_alive_timeout(bool webSockets)
    {
        await using var server = await FakeServer.StartAsync();
        // With OnSocket left null, /rooms answers 404 and the client falls back to the tunnel,
        // whose polls are then held without an answer. Both cases are therefore equally silent.
        if (webSockets)
        {
            server.OnSocket = (_, aborted) => FakeServer.Silent(aborted);
        }
        var clock = new FakeTimeProvider();
        await using var probe = new ClientProbe(clock);
        await probe.ConnectAsync(server.Host, server.Port);
        Assert.Equal(webSockets ? ConnectionMode.WebSocket : ConnectionMode.Tunnel, probe.Client.Mode);

        // The two steps bracket the limit: one millisecond short of the timeout is still
        // connected, and exactly the timeout is already lost.
        clock.Advance(probe.Client.KeepAliveTimeout - TimeSpan.FromMilliseconds(1));
        Assert.True(probe.Client.IsConnected);
        clock.Advance(TimeSpan.FromMilliseconds(1));

        // Can be read straight away, because the fake clock runs due timer callbacks inside
        // Advance.
        Assert.False(probe.Client.IsConnected);
        await probe.NextAsync<Lost>();
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_server_that_answers_keeps_the_connection_past_the_keep_alive_timeout(bool webSockets)
    {
        await using var server = await TestServer.StartAsync(o => o.EnableWebSockets = webSockets);
        var clock = new FakeTimeProvider();
        await using var probe = new ClientProbe(clock);
        await probe.ConnectAsync(server.Server);
        var timeout = probe.Client.KeepAliveTimeout;

        // The request goes out one second before the limit and the clock then moves two more. That
        // is one second past the timeout since connecting but two since the answer, so the
        // connection survives only if the answer restarts the count.
        clock.Advance(timeout - TimeSpan.FromSeconds(1));
        probe.Client.RequestRandomKey();
        // The answer must be in before the clock moves on, or the client would rightly count the
        // time as silence.
        await probe.NextAsync<KeyArrived>();
        clock.Advance(TimeSpan.FromSeconds(2));

        Assert.True(probe.Client.IsConnected);
        // A full round trip shows that the connection still carries data, beyond what the flag
        // says.
        await probe.SignInAsGuestAsync();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_oversized_poll_answer_is_a_broken_connection(bool announcesItsLength)
    {
        await using var server = await FakeServer.StartAsync();
        server.OnPoll = async context =>
        {
            // One byte over the limit, the smallest body that must be refused.
            var body = new byte[TunnelTransport.MaxPollAnswerBytes + 1];
            // With a stated length the client can judge the answer by its header; without one it
            // has to notice the limit while reading the body.
            if (announcesItsLength)
            {
                context.Response.ContentLength = body.Length;
            }
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        };
        await using var probe = new ClientProbe(new FakeTimeProvider());

        // Opening the tunnel succeeds, so the connection is first reported as made; the poll
        // answer breaks it afterwards.
        await probe.ConnectAsync(server.Host, server.Port);

        await probe.NextAsync<Lost>();
        Assert.False(probe.Client.IsConnected);
    }

    [Fact]
    public async Task Null_entries_in_room_and_user_lists_are_skipped_and_the_rest_applied()
    {
        await using var server = await FakeServer.StartAsync();
        server.OnSocket = async (socket, aborted) =>
        {
            await SendAsync(socket, """{"v":1,"t":"roomList","d":{"rooms":[null,{"id":1,"name":"lobby","userCount":2,"capacity":50}]}}""", aborted);
            await SendAsync(socket, """{"v":1,"t":"roomJoined","d":{"room":{"id":1,"name":"lobby","userCount":2,"capacity":50,"users":[{"id":7,"name":"dani"},null]}}}""", aborted);
            // Keeps the socket open. Returning would dispose it, and the client would no longer be
            // connected at the end of the test.
            await FakeServer.Silent(aborted);
        };
        await using var probe = new ClientProbe();
        await probe.ConnectAsync(server.Host, server.Port);

        Assert.Equal([1], (await probe.NextAsync<RoomList>()).Rooms.Keys);
        var joined = await probe.NextAsync<Joined>();
        Assert.Equal("dani", Assert.Single(joined.Room.GetUsers()).Name);
        // Each list sent above holds one null, hence "skipped 1" for both. These lines may have
        // been recorded before the events awaited above; NextAsync still finds them.
        await probe.NextAsync<DebugLine>(d => d.Text.Contains("room list", StringComparison.Ordinal) && d.Text.StartsWith("skipped 1", StringComparison.Ordinal));
        await probe.NextAsync<DebugLine>(d => d.Text.Contains("user list", StringComparison.Ordinal) && d.Text.StartsWith("skipped 1", StringComparison.Ordinal));
        Assert.True(probe.Client.IsConnected);
    }

    [Theory]
    [InlineData("users entering a room")]
    [InlineData("rooms listed")]
    public async Task A_server_flooding_the_tables_is_a_broken_connection(string flood)
    {
        await using var server = await FakeServer.StartAsync();
        server.OnSocket = async (socket, aborted) =>
        {
            if (flood == "rooms listed")
            {
                // Ids run from 1 to one more than the limit, all in a single frame.
                var rooms = Enumerable.Range(1, RoomClient.MaxRooms + 1).Select(id => $$"""{"id":{{id}},"name":"r{{id}}","userCount":0,"capacity":8}""");
                // Three dollar signs make triple braces the placeholder, so the double braces
                // closing the JSON stay literal.
                await SendAsync(socket, $$$"""{"v":1,"t":"roomList","d":{"rooms":[{{{string.Join(',', rooms)}}}]}}""", aborted);
            }
            else
            {
                // The room comes first, so the users that follow have a room to enter.
                await SendAsync(socket, """{"v":1,"t":"roomJoined","d":{"room":{"id":1,"name":"lobby","userCount":0,"capacity":50}}}""", aborted);
                for (var id = 1; id <= RoomClient.MaxUsersPerRoom + 1; id++)
                {
                    // Replaces both places, so id 7 gives "id":7 and "name":"u7". The match is
                    // case-sensitive, which leaves "roomId" alone.
                    await SendAsync(socket, """{"v":1,"t":"userEntered","d":{"roomId":1,"user":{"id":ID,"name":"uID"}}}""".Replace("ID", id.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal), aborted);
                }
            }
            await FakeServer.Silent(aborted);
        };
        await using var probe = new ClientProbe();
        // A separate signal, because NextAsync gives up after 15 seconds and this many frames are
        // allowed 60.
        var lost = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        probe.Client.ConnectionLost += lost.SetResult;
        await probe.ConnectAsync(server.Host, server.Port);

        await lost.Task.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(probe.Client.IsConnected);
        // The rooms stored before the loss must be gone along with the connection.
        Assert.Empty(probe.Client.GetRoomList());
        await probe.NextAsync<DebugLine>(d => d.Text.StartsWith("connection lost: more than", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Tunnel_polls_again_at_once_after_an_answer()
    {
        await using var server = await TestServer.StartAsync(o => o.EnableWebSockets = false);
        // The client's clock never moves, so every poll after the first starts only because the one before answered.
        await using var probe = new ClientProbe(new FakeTimeProvider());
        await probe.ConnectAsync(server.Server);

        // Each step needs its reply, and over the tunnel a reply arrives through a poll, so a
        // client that waited for its clock between polls would stall here.
        await probe.SignInAsGuestAsync();
        await probe.JoinLobbyAsync();
        probe.Client.SendPublicMessage("שלום");
        await probe.ReplyAsync("msg");
    }

    /// <summary>
    /// Covers an empty answer that comes at once and a failed poll; both must make the client pause
    /// instead of polling in a tight loop.
    /// </summary>
    [Theory]
    [InlineData(StatusCodes.Status200OK)]
    [InlineData(StatusCodes.Status503ServiceUnavailable)]
    public async Task Tunnel_waits_the_poll_interval_after_an_empty_answer_at_once_or_a_failed_poll(int status)
    {
        await using var server = await FakeServer.StartAsync();
        var clock = new TimerWatchingClock();
        var start = clock.GetUtcNow();
        var polls = Channel.CreateUnbounded<TimeSpan>();
        server.OnPoll = context =>
        {
            // Notes when the poll came, on the client's clock and counted from the start of the
            // test.
            polls.Writer.TryWrite(clock.GetUtcNow() - start);
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        };
        await using var probe = new ClientProbe(clock);
        var interval = probe.Client.PollInterval;
        await probe.ConnectAsync(server.Host, server.Port);

        Assert.Equal(TimeSpan.Zero, await polls.Reader.ReadAsync());
        // Waits until the client has started its pause. Advancing earlier would let the pause
        // begin at the later time and never run out, as nothing moves the clock again. Timers
        // longer than the interval are passed over.
        Assert.Equal(interval, await clock.NextTimerAsync(due => due > TimeSpan.Zero && due <= interval));
        Assert.False(polls.Reader.TryPeek(out _));
        clock.Advance(interval);

        // The second poll must be stamped exactly one interval after the first; the 15 seconds are
        // real time.
        Assert.Equal(interval, await polls.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(15)));
    }

    /// <summary>
    /// Sends the text as one complete message, so the client receives each JSON frame whole.
    /// </summary>
    private static Task SendAsync(WebSocket socket, string frame, CancellationToken cancellationToken) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, cancellationToken);

    /// <summary>A manual clock that tells which waits are started on it, so a test knows when the client is waiting.</summary>
    private sealed class TimerWatchingClock : FakeTimeProvider
    {
        private readonly Channel<TimeSpan> _timers = Channel.CreateUnbounded<TimeSpan>();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            // Announced after the timer exists, so a test that reads the due time can advance the
            // clock and be sure the timer is affected.
            _timers.Writer.TryWrite(dueTime);
            return timer;
        }

        /// <summary>
        /// Drops the waits that do not match, so they cannot be asked for later. The read is
        /// cancelled after 15 real seconds.
        /// </summary>
        public async Task<TimeSpan> NextTimerAsync(Func<TimeSpan, bool> match)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            while (true)
            {
                var due = await _timers.Reader.ReadAsync(timeout.Token);
                if (match(due))
                {
                    return due;
                }
            }
        }
    }
}
