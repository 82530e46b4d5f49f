/*
 * Loads a rooms server on the loopback port with malformed, excessive or absent traffic and
 * tallies how it responds. The sender methods run until the stop token fires or the shared frame
 * budget is spent: each opens a connection, sends frames built by HostileFrames, and starts over
 * when the connection ends. General senders run a background reader or poller beside the sending
 * loop, and that task's completion tells the loop that the connection is gone. The crowd and idle
 * methods take no budget and hold their connections until stop. Results go to the shared counters,
 * except that the idle run also returns its own report.
 */
using Zentrova.Rooms.Protocol;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>
/// The hostile peers of a fuzz run, each a bounded loop on loopback: general senders over WebSocket and the tunnel
/// that draw kinds at random, slow readers, tunnel sessions that never poll, registration posts, and idle
/// connections. A connection the server ends is counted and opened again.
/// </summary>
public sealed class HostileSenders(int port, int seed, FuzzCounters counters, FuzzTargets targets, HttpClient http)
{
    // The general senders' mix; oversized frames are rarer, being big.
    private static readonly (FrameKind Kind, int Weight)[] Mix =
    [
        (FrameKind.RepeatedMember, 4), (FrameKind.InvalidUtf8, 4), (FrameKind.LoneSurrogate, 4), (FrameKind.BrokenJson, 4),
        (FrameKind.WrongType, 4), (FrameKind.UnknownType, 4), (FrameKind.Oversized, 1), (FrameKind.DeepNesting, 3),
        (FrameKind.BeforeSignIn, 4), (FrameKind.AfterSignIn, 3), (FrameKind.ExtensionJunk, 8), (FrameKind.ChatControls, 4),
        (FrameKind.InvitationSpam, 2),
    ];

    /// <summary>
    /// 49 with the weights above. Static fields initialise in textual order, so this must stay
    /// below Mix.
    /// </summary>
    private static readonly int MixTotal = Mix.Sum(m => m.Weight);

    // Frames a WebSocket sender has in flight at most before it waits for the server to catch up.
    public const int SyncEvery = 16;

    /// <summary>
    /// The port is baked into both addresses here. _http has no trailing slash, so callers add the
    /// path with its leading one.
    /// </summary>
    private readonly Uri _rooms = new($"ws://127.0.0.1:{port}/rooms");
    private readonly string _http = $"http://127.0.0.1:{port}";

    /// <summary>
    /// A role counts only by its length and first letter, so two roles need to differ in one of
    /// them: "websocket" gives 9 and 'w', "tunnel" 6 and 't', "registration" 12 and 'r'. The index
    /// then separates senders of the same role. The role must not be empty, as role[0] would throw.
    /// </summary>
    private Random NewRandom(string role, int index) => new(HashCode.Combine(seed, role.Length, role[0], index));

    private static FrameKind Draw(Random random, bool signedIn)
    {
        // Both sign-in weights work as one pool, 4 + 3 = 7 of 49, so about one draw in seven is
        // the sign-in kind that fits the state.
        var kind = Draw(random);
        // The two sign-in kinds are whichever fits the connection's state, so their counts say what was sent.
        return kind is FrameKind.BeforeSignIn or FrameKind.AfterSignIn ? (signedIn ? FrameKind.AfterSignIn : FrameKind.BeforeSignIn) : kind;
    }

    private static FrameKind Draw(Random random)
    {
        // The roll is 0 to 48, and weights are subtracted in Mix order until it drops below zero.
        // A roll of 5 becomes 1 after RepeatedMember and -3 after InvalidUtf8, so InvalidUtf8 is
        // drawn. A roll of 24 reaches exactly 0 after the first six kinds and falls to Oversized,
        // the only roll that does.
        var roll = random.Next(MixTotal);
        foreach (var (kind, weight) in Mix)
        {
            if ((roll -= weight) < 0)
            {
                return kind;
            }
        }
        // The roll is always smaller than the sum of the weights, so the last entry of Mix at the
        // latest takes it below zero and the loop returns first. This holds only while MixTotal is
        // computed from Mix.
        return FrameKind.ExtensionJunk;
    }

