/*
 * Connects a real client to a small scripted server on the same machine and checks that malformed
 * frames cost only themselves, not the connection. The server sends four broken frames and then a
 * good one, either over a WebSocket or, when that is refused, through the tunnel's first poll.
 * ClientProbe collects the client's events, and the arrival of the good frame tells the test that
 * the broken ones before it have been dealt with. The server then keeps the line open, so that a
 * lost connection could only be the client's own doing.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zentrova.Rooms.Client.Tests;

/// <summary>What the client library does with frames from a server that sends ones it must not trust.</summary>
public class BrokenServerFrameTests
{
    /// <summary>"&lt;FF&gt;" stands for that raw byte.</summary>
    private static readonly string[] BrokenFrames =
    [
        """{"v":1,"t":"extResponse","d":{"extension":"ExtManager","data":{"_cmd":"logOK","_cmd":"joinOK"}}}""",
        """{"v":1,"t":"roomList","d":{"rooms":[{"id":1,"name":"lobby","userCount":1,"capacity":9,"variables":{"a":1,"a":2}}]}}""",
        """{"v":1,"t":"extResponse","d":{"extension":"ExtManager","data":{"_cmd":"logOK","name":"<FF>"}}}""",
        """{"v":1,"t":"extResponse","d":{"extension":"ExtManager","data":{"_cmd":"logOK","name":"\uD800"}}}""",
    ];

    /// <summary>
    /// The broken frames cover a repeated command key, a repeated variable name, a byte that is not
    /// valid UTF-8 and an escaped half of a surrogate pair. Both transports must drop them alike.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Broken_frames_are_traced_and_dropped_and_later_frames_still_arrive(bool webSockets)
    {
        // The good frame goes last and serves as a marker: once its key arrives, the frames sent
        // before it have been handled.
        string[] script = [.. BrokenFrames, """{"v":1,"t":"randomKey","d":{"key":"after"}}"""];
        await using var server = await ScriptedServer.StartAsync(script, webSockets);
        await using var probe = new ClientProbe();

        probe.Client.Connect("127.0.0.1", server.Port);
        Assert.True((await probe.NextAsync<Connected>()).Success);

        Assert.Equal("after", (await probe.NextAsync<KeyArrived>()).Key);
        // Each dropped frame leaves one debug line, so the count has to match the number of broken
        // frames exactly.
        var dropped = probe.Events.OfType<DebugLine>().Count(d => d.Text.StartsWith("dropped a frame from the server: malformed", StringComparison.Ordinal));
        Assert.Equal(BrokenFrames.Length, dropped);
        // A reply or room list here would mean that part of a broken frame got through, and Lost
        // would mean that the client gave up the connection.
        Assert.DoesNotContain(probe.Events, e => e is Reply or RoomList or Lost);
        Assert.True(probe.Client.IsConnected);
    }

    /// <summary>A server on a loopback port that sends a fixed list of frames to whoever connects, over a WebSocket or the tunnel's first poll.</summary>
    private sealed class ScriptedServer : IAsyncDisposable
    {
        private readonly WebApplication _app;

        /// <summary>
        /// Private because the port is known only once the server is running; StartAsync is the way
        /// to get an instance.
        /// </summary>
        private ScriptedServer(WebApplication app, int port)
        {
            _app = app;
            Port = port;
        }

        public int Port { get; }

        public static async Task<ScriptedServer> StartAsync(string[] script, bool webSockets)
        {
            var frames = script.Select(Bytes).ToArray();
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system pick a free one, so parallel runs do not collide. The real
            // number is read back after the start.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.UseWebSockets();
            app.Map("/rooms", async context =>
            {
                // With WebSockets switched off the path answers 404, which makes the client fall
                // back to the tunnel.
                if (!webSockets || !context.WebSockets.IsWebSocketRequest)
                {
                    context.Response.StatusCode = StatusCodes.Status404NotFound;
                    return;
                }
                using var socket = await context.WebSockets.AcceptWebSocketAsync();
                foreach (var frame in frames)
                {
                    // A text message that is not UTF-8 fails the whole WebSocket by the protocol's own rule; a binary one reaches the decoder.
                    var type = System.Text.Unicode.Utf8.IsValid(frame) ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
                    await socket.SendAsync(frame, type, endOfMessage: true, context.RequestAborted);
                }
                var buffer = new byte[4096];
                try
                {
                    // Reads and ignores whatever the client sends until it closes. Returning
                    // sooner would end the request and with it the socket, and the client would
                    // report a lost connection.
                    while ((await socket.ReceiveAsync(buffer, context.RequestAborted)).MessageType != WebSocketMessageType.Close)
                    {
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                }
            });
            var polled = 0;
            app.MapPost("/tunnel/open", () => "scripted");
            app.MapPost("/tunnel/send", () => Results.NoContent());
            app.MapPost("/tunnel/close", () => Results.NoContent());
            app.MapGet("/tunnel/poll", async context =>
            {
                // The exchange returns the old value, so just one poll sees 0 and gets the script,
                // even if two arrive together.
                if (Interlocked.Exchange(ref polled, 1) == 0)
                {
                    foreach (var frame in frames)
                    {
                        await context.Response.Body.WriteAsync(frame);
                        // A line break ends each frame in the poll's body. None of the scripted
                        // frames contains one itself, so the client can split them again.
                        await context.Response.Body.WriteAsync("\n"u8.ToArray());
                    }
                    return;
                }
                // Later polls hold, as a quiet server's do, until the client goes.
                try
                {
                    // An answer at once would make the client poll again without pause. The wait
                    // ends when the request is aborted, which is expected and therefore caught.
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
            });
            await app.StartAsync();
            // Only after StartAsync does the address list hold the port that was really bound.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
            return new ScriptedServer(app, address.Port);
        }

        private static byte[] Bytes(string frame)
        {
            // Text without the marker stays in one piece and is plain UTF-8. With one marker there
            // are two pieces, and the byte FF is put between them; it cannot be written in a
            // string, because encoding would turn it into valid UTF-8.
            var parts = frame.Split("<FF>");
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(parts[0]));
            foreach (var part in parts.Skip(1))
            {
                bytes.Add(0xFF);
                bytes.AddRange(Encoding.UTF8.GetBytes(part));
            }
            return [.. bytes];
        }

        public async ValueTask DisposeAsync()
        {
            // Stopping waits for open requests, and a held poll or socket may still be one, so the
            // wait is limited to five seconds before the app is disposed.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _app.StopAsync(timeout.Token);
            await _app.DisposeAsync();
        }
    }
}
