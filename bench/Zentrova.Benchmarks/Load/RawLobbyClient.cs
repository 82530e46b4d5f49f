/*
 * Simulates a player with little more than a socket, by sending prepared frames and timing the
 * replies. ConnectAsync opens the socket and starts one receive loop that lives as long as the
 * connection. RoundTripAsync leaves a marker and a waiter in two shared fields and sends its
 * frame; the loop looks for the marker in each incoming message and completes the waiter. Because
 * there is only one such pair, a client can have only one round trip open at a time.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// A light simulated player: a bare ClientWebSocket from a chosen loopback source address that sends ready-made
/// frames and waits for a reply holding a given text. It keeps no state of the rooms, so thousands of them fit in
/// one process. Against a bare echo every message is the reply, so the same client measures both.
/// </summary>
internal sealed class RawLobbyClient : IAsyncDisposable
{
    public static readonly byte[] GuestLogin = """{"v":1,"t":"login","d":{"zone":"AppZentrova","userName":"TEMP_USER","password":"GUEST_PW"}}"""u8.ToArray();
    public static readonly byte[] JoinLobby = """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"multi_joinLobby","format":"json","data":{"name":"lobby"}}}"""u8.ToArray();
    public static readonly byte[] Highscores = """{"v":1,"t":"ext","d":{"extension":"ExtManager","command":"scr_getTop","format":"json","data":{"game":"app_zentrova"}}}"""u8.ToArray();
    /// <summary>
    /// The markers are searched as raw bytes anywhere in a message, so no JSON has to be parsed.
    /// </summary>
    public static readonly byte[] SignedIn = "logOK"u8.ToArray();
    /// <summary>
    /// The quotes are part of the marker, so only the complete JSON string matches and not a longer
    /// word that contains it.
    /// </summary>
    public static readonly byte[] Joined = "\"roomJoined\""u8.ToArray();
    public static readonly byte[] HighscoreReply = "getTop_res"u8.ToArray();

    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(120);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// True against an echo server, where the marker's content is not compared and the next message
    /// completes the round trip.
    /// </summary>
    private readonly bool _anyReply;
    private readonly CancellationTokenSource _stop = new();
    private Task _receiving = Task.CompletedTask;
    /// <summary>
    /// Written by RoundTripAsync and completed by the receive loop, hence the volatile access; null
    /// until the first round trip.
    /// </summary>
    private TaskCompletionSource? _waiting;
    /// <summary>
    /// Null means that nobody is waiting, and the loop then drops messages unexamined, such as news
    /// of other lobby users.
    /// </summary>
    private byte[]? _marker;

    private RawLobbyClient(bool anyReply) => _anyReply = anyReply;

    /// <summary>One invoker per source address: its connections leave from that address.</summary>
    public static HttpMessageInvoker InvokerFrom(IPAddress source) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            // NoDelay sends small frames at once; otherwise Nagle's algorithm could hold them back
            // and distort the latencies.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding fixes the source address, and port 0 leaves the port to the system. A
                // TCP connection is told apart by both, so several source addresses allow more
                // connections to one server port than a single one would.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // The stream owns the socket from here on and closes it; until then the catch
                // below has to do so.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    public static async Task<RawLobbyClient> ConnectAsync(Uri uri, HttpMessageInvoker invoker, bool anyReply)
    {
        var client = new RawLobbyClient(anyReply);
        // Zero switches keep-alive frames off, so an idle connection causes no traffic or CPU time
        // while memory is measured.
        client._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var timeout = new CancellationTokenSource(ReplyTimeout);
        await client._socket.ConnectAsync(uri, invoker, timeout.Token);
        // Started only once the socket is open, and kept so that DisposeAsync can wait for its
        // end.
        client._receiving = client.ReceiveLoopAsync();
        return client;
    }

    /// <summary>Sends a frame and waits for a message holding the marker; the round trip's time.</summary>
    public async Task<TimeSpan> RoundTripAsync(byte[] frame, byte[] marker)
    {
        var waiting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Marker and waiter are both in place before the send, as the reply may arrive before
        // SendAsync has even returned.
        Volatile.Write(ref _marker, marker);
        Volatile.Write(ref _waiting, waiting);
        var start = Stopwatch.GetTimestamp();
        await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, _stop.Token);
        await waiting.Task.WaitAsync(ReplyTimeout);
        return Stopwatch.GetElapsedTime(start);
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (true)
            {
                // Idle clients hold no buffer either, so the client process stays small beside the server.
                var peek = await _socket.ReceiveAsync(Memory<byte>.Empty, _stop.Token);
                if (peek.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                // Rented only when the empty read above has reported data. An empty message
                // already has its end flag set there, skips the inner loop and counts as length 0.
                var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
                var length = 0;
                try
                {
                    var result = peek;
                    while (!result.EndOfMessage)
                    {
                        // Grows by doubling when a message fills the buffer. The pool may hand out
                        // more than was asked for, so the code goes by the actual length and not
                        // by 16 KiB.
                        if (length == buffer.Length)
                        {
                            var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, length).CopyTo(bigger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = bigger;
                        }
                        result = await _socket.ReceiveAsync(buffer.AsMemory(length), _stop.Token);
                        if (result.MessageType == WebSocketMessageType.Close)
                        {
                            return;
                        }
                        length += result.Count;
                    }
                    var marker = Volatile.Read(ref _marker);
                    if (marker is not null && (_anyReply || buffer.AsSpan(0, length).IndexOf(marker) >= 0))
                    {
                        // Cleared before the waiter is completed: the woken caller may start its
                        // next round trip at once, and clearing afterwards could wipe out that
                        // trip's marker.
                        Volatile.Write(ref _marker, null);
                        Volatile.Read(ref _waiting)?.TrySetResult();
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // Passes the failure on to a pending round trip, so it ends now and not only after the
            // reply timeout. If the waiter is already completed, this does nothing.
            Volatile.Read(ref _waiting)?.TrySetException(e);
        }
    }

    /// <summary>Starts the closing handshake of an open socket, giving up after 5 s; a broken one is simply left.</summary>
    public static async Task SayGoodbyeAsync(ClientWebSocket socket)
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the close frame needs a working socket, the cancellation then ends a
        // receive that is still waiting, and socket and token source are disposed only after the
        // loop has stopped using them.
        await SayGoodbyeAsync(_socket);
        _stop.Cancel();
        try
        {
            await _receiving;
        }
        catch (OperationCanceledException)
        {
        }
        _socket.Dispose();
        _stop.Dispose();
    }
}