    /// <summary>A general sender over WebSocket: signs in part of the way through each connection's life, reads every reply.</summary>
    public async Task WebSocketSenderAsync(int index, FrameBudget budget, CancellationToken stop)
    {
        var random = NewRandom("websocket", index);
        // The frames and the loop draw from the same Random, which is not thread-safe. That works
        // because the loop alone uses it; the reader task must not.
        var frames = new HostileFrames(random, targets);
        while (!stop.IsCancellationRequested && budget.Left > 0)
        {
            using var socket = new ClientWebSocket();
            // A failed connect has already been counted and has paused for 100 ms, so continuing
            // here retries with a new socket without spinning.
            if (!await ConnectAsync(socket, stop))
            {
                continue;
            }
            // Cancelled by stop or by CloseAsync, so the reader can be ended for this one
            // connection while the run goes on.
            using var ours = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // Starts empty and gains one permit per random key the reader sees; SyncAsync takes
            // it. The reader releases it, so it must outlive the reader.
            using var keys = new SemaphoreSlim(0);
            // A box because an async method cannot take a ref parameter: CloseAsync sets the flag
            // and the reader sees it.
            var closing = new StrongBox<bool>();
            // Started before the first send and not awaited, so replies are drained while frames
            // go out. If it completes early, the server has closed or reset the connection.
            var reading = ReadRepliesAsync(socket, "websocket", keys, closing, ours.Token);
            var life = random.Next(50, 3000);
            // At most 39, while a life is at least 50 frames, so a connection reaches its sign-in
            // unless the budget or the server ends it sooner. Frames before that point go out
            // signed out.
            var signInAt = random.Next(0, 40);
            var signedIn = false;
            try
            {
                for (var i = 0; i < life && !reading.IsCompleted; i++)
                {
                    // The two sign-in frames go out ahead of frame i and take nothing from the
                    // budget. With signInAt 0 the connection has no signed-out phase.
                    if (i == signInAt)
                    {
                        await SendAsync(socket, HostileFrames.GuestLogin(), FrameKind.SignIn, stop);
                        await SendAsync(socket, HostileFrames.JoinLobby(), FrameKind.SignIn, stop);
                        signedIn = true;
                    }
                    if (!budget.TryTake())
                    {
                        break;
                    }
                    // The kind is drawn against our own view of the state: signedIn means both
                    // frames were sent, not that the server accepted them.
                    var kind = Draw(random, signedIn);
                    var bytes = frames.Next(kind, signedIn);
                    // Invalid UTF-8 as a text message is the WebSocket layer's to refuse; as binary it reaches the codec.
                    var type = kind == FrameKind.InvalidUtf8
                        ? (random.Next(2) == 0 ? WebSocketMessageType.Text : WebSocketMessageType.Binary)
                        : (random.Next(4) == 0 ? WebSocketMessageType.Binary : WebSocketMessageType.Text);
                    await socket.SendAsync(bytes, type, endOfMessage: true, stop);
                    // Counted once the send has completed, so a frame whose send throws is left
                    // out of the tally.
                    counters.Sent(kind, "websocket");
                    // True at i = 15, 31, 47 and so on, after each sixteenth frame. The sync
                    // request itself is neither budgeted nor counted.
                    if (i % SyncEvery == SyncEvery - 1 && !await SyncAsync(socket, keys, reading, stop))
                    {
                        // A failed sync has two causes. If the reader has ended, it has already
                        // counted the close, and counting here would double it; if it is still
                        // running, the server gave no key within ten seconds.
                        if (!reading.IsCompleted)
                        {
                            counters.ClosedBy("websocket stopped answering (10 s)");
                        }
                        break;
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
            }
            catch (OperationCanceledException)
            {
            }
            // Reached after the swallowed exceptions too. It waits for the reader to end, which
            // has to happen before the using declarations dispose the semaphore, the token source
            // and the socket the reader works with.
            await CloseAsync(socket, reading, closing, ours);
        }
    }

    /// <summary>A general sender over the tunnel: polls alongside, so it is not a silent one.</summary>
    public async Task TunnelSenderAsync(int index, FrameBudget budget, CancellationToken stop)
    {
        var random = NewRandom("tunnel", index);
        var frames = new HostileFrames(random, targets);
        while (!stop.IsCancellationRequested && budget.Left > 0)
        {
            if (await OpenTunnelAsync(stop) is not { } token)
            {
                continue;
            }
            using var ours = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // Polls run alongside the sends. The task ends by itself when a poll finds the session
            // gone or fails, and that stops the loop below.
            var polling = PollAsync(token, ours.Token);
            var life = random.Next(50, 1500);
            var signInAt = random.Next(0, 40);
            var signedIn = false;
            try
            {
                for (var i = 0; i < life && !polling.IsCompleted; i++)
                {
                    if (i == signInAt)
                    {
                        // The lobby frame is sent only if the login was not answered with an ended
                        // session; either one failing abandons this session.
                        if (!await TunnelSendAsync(token, Encoding.UTF8.GetBytes(HostileFrames.GuestLogin()), FrameKind.SignIn, stop)
                            || !await TunnelSendAsync(token, Encoding.UTF8.GetBytes(HostileFrames.JoinLobby()), FrameKind.SignIn, stop))
                        {
                            break;
                        }
                        signedIn = true;
                    }
                    if (!budget.TryTake())
                    {
                        break;
                    }
                    var kind = Draw(random, signedIn);
                    // The call returns after the server has answered the post, so one frame at a
                    // time is in flight and no separate sync is needed as on the WebSocket.
                    if (!await TunnelSendAsync(token, frames.Next(kind, signedIn), kind, stop))
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                counters.ClosedBy("tunnel request failed");
            }
            catch (OperationCanceledException)
            {
            }
            // The poller is stopped and awaited before the session is closed. Otherwise a poll
            // answered 404 or 410 because of our own close would be counted as the server ending
            // the session.
            await ours.CancelAsync();
            await Quietly(polling);
            try
            {
                // Posted without the stop token, so the session is still closed when stop is what
                // ended the loop.
                using var closed = await http.PostAsync($"{_http}/tunnel/close?sid={token}", null, CancellationToken.None);
            }
            catch (HttpRequestException)
            {
            }
        }
    }

    /// <summary>Signs in, joins the lobby and asks for it again and again without ever reading the socket.</summary>
    public async Task SlowReaderAsync(FrameBudget budget, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && budget.Left > 0)
        {
            using var socket = new ClientWebSocket();
            if (!await ConnectAsync(socket, stop))
            {
                continue;
            }
            try
            {
                await SendAsync(socket, HostileFrames.GuestLogin(), FrameKind.SignIn, stop);
                // Joining the lobby and asking for it again are the same frame, so its bytes are
                // encoded once and sent repeatedly.
                var lobby = Encoding.UTF8.GetBytes(HostileFrames.JoinLobby());
                while (budget.TryTake())
                {
                    // A send that stays stuck means the server stopped reading us; a failed one that it let us go.
                    using var stuck = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    // A fresh source per frame gives each send its own 30 seconds; one source for
                    // the whole loop would limit the connection's life instead.
                    stuck.CancelAfter(TimeSpan.FromSeconds(30));
                    await socket.SendAsync(lobby, WebSocketMessageType.Text, endOfMessage: true, stuck.Token);
                    counters.Sent(FrameKind.SlowReaderLobby, "websocket");
                }
                // Reached when the budget refuses a frame. The socket is then only disposed, and
                // the outer loop tests the budget again.
                continue;
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                counters.ClosedBy("slow reader disconnected");
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                // The filter above tells the two cancellations apart: with stop not requested,
                // only the 30-second timer can have fired. A cancellation by stop falls to the
                // next handler and is not counted.
                counters.ClosedBy("slow reader stuck (server stopped reading)");
            }
            catch (OperationCanceledException)
            {
            }
            // Drops the connection without a closing handshake, which would have to wait on a peer
            // that is stuck or gone.
            socket.Abort();
        }
    }

    /// <summary>A tunnel session that signs in and keeps asking for the lobby but never polls for the answers.</summary>
    public async Task SilentTunnelAsync(FrameBudget budget, CancellationToken stop)
    {
        var lobby = Encoding.UTF8.GetBytes(HostileFrames.JoinLobby());
        while (!stop.IsCancellationRequested && budget.Left > 0)
        {
            if (await OpenTunnelAsync(stop) is not { } token)
            {
                continue;
            }
            try
            {
                if (!await TunnelSendAsync(token, Encoding.UTF8.GetBytes(HostileFrames.GuestLogin()), FrameKind.SignIn, stop))
                {
                    continue;
                }
                // The condition does all the work. TryTake comes first, so the frame that finds
                // the session ended has still used its share of the budget. No close is posted
                // afterwards; ending the session is left to the server.
                while (budget.TryTake() && await TunnelSendAsync(token, lobby, FrameKind.SilentTunnel, stop))
                {
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                counters.ClosedBy("tunnel request failed");
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Posts the registration page with odd names, odd forms and odd bodies.</summary>
    public async Task RegistrationAsync(int index, FrameBudget budget, CancellationToken stop)
    {
        var random = NewRandom("registration", index);
        var frames = new HostileFrames(random, targets);
        // One unit of budget is taken per post before it is sent, so a post whose connection fails
        // uses budget as well.
        while (!stop.IsCancellationRequested && budget.TryTake())
        {
            using var content = RegistrationBody(random, frames);
            try
            {
                using var response = await http.PostAsync(_http + "/", content, stop);
                // Counted only when a response arrived; a failed connection shows up among the
                // answers but not among the frames sent.
                counters.Sent(FrameKind.Registration, "http");
                counters.Answer("registration " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
            }
            catch (HttpRequestException)
            {
                counters.Answer("registration connection failed");
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static HttpContent RegistrationBody(Random random, HostileFrames frames)
    {
        // One password in eight is the short "abc", and one repeat in ten is "other123", which
        // matches neither password.
        var password = random.Next(8) == 0 ? "abc" : "pass1234";
        var repeat = random.Next(10) == 0 ? "other123" : password;
        var name = frames.OddName();
        // Cases 0 to 5 are broken forms, together half of the posts; 6 to 11 take the default, a
        // complete form with an odd name. ED A0 80 is what a lone surrogate D800 would look like
        // in UTF-8, and FF and FE never occur in valid UTF-8. The other cases leave out the
        // passwords, repeat the name, make it 5000 letters long or hold only separators.
        string body = random.Next(12) switch
        {
            0 => "name=" + PercentEncode(name),
            1 => "name=ab%ED%A0%80cd&password=pass1234&password2=pass1234",
            2 => "name=ab%FF%FEcd&password=pass1234&password2=pass1234",
            3 => "name=a&name=b&password=pass1234&password2=pass1234",
            4 => "name=" + new string('a', 5000),
            5 => "%%%&&&==&name",
            _ => $"name={PercentEncode(name)}&password={password}&password2={repeat}",
        };
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // One post in fifteen is labelled JSON while its body is still a form. The header is set
        // separately because ByteArrayContent sets no content type itself.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(
            random.Next(15) == 0 ? "application/json" : "application/x-www-form-urlencoded");
        // The caller owns the content and disposes it after the post.
        return content;
    }

    private static string PercentEncode(string text)
    {
        var builder = new StringBuilder();
        // Lone surrogates go out as the bytes of their code unit, which no UTF-8 decoder accepts.
        foreach (var rune in EnumerateLoosely(text))
        {
            // Escaping works on bytes, not characters: only ASCII letters and digits pass
            // unchanged, a space becomes %20 and "é" becomes %C3%A9.
            foreach (var b in rune)
            {
                builder.Append(b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                    ? ((char)b).ToString()
                    : "%" + b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return builder.ToString();
    }

    private static IEnumerable<byte[]> EnumerateLoosely(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // False for a high surrogate at the very end of the text, which then falls to the lone
            // case below. For a real pair, both halves are encoded together as four bytes and the
            // extra i++ skips the second half.
            if (char.IsSurrogatePair(text, i))
            {
                yield return Encoding.UTF8.GetBytes(text.Substring(i, 2));
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                int c = text[i];
                // Built by hand because Encoding.UTF8 would replace a lone surrogate with U+FFFD.
                // For D800 the three parts are E0|0D = ED, 80|20 = A0 and 80|00 = 80.
                yield return [(byte)(0xE0 | (c >> 12)), (byte)(0x80 | ((c >> 6) & 0x3F)), (byte)(0x80 | (c & 0x3F))];
            }
            else
            {
                yield return Encoding.UTF8.GetBytes(text[i].ToString());
            }
        }
    }

    /// <summary>
    /// Guests that sign in, join the lobby and then only read: a crowd that makes every lobby snapshot a slow
    /// reader asks for as big as a busy evening's. Held until <paramref name="stop"/>.
    /// </summary>
    public async Task CrowdAsync(int guests, CancellationToken stop)
    {
        var members = new List<Task>();
        for (var i = 0; i < guests && !stop.IsCancellationRequested; i++)
        {
            // Not a using declaration, as the socket must outlive this iteration: StayAsync takes
            // ownership and disposes it. One that fails to connect is disposed here.
            var socket = new ClientWebSocket();
            if (!await ConnectAsync(socket, stop))
            {
                socket.Dispose();
                // A failed connect uses up its turn, so the crowd can end up smaller than asked
                // for.
                continue;
            }
            members.Add(StayAsync(socket));
        }
        // Completes when all guests have left, through stop or through the server; a guest that is
        // closed is not replaced.
        await Task.WhenAll(members);

        async Task StayAsync(ClientWebSocket socket)
        {
            using var _ = socket;
            var buffer = new byte[64 * 1024];
            try
            {
                await SendAsync(socket, HostileFrames.GuestLogin(), FrameKind.SignIn, stop);
                await SendAsync(socket, HostileFrames.JoinLobby(), FrameKind.SignIn, stop);
                // Replies are read and overwritten in the same buffer. The reading is what
                // matters: it keeps the guest from becoming a slow reader itself.
                while ((await socket.ReceiveAsync(buffer.AsMemory(), stop)).MessageType != WebSocketMessageType.Close)
                {
                }
                counters.ClosedBy("crowd guest closed");
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                counters.ClosedBy("crowd guest reset");
            }
        }
    }

    /// <summary>Idle connections that never say anything: WebSockets, bare TCP and tunnel sessions. Held until <paramref name="stop"/>.</summary>
    public async Task<IdleReport> IdleAsync(int webSockets, int tcp, int tunnels, CancellationToken stop)
    {
        // The one origin for all the times in the report, so a close is measured from the start of
        // the idle run and not from when that connection opened.
        var started = DateTime.UtcNow;
        var closedAfter = new List<(string Kind, TimeSpan After)>();
        var holders = new List<Task>();
        var sockets = new List<IDisposable>();
        for (var i = 0; i < webSockets; i++)
        {
            var socket = new ClientWebSocket();
            // Added before connecting, so sockets that fail to connect are disposed at the end as
            // well.
            sockets.Add(socket);
            if (await ConnectAsync(socket, stop))
            {
                holders.Add(WaitForCloseAsync("websocket", async () =>
                {
                    var buffer = new byte[4096];
                    while ((await socket.ReceiveAsync(buffer.AsMemory(), stop)).MessageType != WebSocketMessageType.Close)
                    {
                    }
                }));
            }
        }
        for (var i = 0; i < tcp; i++)
        {
            var client = new TcpClient();
            sockets.Add(client);
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port, stop);
                counters.ConnectionOpened();
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                counters.ConnectionFailed();
                continue;
            }
            var stream = client.GetStream();
            holders.Add(WaitForCloseAsync("tcp", async () =>
            {
                var buffer = new byte[256];
                // A read of zero bytes means the server closed its side; any bytes it sends are
                // ignored.
                while (await stream.ReadAsync(buffer, stop) > 0)
                {
                }
            }));
        }
        var tokens = new List<string>();
        for (var i = 0; i < tunnels; i++)
        {
            if (await OpenTunnelAsync(stop) is { } token)
            {
                tokens.Add(token);
            }
        }

        // Runs one connection's read loop and records when it ended. A normal end and a connection
        // error both count as a close by the server; a cancellation through stop records nothing,
        // since the connection had lasted.
        async Task WaitForCloseAsync(string kind, Func<Task> read)
        {
            try
            {
                await read();
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is WebSocketException or IOException or SocketException or OperationCanceledException)
            {
            }
            // Read loops can end at the same moment on different threads, and List is not safe for
            // concurrent adds.
            lock (closedAfter)
            {
                closedAfter.Add((kind, DateTime.UtcNow - started));
            }
        }

        try
        {
            // An endless delay ends only by cancellation, so this is where the method waits out
            // the run.
            await Task.Delay(Timeout.Infinite, stop);
        }
        catch (OperationCanceledException)
        {
        }
        // Looking at a tunnel session would count as a poll, so each is looked at once, at the end.
        var tunnelsClosed = 0;
        foreach (var token in tokens)
        {
            try
            {
                using var look = new ByteArrayContent(Encoding.UTF8.GetBytes(HostileFrames.Frame("getRandomKey", "{}")));
                // Stop has fired by now, so these posts cannot use its token. A 404 or 410 means
                // the server had already ended the session; any other status counts it as still
                // alive, and it is then closed.
                using var send = await http.PostAsync($"{_http}/tunnel/send?sid={token}", look, CancellationToken.None);
                if (send.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                {
                    tunnelsClosed++;
                }
                using var close = await http.PostAsync($"{_http}/tunnel/close?sid={token}", null, CancellationToken.None);
            }
            catch (HttpRequestException)
            {
            }
        }
        // The reads end through stop, and they are awaited before the sockets beneath them are
        // disposed.
        await Task.WhenAll(holders.Select(Quietly));
        foreach (var socket in sockets)
        {
            socket.Dispose();
        }
        lock (closedAfter)
        {
            // WebSockets and TCP are given as the numbers asked for, tunnels as the number
            // actually opened. The closes are copied out of the working list.
            return new IdleReport(webSockets, tcp, tokens.Count, tunnelsClosed, [.. closedAfter], DateTime.UtcNow - started);
        }
    }

    private async Task<bool> ConnectAsync(ClientWebSocket socket, CancellationToken stop)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            // Connecting gets ten seconds at most. Running out of time arrives as a cancellation
            // and counts as a failed connection, as does stop firing meanwhile.
            timeout.CancelAfter(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(_rooms, timeout.Token);
            counters.ConnectionOpened();
            return true;
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
            counters.ConnectionFailed();
            if (!stop.IsCancellationRequested)
            {
                // The pause keeps callers that retry at once from spinning against a server that
                // refuses them. It ignores stop so that it cannot throw out of this handler.
                await Task.Delay(100, CancellationToken.None);
            }
            return false;
        }
    }

    /// <summary>
    /// Asks for a random key and waits for it: the server handles a connection's frames in order, so the answer
    /// means it has handled what came before. Without this the frames would pile up in the socket's buffers and
    /// be lost unhandled when the server closes the connection, and the count of frames sent would flatter it.
    /// </summary>
    private static async Task<bool> SyncAsync(ClientWebSocket socket, SemaphoreSlim keys, Task reading, CancellationToken stop)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(HostileFrames.Frame("getRandomKey", "{}")), WebSocketMessageType.Text, endOfMessage: true, stop);
        var answered = keys.WaitAsync(TimeSpan.FromSeconds(10), stop);
        // The server closing the connection ends the wait as well; the reader has counted that.
        return await Task.WhenAny(answered, reading) == answered && await answered;
    }

    private async Task SendAsync(ClientWebSocket socket, string frame, FrameKind kind, CancellationToken stop)
    {
        await socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, stop);
        counters.Sent(kind, "websocket");
    }

    /// <summary>Reads and tallies every reply; the end of the loop is the server closing the connection, unless we did.</summary>
    private async Task ReadRepliesAsync(ClientWebSocket socket, string transport, SemaphoreSlim keys, StrongBox<bool> closing, CancellationToken ours)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), ours);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Once we have begun closing, the server's close frame is only its reply to
                    // ours and must not count as the server ending the connection.
                    if (Volatile.Read(ref closing.Value))
                    {
                        return;
                    }
                    counters.ClosedBy($"{transport} close {(int?)socket.CloseStatus} {socket.CloseStatusDescription}");
                    return;
                }
                // Frames waiting together come in one message, a line each; a frame past the buffer is only
                // tallied by its start, which is all the tally reads.
                var length = result.Count;
                while (!result.EndOfMessage)
                {
                    // The slice is never empty, so each receive can make progress. When 65,536
                    // bytes are full, the rest of the message is read one byte at a time into the
                    // last position, and the cap at 65,535 keeps that overwritten byte out of the
                    // tally.
                    result = await socket.ReceiveAsync(length < buffer.Length ? buffer.AsMemory(length) : buffer.AsMemory(buffer.Length - 1), ours);
                    length = Math.Min(buffer.Length - 1, length + result.Count);
                }
                FrameBatch.Split(buffer.AsMemory(0, length), frame =>
                {
                    if (TallyReply(frame.Span))
                    {
                        // One permit per random key, which wakes the sender waiting in SyncAsync.
                        keys.Release();
                    }
                });
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            // A reset after we cancelled or started closing is our own doing, so only an
            // unexpected one is counted.
            if (!ours.IsCancellationRequested && !Volatile.Read(ref closing.Value))
            {
                counters.ClosedBy($"{transport} reset");
            }
        }
    }

    /// <summary>Counts an error frame by its code; true for a random key, the answer of a sync.</summary>
    private bool TallyReply(ReadOnlySpan<byte> frame)
    {
        // Only the first 200 bytes are decoded, so the type and the code must lie within them to
        // be seen. The tests are plain text matches that expect JSON without spaces:
        // {"t":"error","code":"busy"} is counted as "error busy".
        var text = Encoding.UTF8.GetString(frame[..Math.Min(frame.Length, 200)]);
        if (text.Contains("\"t\":\"error\"", StringComparison.Ordinal) && Between(text, "\"code\":\"", "\"") is { } code)
        {
            counters.Answer("error " + code);
        }
        return text.Contains("\"t\":\"randomKey\"", StringComparison.Ordinal);
    }

    private static string? Between(string text, string start, string end)
    {
        var from = text.IndexOf(start, StringComparison.Ordinal);
        if (from < 0)
        {
            return null;
        }
        from += start.Length;
        // The search starts after the opening marker, so the same quote character can serve as the
        // end. A missing marker gives null; two adjacent ones give an empty string.
        var to = text.IndexOf(end, from, StringComparison.Ordinal);
        return to < 0 ? null : text[from..to];
    }

    private static async Task CloseAsync(ClientWebSocket socket, Task reading, StrongBox<bool> closing, CancellationTokenSource ours)
    {
        // Set before the close frame goes out, so that the reader cannot take the server's reply
        // for a close of its own. Volatile because the reader may run on another thread.
        Volatile.Write(ref closing.Value, true);
        if (!reading.IsCompleted && socket.State == WebSocketState.Open)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends our close frame without waiting for the server's. The two-second limit is
                // not tied to stop, so the goodbye is also attempted when the run is ending.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
        // Cancelling and aborting both release a reader still waiting in a receive; only then can
        // it be awaited without hanging.
        await ours.CancelAsync();
        socket.Abort();
        await Quietly(reading);
    }

    /// <summary>
    /// Returns the session token, or null for any failure it handles, including stop. Callers just
    /// loop again and test stop there.
    /// </summary>
    private async Task<string?> OpenTunnelAsync(CancellationToken stop)
    {
        try
        {
            using var response = await http.PostAsync(_http + "/tunnel/open", null, stop);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                counters.ConnectionFailed();
                counters.Answer("tunnel open " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                // Slows down retries while the server is refusing sessions. If stop cancels the
                // pause, the handler below turns that into null.
                await Task.Delay(100, stop);
                return null;
            }
            counters.ConnectionOpened();
            return (await response.Content.ReadAsStringAsync(stop)).Trim();
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            counters.ConnectionFailed();
            return null;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>One frame over the tunnel; false once the server has ended the session.</summary>
    private async Task<bool> TunnelSendAsync(string token, byte[] frame, FrameKind kind, CancellationToken stop)
    {
        using var content = new ByteArrayContent(frame);
        using var response = await http.PostAsync($"{_http}/tunnel/send?sid={token}", content, stop);
        // Counted once the server has answered, whatever the status; a request that throws is not
        // counted.
        counters.Sent(kind, "tunnel");
        var status = (int)response.StatusCode;
        // 204 is the ordinary answer and is not tallied. Other statuses are, but only 404 and 410
        // end the session: a 400 is counted and returns true, so the sender carries on, while a
        // 404 is counted both as an answer and as a close.
        if (status != 204)
        {
            counters.Answer("tunnel send " + status.ToString(CultureInfo.InvariantCulture));
        }
        if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
        {
            counters.ClosedBy("tunnel session ended (send " + status.ToString(CultureInfo.InvariantCulture) + ")");
            return false;
        }
        return true;
    }

    private async Task PollAsync(string token, CancellationToken ours)
    {
        try
        {
            while (!ours.IsCancellationRequested)
            {
                // Returns as soon as the headers are in, so lines can be read as they arrive
                // instead of after the whole body.
                using var response = await http.GetAsync($"{_http}/tunnel/poll?sid={token}", HttpCompletionOption.ResponseHeadersRead, ours);
                if (response.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Gone)
                {
                    counters.ClosedBy("tunnel session ended (poll " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + ")");
                    return;
                }
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ours));
                // A null line is the end of this response, and the outer loop then polls again.
                while (await reader.ReadLineAsync(ours) is { } line)
                {
                    // The result is dropped because nothing waits for a random key on the tunnel;
                    // only the error count matters here.
                    _ = TallyReply(Encoding.UTF8.GetBytes(line));
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            // A poll that fails after our own cancellation is part of closing and is not counted.
            if (!ours.IsCancellationRequested)
            {
                counters.ClosedBy("tunnel poll failed");
            }
        }
    }

    private static async Task Quietly(Task task)
    {
        try
        {
            await task;
        }
        catch (Exception)
        {
            // The outcome was counted where it mattered; this only waits for the task to end.
        }
    }
}

/// <summary>What became of the idle connections: how many of each, and when the server closed those it closed.</summary>
public sealed record IdleReport(int WebSockets, int Tcp, int Tunnels, int TunnelsClosed, IReadOnlyList<(string Kind, TimeSpan After)> Closed, TimeSpan Held);
