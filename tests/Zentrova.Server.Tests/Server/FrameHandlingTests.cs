/*
 * Sends broken, ambiguous, oversized or too frequent frames to a running server and checks the
 * error code that comes back. After the error, several tests send an ordinary request on the same
 * connection, since only a living session can answer it. Each test case gets its own server, whose
 * limiter allows a burst of 10 messages and refills 5 a second on the scope's clock. A new test
 * that sends more than that on one connection has to advance the clock, or it will meet the rate
 * limit instead of the error it is after.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

/// <summary>What the server does with frames a well-behaved client would never send.</summary>
public sealed class FrameHandlingTests : IAsyncLifetime
{
    private ServerScope _scope = null!;

    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync(o =>
    {
        o.MessageBurst = 10;
        o.MessagesPerSecond = 5;
    });

    public Task DisposeAsync() => _scope.DisposeAsync().AsTask();

    /// <summary>
    /// The cases fail for different reasons: JSON cut off in the middle, an unsupported version, an
    /// unknown type, an array where a string belongs, a known type that a client may not send, and
    /// a well-formed request made before sign-in.
    /// </summary>
    [Theory]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZ""", ErrorCodes.Malformed)]
    [InlineData("""{"v":9,"t":"logout","d":{}}""", ErrorCodes.UnsupportedVersion)]
    [InlineData("""{"v":1,"t":"shutdownServer","d":{}}""", ErrorCodes.UnknownType)]
    [InlineData("""{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":["x"],"password":"p"}}""", ErrorCodes.Malformed)]
    [InlineData("""{"v":1,"t":"roomLeft","d":{"roomId":1}}""", ErrorCodes.UnexpectedType)]
    [InlineData("""{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{}}}""", ErrorCodes.NotLoggedIn)]
    public async Task Bad_frame_gets_an_error_reply_and_a_log_line_and_the_session_goes_on(string frame, string expectedCode)
    {
        await using var connection = await RawConnection.OpenAsync(_scope.Server);

        await connection.SendTextAsync(frame);
        var error = await connection.ReceiveAsync<ErrorMessage>();

        Assert.Equal(expectedCode, error.Code);
        // The log is read right after the reply with no waiting, so this relies on the warning
        // being written before the client sees the error.
        Assert.Contains(_scope.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(expectedCode, StringComparison.Ordinal));
        await connection.SendAsync(new RandomKeyRequest());
        Assert.NotEmpty((await connection.ReceiveAsync<RandomKeyMessage>()).Key);
    }

    /// <summary>Frames whose JSON parses but means two things or holds text that is not text; "&lt;FF&gt;" is a raw byte.</summary>
    private static readonly string[] AmbiguousFrames =
    [
        """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"lobby","name":"x"}}}""",
        """{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":"TEMP_USER","userName":"moshe","password":"GUEST_PW"}}""",
        """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"lo<FF>by"}}}""",
        """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","data":{"name":"\uD800"}}}""",
    ];

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task Repeated_member_or_broken_text_is_refused_on_either_transport_and_the_session_goes_on(bool webSocket, bool signedIn)
    {
        // Both transports are driven through IRawPeer, so the same frames and assertions cover the
        // WebSocket and the tunnel.
        await using IRawPeer peer = webSocket ? await RawConnection.OpenAsync(_scope.Server) : await RawTunnel.OpenAsync(_scope.Server);
        if (signedIn)
        {
            await peer.SignInAsGuestAsync();
        }

        // Without a sign-in the "ext" frames would otherwise earn NotLoggedIn, so expecting
        // Malformed in both states also fixes the order: a frame is decoded before the session's
        // state is looked at.
        foreach (var frame in AmbiguousFrames)
        {
            var bytes = Protocol.ProtocolCodecTests.WithRawBytes(frame);
            // A text message that is not UTF-8 fails the whole WebSocket by the protocol's own rule; a binary one reaches the decoder.
            await (peer is RawConnection socket && frame.Contains("<FF>", StringComparison.Ordinal) ? socket.SendBinaryAsync(bytes) : peer.SendBytesAsync(bytes));
            Assert.Equal(ErrorCodes.Malformed, (await peer.ReceiveAsync<ErrorMessage>()).Code);
        }

        // Bad input from a client may be logged as a warning, but it must not show up as a server
        // error.
        Assert.DoesNotContain(_scope.Logs.Lines, l => l.Level >= LogLevel.Error);
        if (signedIn)
        {
            // This is the request the ambiguous frames imitated, now with a single clean name, and
            // it has to work after four refusals.
            await peer.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
            Assert.Equal("lobby", (await peer.ReceiveAsync<RoomJoinedMessage>()).Room.Name);
        }
        else
        {
            await peer.SendAsync(new RandomKeyRequest());
            await peer.ReceiveAsync<RandomKeyMessage>();
        }
    }

    [Fact]
    public async Task Oversized_frame_is_discarded_and_the_session_goes_on()
    {
        await using var connection = await RawConnection.OpenAsync(_scope.Server);
        // The blob alone is three times the frame limit, so the encoded frame is over it whatever
        // the other members add.
        var huge = ProtocolCodec.Encode(new ExtensionRequest
        {
            Extension = "ExtManager",
            Command = "x",
            Data = new JsonObject { ["blob"] = new string('x', ProtocolLimits.MaxClientFrameBytes * 3) },
        });

        await connection.SendBytesAsync(huge);

        Assert.Equal(ErrorCodes.FrameTooLarge, (await connection.ReceiveAsync<ErrorMessage>()).Code);
        await connection.SendAsync(new RandomKeyRequest());
        await connection.ReceiveAsync<RandomKeyMessage>();
        Assert.True(_scope.Logs.Contains(LogLevel.Warning, "limit is"));
    }

    /// <summary>
    /// The first three cases pair a known extension with an unknown command. The last pairs an
    /// unknown extension with a command that ExtManager does accept, so the error must name the
    /// extension and not the command.
    /// </summary>
    [Theory]
    [InlineData("ExtManager", "noSuchCommand", ErrorCodes.UnknownCommand)]
    [InlineData("extZentrova", "noSuchCommand", ErrorCodes.UnknownCommand)]
    [InlineData("extTriviaGameShow", "noSuchCommand", ErrorCodes.UnknownCommand)]
    [InlineData("extNobody", "multi_joinLobby", ErrorCodes.UnknownExtension)]
    public async Task Unknown_extension_or_command_is_answered_with_an_error(string extension, string command, string expectedCode)
    {
        await using var connection = await RawConnection.OpenAsync(_scope.Server);
        await connection.SignInAsGuestAsync();

        await connection.SendAsync(new ExtensionRequest { Extension = extension, Command = command, Data = [] });

        Assert.Equal(expectedCode, (await connection.ReceiveAsync<ErrorMessage>()).Code);
    }

    [Fact]
    public async Task Flooding_client_is_throttled_while_another_is_served()
    {
        await using var flooder = await RawConnection.OpenAsync(_scope.Server);
        await using var bystander = await RawConnection.OpenAsync(_scope.Server);

        // The clock stands still, so only the burst of 10 gets through.
        for (var i = 0; i < 25; i++)
        {
            await flooder.SendAsync(new RandomKeyRequest());
        }
        var keys = 0;
        Message reply;
        // The loop ends at the first reply that is not a key and leaves it in the variable for the
        // check below. Of the 25 requests, 10 use up the burst and the 11th produces the error.
        while ((reply = await flooder.ReceiveAsync()) is RandomKeyMessage)
        {
            keys++;
        }

        Assert.Equal(10, keys);
        Assert.Equal(ErrorCodes.RateLimited, Assert.IsType<ErrorMessage>(reply).Code);
        Assert.True(_scope.Logs.Contains(LogLevel.Warning, "too fast"));

        // The clock has not moved and both connections come from the same address, so this answer
        // shows that the message budget belongs to a connection and is not shared.
        await bystander.SendAsync(new RandomKeyRequest());
        await bystander.ReceiveAsync<RandomKeyMessage>();

        // One second at 5 messages a second puts 5 tokens back, more than the one request below
        // needs.
        _scope.Clock.Advance(TimeSpan.FromSeconds(1));
        await flooder.SendAsync(new RandomKeyRequest());
        await flooder.ReceiveAsync<RandomKeyMessage>();
    }

    [Fact]
    public async Task Abrupt_disconnect_frees_the_user_and_others_are_told()
    {
        var stayer = await RawConnection.OpenAsync(_scope.Server);
        await stayer.SignInAsGuestAsync();
        await stayer.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
        await stayer.ReceiveAsync<RoomJoinedMessage>();

        var leaver = await RawConnection.OpenAsync(_scope.Server);
        await leaver.SignInAsGuestAsync();
        await leaver.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
        await leaver.ReceiveAsync<RoomJoinedMessage>();
        _scope.FlushLobby();
        // The predicate waits for a notice that lists both guests, so both joins have to come
        // before the flush above. Leaving out the stayer's own id then yields the leaver.
        var entered = Assert.Single((await stayer.ReceiveAsync<UsersEnteredMessage>(m => m.Users.Count == 2)).Users, u => u.Id != stayer.UserId);
        // With this option the test resumes on another thread and not inside the server's
        // UserRemoved event.
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler is attached before the abort, since a removal that came first would be
        // missed and the wait would time out.
        _scope.Server.Zone.UserRemoved += user => gone.TrySetResult();
        leaver.Abort();
        // The server notices a dropped socket in its own time. Flushing the lobby before the user
        // is removed would leave the departure out of the notice, so the test waits here, for at
        // most 10 real seconds.
        await gone.Task.WaitAsync(TimeSpan.FromSeconds(10));
        _scope.FlushLobby();

        var left = Assert.Single((await stayer.ReceiveAsync<UsersLeftMessage>()).Users);
        Assert.Equal(entered.Id, left.Id);
        Assert.Null(_scope.Server.Zone.FindUser(entered.Name));
        await stayer.DisposeAsync();
    }
}
