/*
 * Runs the in-process load test and supplies the timing helpers that the other load modes share.
 * RunAsync measures a bare echo first, then either hands over to the ride or gameshow load or
 * calls RunRoundAsync twice per client count. A round starts a fresh server, signs in its
 * LoadClients, joins them to the lobby and times their echo messages, with memory read between
 * these stages. LoadClient turns the client library's events into tasks that can be awaited, and
 * holds one reply slot, so a client may have only one request open at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Client;
using Zentrova.Server;
using Zentrova.Server.Extensions;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// load [--clients 100,1000] [--messages 20] [--warmup 5] | load --rides 200 [--questions 10] | load --gameshows 100 [--rounds 10]: starts the server in this process, connects N clients that
/// each sign in as a guest, join the lobby and send extension messages one after another, and prints
/// reply latency beside a bare loopback WebSocket echo measured in the same run, and memory per connection.
/// Each count runs twice: over WebSockets, then with WebSockets refused so the same clients use the HTTP tunnel.
/// Every client first sends --warmup untimed messages, so the figures are those of a running server rather than
/// of code still being compiled.
/// With --rides it runs that many rides at once instead (see <see cref="RideLoad"/>), with --gameshows that many
/// gameshows (see <see cref="GameshowLoad"/>).
/// Every loop is bounded and only loopback addresses are used.
/// </summary>
public static class LoadGenerator
{
    /// <summary>
    /// Bounds each single wait of a LoadClient: for the connection, the room join or one reply.
    /// When it runs out, WaitAsync throws a TimeoutException, which ends the run instead of leaving
    /// it hanging.
    /// </summary>
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Reads the options, prints the echo yardstick and then picks one mode. Rides are looked for
    /// before gameshows, so with both flags given only the rides run. Numbers are parsed with the
    /// invariant culture, and text that is no number throws before anything is measured.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var clientCounts = Option(args, "--clients", "100,1000").Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        var messages = int.Parse(Option(args, "--messages", "20"), CultureInfo.InvariantCulture);
        var warmup = int.Parse(Option(args, "--warmup", "5"), CultureInfo.InvariantCulture);
        // The pool adds threads only slowly once it is above its minimum, and that delay would
        // show up as latency when many replies arrive together. With 8 cores the minimum becomes
        // 64, with 32 cores it becomes 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        // Measured before the mode is chosen, so the yardstick is printed for all three modes and
        // no game server competes with it for the CPU.
        var echo = await MeasureRawEchoAsync(2000);
        Console.WriteLine($"raw loopback WebSocket echo, 1 connection, 2000 round trips: p50 {Ms(echo.P50)} ms, p99 {Ms(echo.P99)} ms");
        // The flag alone selects the mode: with --rides as the last argument, Option falls back to
        // 200.
        if (Array.IndexOf(args, "--rides") >= 0)
        {
            var rides = int.Parse(Option(args, "--rides", "200"), CultureInfo.InvariantCulture);
            var questions = int.Parse(Option(args, "--questions", "10"), CultureInfo.InvariantCulture);
            return await RideLoad.RunAsync(rides, questions);
        }
        if (Array.IndexOf(args, "--gameshows") >= 0)
        {
            var gameshows = int.Parse(Option(args, "--gameshows", "100"), CultureInfo.InvariantCulture);
            var rounds = int.Parse(Option(args, "--rounds", "10"), CultureInfo.InvariantCulture);
            return await GameshowLoad.RunAsync(gameshows, rounds);
        }

        foreach (var count in clientCounts)
        {
            // The WebSocket round has to come first, because the tunnel's output below divides its
            // own p99 by this one. A p99 of 6 ms here and 15 ms over the tunnel prints 2.5x.
            var result = await RunRoundAsync(count, messages, warmup, webSockets: true);
            Console.WriteLine();
            Console.WriteLine($"{count} clients, {messages} extension messages each ({count * messages} replies, after {warmup} untimed):");
            Console.WriteLine($"  connect + guest sign-in + lobby join, all clients: {result.SetUp.TotalSeconds:F2} s");
            Console.WriteLine($"  lobby join reply (multi_joinLobby -> room joined): p50 {Ms(result.Join.P50)} ms, p99 {Ms(result.Join.P99)} ms");
            Console.WriteLine($"  extension reply: p50 {Ms(result.Reply.P50)} ms, p99 {Ms(result.Reply.P99)} ms, {result.RepliesPerSecond:F0} replies/s");
            Console.WriteLine($"  managed memory per signed-in connection (client and server both in this process): {result.BytesPerConnection / 1024.0:F1} KiB");
            Console.WriteLine($"  ... once all are in the lobby (every client also holds the users of its lobby shard, at most {Math.Min(count, new LobbyOptions().ShardSize)}): {result.BytesPerConnectionInLobby / 1024.0:F1} KiB");

            var tunnel = await RunRoundAsync(count, messages, warmup, webSockets: false);
            Console.WriteLine($"  over the HTTP tunnel, same clients and messages: connect + sign-in + join {tunnel.SetUp.TotalSeconds:F2} s");
            Console.WriteLine($"  tunnel extension reply: p50 {Ms(tunnel.Reply.P50)} ms, p99 {Ms(tunnel.Reply.P99)} ms ({tunnel.Reply.P99 / result.Reply.P99:F1}x the WebSocket's p99), {tunnel.RepliesPerSecond:F0} replies/s");
        }
        return 0;
    }

    /// <summary>
    /// Runs one complete round on a server of its own, so neither connections nor stored data carry
    /// over from the round before. Both count and messages must be at least 1, since Percentiles
    /// can't work on an empty set.
    /// </summary>
    private static async Task<RoundResult> RunRoundAsync(int count, int messages, int warmup, bool webSockets)
    {
        // A fresh random name per round keeps the data of different rounds apart.
        var directory = Path.Combine(Path.GetTempPath(), "zentrova-load", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            DataDirectory = directory,
            LobbyCapacity = count + 10,
            // Every generated guest comes from 127.0.0.1.
            GuestsPerAddress = count + 10,
            // The generator sends as fast as replies come; the flood limit is for players, not for this.
            MessagesPerSecond = 10_000,
            MessageBurst = 10_000,
            EnableWebSockets = webSockets,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        // Has to be added before the start below, which takes the options; the timed messages are
        // addressed to this extension.
        options.AdditionalExtensions.Add(new EchoExtension());
        await using var server = await ZentrovaServerHost.StartAsync(options);

        // Read once the server is up, so its own footprint is in the baseline and only the growth
        // caused by the clients is counted.
        var before = SettledMemory();
        var clients = new LoadClient[count];
        double connectionBytes;
        var setUp = Stopwatch.StartNew();
        // At most 64 clients sign in or join at the same moment. Without the gate, all connections
        // would be opened at once and the join times would mostly show queueing.
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    // Each task writes only its own index, so the array needs no lock, and it is
                    // complete once WhenAll returns.
                    clients[i] = await LoadClient.SignInAsync(server.Host, server.Port);
                }
                finally
                {
                    gate.Release();
                }
            }));
            // Taken between sign-in and join, which separates the cost of a connection from that
            // of the lobby's user list.
            var signedIn = SettledMemory();
            await Task.WhenAll(clients.Select(async c =>
            {
                await gate.WaitAsync();
                try
                {
                    await c.JoinLobbyAsync();
                }
                finally
                {
                    gate.Release();
                }
            }));
            setUp.Stop();
            // The cast makes this a floating-point division: growth of 50,000,000 bytes over 1,000
            // clients gives 50,000 bytes each.
            connectionBytes = (signedIn - before) / (double)count;
        }
        // Compared with the same baseline as the sign-in figure, so the lobby figure contains the
        // connection's cost as well.
        var after = SettledMemory();

        // The samples are thrown away. The warm-up takes the same path as the timed messages and
        // must finish for all clients before the clock below starts.
        await Task.WhenAll(clients.Select(c => c.SendEchoesAsync(warmup)));
        var started = Stopwatch.GetTimestamp();
        // All clients send side by side, but each waits for its reply before sending again, so at
        // most one message per client is under way.
        var latencies = await Task.WhenAll(clients.Select(c => c.SendEchoesAsync(messages)));
        var elapsed = Stopwatch.GetElapsedTime(started);

        // The rate uses the wall time of the whole timed phase: 1,000 clients with 20 messages in
        // 2 s give 10,000 replies per second. The reply percentiles are taken over the samples of
        // all clients together, not averaged per client.
        var result = new RoundResult(
            setUp.Elapsed,
            Percentiles(clients.Select(c => c.JoinLatency).ToArray()),
            Percentiles(latencies.SelectMany(l => l).ToArray()),
            count * messages / elapsed.TotalSeconds,
            connectionBytes,
            (after - before) / (double)count);

        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
        // Stopped explicitly so that the server is down before its data directory is deleted; the
        // await using above covers the paths that throw earlier.
        await server.DisposeAsync();
        // A directory that can't be removed must not cost the round its result, so an IOException
        // only leaves it behind in the temp folder.
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        return result;
    }

    /// <summary>
    /// Times one client against a minimal server that sends each frame back, which gives the floor
    /// set by loopback, Kestrel and the WebSocket layer. roundTrips must be at least 1.
    /// </summary>
    internal static async Task<(TimeSpan P50, TimeSpan P99)> MeasureRawEchoAsync(int roundTrips)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the real address is known only after
        // StartAsync and is read from the server's features below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.UseWebSockets();
        app.Map("/echo", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var buffer = new byte[64 * 1024];
            // Serves the connection until the client closes. The buffer is far larger than the
            // payload sent below, so each frame can be handed back as one whole message.
            while (true)
            {
                var received = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
                await socket.SendAsync(buffer.AsMemory(0, received.Count), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        using var client = new ClientWebSocket();
        await client.ConnectAsync(new Uri(address.Replace("http://", "ws://", StringComparison.Ordinal) + "/echo"), CancellationToken.None);
        // About the size of an extension frame with a small table.
        var payload = "{\"v\":1,\"t\":\"ext\",\"d\":{\"extension\":\"benchEcho\",\"command\":\"echo\",\"format\":\"json\",\"data\":{\"seq\":1}}}"u8.ToArray();
        var reply = new byte[64 * 1024];
        var samples = new TimeSpan[roundTrips];
        // Strictly one after another: the next frame leaves only after the reply is in, so no
        // sample contains time spent queueing behind another frame.
        for (var i = 0; i < roundTrips; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await client.SendAsync(payload, WebSocketMessageType.Text, true, CancellationToken.None);
            await client.ReceiveAsync(reply.AsMemory(), CancellationToken.None);
            samples[i] = Stopwatch.GetElapsedTime(start);
        }
        // The close frame ends the echo handler's loop, so no open connection is left for
        // StopAsync to wait on.
        await client.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
        await app.StopAsync();
        return Percentiles(samples);
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets these run, and the second
    /// frees what they held. Without this, garbage from connecting would be counted as memory per
    /// client.
    /// </summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Sorts the caller's array in place and picks by index without interpolating. Ten samples give
    /// indexes 5 and 9, a single sample gives index 0 for both; an empty array throws.
    /// </summary>
    internal static (TimeSpan P50, TimeSpan P99) Percentiles(TimeSpan[] samples)
    {
        Array.Sort(samples);
        return (samples[(int)(samples.Length * 0.50)], samples[Math.Min(samples.Length - 1, (int)(samples.Length * 0.99))]);
    }

    /// <summary>
    /// Always three decimals and a point, whatever the machine's culture: 1.5 ms becomes "1.500".
    /// </summary>
    internal static string Ms(TimeSpan span) => span.TotalMilliseconds.ToString("F3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the argument that follows the name, or the fallback if the name is missing or comes
    /// last.
    /// </summary>
    private static string Option(string[] args, string name, string fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
    }

    /// <summary>
    /// SetUp spans sign-in and join of all clients. Both byte figures are growth over the same
    /// baseline, divided by the client count.
    /// </summary>
    private sealed record RoundResult(TimeSpan SetUp, (TimeSpan P50, TimeSpan P99) Join, (TimeSpan P50, TimeSpan P99) Reply, double RepliesPerSecond, double BytesPerConnection, double BytesPerConnectionInLobby);

    /// <summary>Answers "echo" with its "seq", so the generator measures the extension path and nothing else.</summary>
    private sealed class EchoExtension : CommandExtension
    {
        /// <summary>
        /// The value is cloned because a JsonNode can have only one parent and this one still
        /// belongs to the request. A request without "seq" gets a null back.
        /// </summary>
        public EchoExtension() => On("echo", (context, data) =>
        {
            var reply = ExtensionContext.Command("echo");
            reply["seq"] = data["seq"]?.DeepClone();
            context.Reply(reply);
        });

        /// <summary>
        /// SendEchoesAsync addresses its messages to this name, so the two must be changed
        /// together.
        /// </summary>
        public override string Name => "benchEcho";
    }

    /// <summary>One simulated player: the real client library, signed in as a guest and in the lobby.</summary>
    private sealed class LoadClient : IAsyncDisposable
    {
        private readonly RoomClient _client = new();
        /// <summary>
        /// The slot for the next reply. NextReplyAsync puts a new one in place after each reply it
        /// takes, which is why requests must not overlap.
        /// </summary>
        private TaskCompletionSource<JsonObject> _reply = NewReply();
        private readonly TaskCompletionSource _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Subscribes before SignInAsync connects, so no event can come before its handler is
        /// there.
        /// </summary>
        private LoadClient()
        {
            _client.ExtensionResponse += (data, _) =>
            {
                // Takes the echo replies and the sign-in's "logOK" into the same slot; other
                // extension messages are ignored and can't complete a wait by mistake.
                if (data is JsonObject reply && (string?)reply["_cmd"] is "echo" or "logOK")
                {
                    _reply.TrySetResult(reply);
                }
            };
            // TrySetResult rather than SetResult, so a second join event for the lobby does no
            // harm.
            _client.RoomJoined += room =>
            {
                if (room.Name == "lobby")
                {
                    _joined.TrySetResult();
                }
            };
        }

        public TimeSpan JoinLatency { get; private set; }

        /// <summary>
        /// Connects, signs in and returns a client that is ready for JoinLobbyAsync. A refused
        /// connection throws with the library's error text.
        /// </summary>
        public static async Task<LoadClient> SignInAsync(string host, int port)
        {
            var load = new LoadClient();
            var connected = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Attached before Connect, since the result could otherwise arrive with nobody
            // listening.
            load._client.ConnectionResult += (ok, error) => connected.TrySetResult((ok, error));
            load._client.Connect(host, port);
            var (success, error) = await connected.Task.WaitAsync(ReplyTimeout);
            if (!success)
            {
                throw new InvalidOperationException("connection failed: " + error);
            }

            load._client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
            // Takes the "logOK" out of the slot; left there, it would be handed to the first echo
            // as its reply.
            await load.NextReplyAsync();
            return load;
        }

        /// <summary>
        /// Waits for the room-joined event and not for an extension reply, so the latency covers
        /// the whole way until the client library knows it is in the lobby.
        /// </summary>
        public async Task JoinLobbyAsync()
        {
            var start = Stopwatch.GetTimestamp();
            _client.SendExtensionMessage("ExtManager", "multi_joinLobby", new Dictionary<string, object?> { ["name"] = "lobby" });
            await _joined.Task.WaitAsync(ReplyTimeout);
            JoinLatency = Stopwatch.GetElapsedTime(start);
        }

        public async Task<TimeSpan[]> SendEchoesAsync(int count)
        {
            var samples = new TimeSpan[count];
            for (var i = 0; i < count; i++)
            {
                var start = Stopwatch.GetTimestamp();
                _client.SendExtensionMessage("benchEcho", "echo", new Dictionary<string, object?> { ["seq"] = i });
                var reply = await NextReplyAsync();
                samples[i] = Stopwatch.GetElapsedTime(start);
                // The sequence number ties a reply to its request. A stray or late one would make
                // the latencies meaningless, so the run stops instead.
                if ((int?)reply["seq"] != i)
                {
                    throw new InvalidOperationException("reply out of order");
                }
            }
            return samples;
        }

        /// <summary>
        /// Renews the slot only after the reply has arrived, so callers must await this before they
        /// send the next request.
        /// </summary>
        private async Task<JsonObject> NextReplyAsync()
        {
            var reply = await _reply.Task.WaitAsync(ReplyTimeout);
            _reply = NewReply();
            return reply;
        }

        /// <summary>
        /// Continuations run on the pool and not inside the client library's event call, which
        /// would otherwise carry out the next send before it returned.
        /// </summary>
        private static TaskCompletionSource<JsonObject> NewReply() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        public ValueTask DisposeAsync() => _client.DisposeAsync();
    }
}
