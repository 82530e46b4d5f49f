using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Zentrova.Server.Content;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// load remote [--users 1000,2000,5000,10000,20000] [--per-server 10000] [--servers K] [--messages 10]
/// [--settle 2] [--server-dll PATH] | load remote --rides 2000 [--gameshows 0] [--questions 5] [--full-client] [--urls http://HOST:PORT,...]: the servers in processes of their own. For each count it
/// starts ceil(N / per-server) game servers (or K, or uses the given ones), fills them with N signed-in lobby users
/// from client processes of its own (<see cref="ClientPart"/>, one per server, each from its own loopback source
/// addresses), reads memory and CPU, lets every user send --messages highscore requests, and then does the same
/// against as many bare echo processes (<see cref="EchoServer"/>) with the same connections.
/// Memory per user is the server's figure (GET /stats after a collection) over the empty server's, divided by users.
/// </summary>
internal static class RemoteLoad
{
    /// <summary>
    /// The most users that one client process has to carry, unless fewer processes would leave a
    /// server without one.
    /// </summary>
    private const int PartSize = 10_000;
    /// <summary>
    /// A full part of 10,000 users has four addresses to spread over, which comes to 2,500
    /// connections for each.
    /// </summary>
    private const int SourcesPerPart = 4;
    /// <summary>
    /// Shared by all requests for statistics; the generous limit leaves time for a forced
    /// collection on a server with a large heap.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Runs the counts one after another, each with new servers unless addresses are given. With
    /// --rides it plays that mode once instead, and the user counts are not used.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var counts = Option(args, "--users", "1000,2000,5000,10000,20000").Split(',').Select(Number).ToArray();
        var perServer = Number(Option(args, "--per-server", "10000"));
        // Null means that no number was asked for, so each count works out its own below.
        var fixedServers = Array.IndexOf(args, "--servers") >= 0 ? Number(Option(args, "--servers", "1")) : (int?)null;
        var messages = Number(Option(args, "--messages", "10"));
        var urls = Array.IndexOf(args, "--urls") >= 0 ? Option(args, "--urls", "").Split(',').Select(u => new Uri(u)).ToArray() : null;
        var serverDll = Option(args, "--server-dll", DefaultServerDll());
        var settle = TimeSpan.FromSeconds(Number(Option(args, "--settle", "2")));

        Console.WriteLine("remote mode: game servers, bare echo servers and clients each in processes of their own, on loopback");
        if (Array.IndexOf(args, "--rides") >= 0)
        {
            return await RidesAsync(serverDll, Number(Option(args, "--rides", "2000")), Number(Option(args, "--gameshows", "0")), Number(Option(args, "--questions", "5")), settle,
                fullClient: Array.IndexOf(args, "--full-client") >= 0);
        }
        foreach (var count in counts)
        {
            // Given addresses win over --servers, which wins over the rounded-up division. With
            // 10,000 per server, 10,000 users need one server and 10,001 need two.
            var servers = urls?.Length ?? fixedServers ?? Math.Max(1, (count + perServer - 1) / perServer);
            // Never fewer parts than servers, since MeasureAsync gives each part a single server:
            // 5,000 users on two servers still get two client processes.
            var parts = Math.Max(servers, (count + PartSize - 1) / PartSize);
            await using var game = urls is null
                ? await Targets.StartServersAsync(serverDll, servers, count)
                : Targets.Given(urls);
            var zentrova = await MeasureAsync(game, count, parts, messages, settle, echo: false);
            // The game servers must be gone before the echoes are measured, or both would share
            // CPU and memory. The await using disposes once more at the end of the scope and then
            // finds an empty list.
            await game.DisposeAsync();

            await using var bare = await Targets.StartEchoesAsync(servers);
            // Same users, parts, messages and settling time as before, so the two results differ
            // only in what the servers do.
            var yardstick = await MeasureAsync(bare, count, parts, messages, settle, echo: true);
            await bare.DisposeAsync();
            Report(count, servers, parts, messages, settle, zentrova, yardstick);
        }
        return 0;
    }

    /// <summary>The server settings that shorten a gameshow's waits (bots always right, so every show keeps its stage).</summary>
    private static string[] GameshowArguments(int rounds) =>
    [
        "--Zentrova:Gameshow:BotsAfter=00:00:00.2",
        "--Zentrova:Gameshow:FullStageSeconds=1",
        "--Zentrova:Gameshow:BotAccuracy=1",
        "--Zentrova:Gameshow:BotMinimumDelay=00:00:00",
        "--Zentrova:Gameshow:BotMaximumDelay=00:00:00.075",
        "--Zentrova:Gameshow:BotChatChance=0",
        "--Zentrova:Gameshow:IntroTime=00:00:00.5",
        "--Zentrova:Gameshow:ReadyTime=00:00:05",
        "--Zentrova:Gameshow:ResultsPause=00:00:00.1",
        $"--Zentrova:Gameshow:MaxRounds={rounds + 1}",
    ];

    /// <summary>
    /// That many guests each drive a ride with bots, and as many more each open a gameshow with bots, all on one
    /// server process; their answer -> results time (an extension request) beside the round trip of the same
    /// number of connections to a bare echo.
    /// </summary>
    private static async Task<int> RidesAsync(string serverDll, int rides, int gameshows, int questions, TimeSpan settle, bool fullClient)
    {
        var players = rides + gameshows;
        await using var game = await Targets.StartServersAsync(serverDll, 1, players, [.. RideLoad.ServerArguments, .. GameshowArguments(questions)]);
        // The baselines are read after the server has started, so the differences further down
        // leave out its start-up.
        var before = await game.CpuAsync();
        var serverPauses = await game.GcPausesAsync();
        var clientPauses = GC.GetTotalPauseDuration();
        // These counters run from the start of this process, so the report prints the difference
        // for each generation.
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var started = Stopwatch.StartNew();
        var uri = game.WebSocket(0);
        // The full client library only drives rides, so its gameshow samples are an empty array,
        // which Line below skips.
        var (rideSamples, showSamples) = fullClient
            ? (await RideLoad.RunGuestsAsync(uri.Host, uri.Port, rides, questions), [])
            : await RunLightGuestsAsync(uri, rides, gameshows, questions);
        started.Stop();
        var cpu = await game.CpuAsync() - before;
        serverPauses = await game.GcPausesAsync() - serverPauses;
        clientPauses = GC.GetTotalPauseDuration() - clientPauses;
        // Stopped before the echo starts, so that the yardstick has the machine to itself.
        await game.DisposeAsync();

        await using var bare = await Targets.StartEchoesAsync(1);
        // Uses the total number of players as connections and the number of questions as round
        // trips, to put a comparable load on the echo.
        var echo = await MeasureAsync(bare, players, 1, questions, settle, echo: true);
        await bare.DisposeAsync();

        Console.WriteLine();
        Console.WriteLine($"{rides} guests driving a ride with 3 bots each and {gameshows} opening a gameshow with 7 bots each ({(fullClient ? "full client library" : "light players")}), {questions} questions, one server process ({started.Elapsed.TotalSeconds:F1} s, server CPU {cpu:F1} s):");
        void Line(string what, TimeSpan[] samples)
        {
            // Percentiles can't take an empty array, and a kind of game that wasn't played gets no
            // line.
            if (samples.Length == 0)
            {
                return;
            }
            var (p50, p99) = LoadGenerator.Percentiles(samples);
            Console.WriteLine($"  {what} ({samples.Length} answers): p50 {LoadGenerator.Ms(p50)} ms, p99 {LoadGenerator.Ms(p99)} ms ({p99 / echo.Reply.P99:F2}x the echo's p99)");
        }
        Console.WriteLine($"  collection pauses while playing: server {serverPauses.TotalMilliseconds:F0} ms, light players' process {clientPauses.TotalMilliseconds:F0} ms (collections {GC.CollectionCount(0) - collections[0]}/{GC.CollectionCount(1) - collections[1]}/{GC.CollectionCount(2) - collections[2]}, heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F0} MB)");
        Line("ride answer -> results", rideSamples);
        Line("gameshow answer -> results", showSamples);
        // A combined line makes sense only if both kinds were played; with one alone it would
        // repeat the line above.
        if (rideSamples.Length > 0 && showSamples.Length > 0)
        {
            Line("every extension request (answer -> results)", [.. rideSamples, .. showSamples]);
        }
        Console.WriteLine($"  bare echo with {players} connections, {questions} round trips each at once: p50 {LoadGenerator.Ms(echo.Reply.P50)} ms, p99 {LoadGenerator.Ms(echo.Reply.P99)} ms");
        return 0;
    }

    /// <summary>Light players (<see cref="LightPlayer"/>) spread over a few loopback source addresses.</summary>
    private static async Task<(TimeSpan[] Rides, TimeSpan[] Gameshows)> RunLightGuestsAsync(Uri uri, int rides, int gameshows, int questions)
    {
        // Makes addresses with the last byte 2 to 5. Each invoker binds its connections to one of
        // them, and the players take turns by index.
        var invokers = Enumerable.Range(2, SourcesPerPart)
            .Select(last => RawLobbyClient.InvokerFrom(new IPAddress([127, 0, 0, (byte)last])))
            .ToArray();
        // Only gameshow players need the questions. Those exist only when gameshows is above 0, so
        // the null-forgiving use below never meets a null.
        var bank = gameshows > 0 ? QuestionBank.Load(QuestionBank.DefaultFolder, NullLogger.Instance) : null;
        // The first players by index drive rides and the rest play gameshows; the slices at the
        // end depend on this order.
        var players = Enumerable.Range(0, rides + gameshows).Select(_ => new LightPlayer()).ToArray();
        // Limits only the opening of rooms to 64 at a time. The slot is given back before play
        // begins, so all players can be playing at once.
        using var gate = new SemaphoreSlim(64);
        // Each plays as soon as its room is open: a gameshow goes on without a contestant who is not ready in time.
        var samples = await Task.WhenAll(players.Select(async (p, i) =>
        {
            await gate.WaitAsync();
            try
            {
                await (i < rides ? p.OpenRideAsync(uri, invokers[i % invokers.Length]) : p.OpenGameshowAsync(uri, invokers[i % invokers.Length]));
            }
            finally
            {
                gate.Release();
            }
            return await (i < rides ? p.RideAsync(questions) : p.PlayGameshowAsync(questions, bank!));
        }));
        await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask()));
        // Read after all players have finished, so their lists no longer change.
        var slow = players.SelectMany(p => p.Slow).ToArray();
        Console.WriteLine($"{slow.Length} answers over {LightPlayer.SlowAfter.TotalMilliseconds:0} ms; the slowest:");
        foreach (var line in slow.OrderByDescending(l => l.Took).Take(12).Select(l => l.Text))
        {
            Console.WriteLine("  " + line);
        }
        // WhenAll returns results in the order of the players, not of completion. With 2 rides and
        // 1 gameshow, the first two arrays are rides and the third is the gameshow.
        return (samples[..rides].SelectMany(s => s).ToArray(), samples[rides..].SelectMany(s => s).ToArray());
    }

    /// <summary>
    /// Only formats: both rounds come in fully computed, and each game figure is printed beside its
    /// echo counterpart.
    /// </summary>
    private static void Report(int count, int servers, int parts, int messages, TimeSpan settle, Round game, Round echo)
    {
        // Counts 1,024 bytes to the KB, so 1,536 bytes print as "1.5".
        static string Kb(double bytes) => (bytes / 1024).ToString("F1", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"{count} users on {servers} server process(es), clients in {parts} process(es) from {parts * SourcesPerPart} loopback source addresses; beside {servers} bare echo process(es) with the same connections:");
        Console.WriteLine($"  held: {game.Held} signed-in lobby users ({game.Failures} failed); echo {echo.Held} connections ({echo.Failures} failed)");
        // Turns CPU seconds into milliseconds per user: 5 s for 1,000 held users print as 5.000
        // ms. The Max keeps a round in which nobody got in from dividing by zero.
        Console.WriteLine($"  fill (connect + guest sign-in + lobby join, 64 at a time per client process): {game.Fill.TotalSeconds:F2} s, server CPU {game.FillCpu:F2} s ({game.FillCpu * 1000 / Math.Max(1, game.Held):F3} ms per user); echo {echo.Fill.TotalSeconds:F2} s, CPU {echo.FillCpu:F2} s");
        Console.WriteLine($"  lobby join (multi_joinLobby -> roomJoined): p50 {LoadGenerator.Ms(game.Join.P50)} ms, p99 {LoadGenerator.Ms(game.Join.P99)} ms; echo round trip of the same frame: p50 {LoadGenerator.Ms(echo.Join.P50)} ms, p99 {LoadGenerator.Ms(echo.Join.P99)} ms");
        Console.WriteLine($"  memory per idle user over the empty server, {settle.TotalSeconds:0} s after the fill: managed {Kb(game.ManagedPerUser)} KB, resident {Kb(game.ResidentPerUser)} KB; echo per connection: managed {Kb(echo.ManagedPerUser)} KB, resident {Kb(echo.ResidentPerUser)} KB");
        Console.WriteLine($"  highscore request ({messages} per user, one after another, all users at once): p50 {LoadGenerator.Ms(game.Reply.P50)} ms, p99 {LoadGenerator.Ms(game.Reply.P99)} ms; echo p50 {LoadGenerator.Ms(echo.Reply.P50)} ms, p99 {LoadGenerator.Ms(echo.Reply.P99)} ms ({game.Reply.P99 / echo.Reply.P99:F2}x)");
        Console.WriteLine($"  replies: {game.RepliesPerSecond:F0}/s, {game.RepliesPerCore:F0} per server core (replies per server CPU second); echo {echo.RepliesPerSecond:F0}/s, {echo.RepliesPerCore:F0} per core");
    }

    /// <summary>
    /// Carries out one round against servers that are already answering. Each phase ends only when
    /// all client processes have reported, so the readings in between never mix filling with
    /// requests. The echo flag changes only what the clients are told to do.
    /// </summary>
    private static async Task<Round> MeasureAsync(Targets targets, int count, int parts, int messages, TimeSpan settle, bool echo)
    {
        // Taken before the first client starts, this is the empty state from which the memory per
        // user and the fill's CPU time are counted.
        var empty = await targets.StatsAsync();
        var clients = new List<Process>();
        try
        {
            for (var i = 0; i < parts; i++)
            {
                // Spreads the remainder over the first parts: 10 users in 3 parts become 4, 3 and
                // 3, which adds up to the count again.
                var share = count / parts + (i < count % parts ? 1 : 0);
                // Parts go round the servers in turn: three parts on two servers connect to 0, 1
                // and 0.
                var uri = targets.WebSocket(i % targets.Count);
                // The ranges of source addresses don't overlap: part 0 gets "2,4" and part 1 gets
                // "6,4", a first number and how many.
                clients.Add(StartSelf("load", "part", "--url", uri.ToString(), "--count", share.ToString(CultureInfo.InvariantCulture),
                    "--sources", $"{2 + i * SourcesPerPart},{SourcesPerPart}", echo ? "--echo" : "--game"));
            }
            var filled = await Task.WhenAll(clients.Select(c => ReadReportAsync(c, "@filled")));
            // Read before the settling time, so that the CPU used while idle is not charged to the
            // fill.
            var filledCpu = await targets.CpuAsync();
            // The last joins' batches to their shards go out within a flush interval; idle means after them. A longer
            // wait also lets Kestrel's block pool give back what it kept from the fill's peak.
            await Task.Delay(settle);
            var held = await targets.StatsAsync();
            // A fill report holds the seconds, then the failures, then one join time per entry.
            // The parts fill side by side, so the slowest one gives the duration, while failures
            // are summed.
            var fillSeconds = filled.Max(f => double.Parse(f[0], CultureInfo.InvariantCulture));
            var failures = filled.Sum(f => int.Parse(f[1], CultureInfo.InvariantCulture));
            var joins = filled.SelectMany(f => f.Skip(2)).Select(Seconds).ToArray();
            // Users who failed to get in are left out here, so they don't thin out the memory per
            // user.
            var users = count - failures;

            // Read without a collection: the forced collections of the memory figures are no part of the replies' cost.
            var repliesFrom = await targets.CpuAsync();
            // All parts get the command before any answer is awaited, so that their requests
            // overlap.
            foreach (var client in clients)
            {
                await client.StandardInput.WriteLineAsync("ext " + messages.ToString(CultureInfo.InvariantCulture));
                await client.StandardInput.FlushAsync();
            }
            var replied = await Task.WhenAll(clients.Select(c => ReadReportAsync(c, "@ext")));
            var repliesCpu = await targets.CpuAsync() - repliesFrom;
            // Unlike the fill report, this one has no failure count, so the samples begin right
            // after the seconds.
            var replies = replied.SelectMany(r => r.Skip(1)).Select(Seconds).ToArray();
            var elapsed = replied.Max(r => double.Parse(r[0], CultureInfo.InvariantCulture));

            // The guards cover a round without users, joins or replies. CPU time comes in steps of
            // a hundredth of a second and may read as no change, hence the tiny minimum. 100,000
            // replies for 4 CPU seconds give 25,000 per core.
            return new Round(
                users,
                failures,
                TimeSpan.FromSeconds(fillSeconds),
                filledCpu - empty.Cpu,
                joins.Length > 0 ? LoadGenerator.Percentiles(joins) : default,
                (held.Managed - empty.Managed) / (double)Math.Max(1, users),
                (held.Resident - empty.Resident) / (double)Math.Max(1, users),
                replies.Length > 0 ? LoadGenerator.Percentiles(replies) : default,
                replies.Length / elapsed,
                replies.Length / Math.Max(1e-9, repliesCpu));
        }
        finally
        {
            // Runs after a failure too, so no client process outlives the round. Each gets 60 s to
            // leave by itself before it is killed.
            foreach (var client in clients)
            {
                try
                {
                    // Writing to a process that has already ended throws an IOException, which is
                    // caught below so that the remaining clients are still told to quit.
                    await client.StandardInput.WriteLineAsync("quit");
                    await client.StandardInput.FlushAsync();
                    if (!client.WaitForExit(TimeSpan.FromSeconds(60)))
                    {
                        client.Kill();
                    }
                }
                catch (Exception e) when (e is IOException or InvalidOperationException)
                {
                }
                client.Dispose();
            }
        }
    }

    /// <summary>
    /// The children write times as seconds with a decimal point: "0.0015" is 1.5 ms.
    /// </summary>
    private static TimeSpan Seconds(string text) => TimeSpan.FromSeconds(double.Parse(text, CultureInfo.InvariantCulture));

    private static async Task<string[]> ReadReportAsync(Process process, string tag)
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line == tag || line.StartsWith(tag + " ", StringComparison.Ordinal))
            {
                return line[tag.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            }
        }
        // Reached only when the output has ended, which means that the child is gone and its
        // report will not come.
        throw new InvalidOperationException($"a client process ended before {tag}");
    }

    /// <summary>This tool again, as a child: the same program, other arguments.</summary>
    internal static Process StartSelf(params string[] args)
    {
        // Both streams are redirected because they carry the commands and reports. Standard error
        // is not, so a child's error messages appear on this console.
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // When the tool runs through the dotnet host, the process path names that host, which
        // needs the assembly as its first argument. A native executable gets the arguments
        // directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RemoteLoad).Assembly.Location);
        }
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Climbs from the tool's own folder to the one that holds the solution file and builds the
    /// path of the Release server from there. Outside such a tree the bare file name is returned.
    /// </summary>
    private static string DefaultServerDll()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Zentrova.slnx")))
            {
                return Path.Combine(folder.FullName, "src", "Zentrova.Server", "bin", "Release", "net10.0", "Zentrova.Server.dll");
            }
        }
        return "Zentrova.Server.dll";
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return and nothing
    /// holds the number after that, so callers start their server with it straight away.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int Number(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static string Option(string[] args, string name, string fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
    }

    /// <summary>
    /// One shape for game and echo rounds, so Report can set them side by side. Memory is in bytes
    /// per user, FillCpu in CPU seconds, and RepliesPerCore in replies per CPU second of the
    /// servers.
    /// </summary>
    private sealed record Round(
        int Held,
        int Failures,
        TimeSpan Fill,
        double FillCpu,
        (TimeSpan P50, TimeSpan P99) Join,
        double ManagedPerUser,
        double ResidentPerUser,
        (TimeSpan P50, TimeSpan P99) Reply,
        double RepliesPerSecond,
        double RepliesPerCore);

    /// <summary>
    /// Totals over all servers of a round: the first two in bytes, Cpu in seconds.
    /// </summary>
    internal readonly record struct Stats(long Managed, long Resident, double Cpu);

    /// <summary>The servers of a round: game servers or echoes, started here (and stopped with this) or given.</summary>
    private sealed class Targets : IAsyncDisposable
    {
        /// <summary>
        /// A null Process marks a server that was given by address: it is not stopped here, and its
        /// figures come over HTTP and not from /proc. A null Directory means there is nothing to
        /// delete.
        /// </summary>
        private readonly List<(Uri Base, string Path, Process? Process, string? Directory)> _servers = [];

        public int Count => _servers.Count;

        /// <summary>
        /// Turns the base address into the one for WebSockets. The trailing slash is cut because
        /// the path brings its own, so a base ending in "/" with "/rooms" doesn't get two.
        /// </summary>
        public Uri WebSocket(int index) =>
            new(_servers[index].Base.ToString().Replace("http://", "ws://", StringComparison.Ordinal).TrimEnd('/') + _servers[index].Path);

        /// <summary>
        /// Takes over addresses without starting or checking anything; the first request for
        /// statistics shows whether the servers answer.
        /// </summary>
        public static Targets Given(IEnumerable<Uri> urls)
        {
            var targets = new Targets();
            foreach (var url in urls)
            {
                targets._servers.Add((url, "/rooms", null, null));
            }
            return targets;
        }

        public static async Task<Targets> StartServersAsync(string dll, int count, int users, params string[] extra)
        {
            var targets = new Targets();
            for (var i = 0; i < count; i++)
            {
                var port = FreePort();
                // Serves as data and working directory alike, so servers running side by side
                // don't share files.
                var directory = Path.Combine(Path.GetTempPath(), "zentrova-load", Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(directory);
                var start = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                    WorkingDirectory = directory,
                };
                // Each server gets a lobby large enough for all users of the round and 100 more,
                // so an uneven spread can't fill it. The extra arguments come last, and for a
                // repeated key the command line configuration keeps the last value.
                foreach (var arg in new[]
                {
                    dll, "--urls", $"http://127.0.0.1:{port}",
                    "--Zentrova:GuestsPerAddress=0",
                    $"--Zentrova:DataDirectory={directory}",
                    $"--Zentrova:LobbyCapacity={users + 100}",
                    // The generator asks as fast as replies come; the flood limit is for players.
                    "--Zentrova:MessagesPerSecond=1000000",
                    "--Zentrova:MessageBurst=1000000",
                    "--Zentrova:SignInTimeout=00:10:00",
                    "--Logging:LogLevel:Default=Warning",
                }.Concat(extra))
                {
                    start.ArgumentList.Add(arg);
                }
                var process = Process.Start(start)!;
                // The output is read and dropped. If nobody read the pipe, it would fill up and
                // the server would block on its next write.
                process.OutputDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                targets._servers.Add((new Uri($"http://127.0.0.1:{port}/"), "/rooms", process, directory));
            }
            // Waits only after all processes have been started, so that they boot side by side.
            await targets.WaitUntilAnsweringAsync();
            return targets;
        }

        public static async Task<Targets> StartEchoesAsync(int count)
        {
            var targets = new Targets();
            for (var i = 0; i < count; i++)
            {
                var port = FreePort();
                var process = StartSelf("load", "echo-server", "--port", port.ToString(CultureInfo.InvariantCulture));
                targets._servers.Add((new Uri($"http://127.0.0.1:{port}/"), "/echo", process, null));
                // The echo reports itself once it listens; the check of its statistics address
                // afterwards is the same as for game servers.
                await ReadReportAsync(process, "@listening");
            }
            await targets.WaitUntilAnsweringAsync();
            return targets;
        }

        /// <summary>
        /// Asks each server for its statistics until one request succeeds. Failed connections are
        /// tolerated for 300 attempts, 100 ms apart, about 30 s; after that the exception filter no
        /// longer applies and the error goes to the caller.
        /// </summary>
        private async Task WaitUntilAnsweringAsync()
        {
            foreach (var server in _servers)
            {
                for (var attempt = 0; ; attempt++)
                {
                    try
                    {
                        using var answer = await Http.GetAsync(new Uri(server.Base, "stats"));
                        if (answer.IsSuccessStatusCode)
                        {
                            break;
                        }
                    }
                    catch (HttpRequestException) when (attempt < 300)
                    {
                    }
                    // A process that has already ended will not answer, so this stops the wait
                    // early with a clear message.
                    if (server.Process is { HasExited: true })
                    {
                        throw new InvalidOperationException("a server process ended at start");
                    }
                    await Task.Delay(100);
                }
            }
        }

        /// <summary>The servers' garbage collection pauses so far, summed.</summary>
        public async Task<TimeSpan> GcPausesAsync()
        {
            var seconds = 0.0;
            foreach (var server in _servers)
            {
                // A server whose answer lacks this value adds 0, so the sum still works.
                seconds += (double?)JsonNode.Parse(await Http.GetStringAsync(new Uri(server.Base, "stats")))!["gcPauseSeconds"] ?? 0;
            }
            return TimeSpan.FromSeconds(seconds);
        }

        /// <summary>CPU time summed over the servers, read without a collection.</summary>
        public async Task<double> CpuAsync()
        {
            double cpu = 0;
            foreach (var server in _servers)
            {
                // For processes started here the time is read from outside, which costs the server
                // nothing; a given server has to be asked.
                cpu += server.Process is { } process
                    ? ProcStatus.CpuSeconds(process.Id)
                    : (double)JsonNode.Parse(await Http.GetStringAsync(new Uri(server.Base, "stats")))!["cpuSeconds"]!;
            }
            return cpu;
        }

        /// <summary>Summed over the servers: managed heap after a collection, resident memory and CPU time.</summary>
        public async Task<Stats> StatsAsync()
        {
            long managed = 0, resident = 0;
            double cpu = 0;
            foreach (var server in _servers)
            {
                // The query asks for a collection first, so the managed figure shows live data and
                // not garbage waiting to be freed.
                var stats = JsonNode.Parse(await Http.GetStringAsync(new Uri(server.Base, "stats?collect=1")))!;
                managed += (long)stats["managedBytes"]!;
                if (server.Process is { } process)
                {
                    // Read after the answer has come, so the resident size is that after the
                    // collection too.
                    resident += ProcStatus.ResidentBytes(process.Id);
                    cpu += ProcStatus.CpuSeconds(process.Id);
                }
                else
                {
                    resident += (long)stats["workingSet"]!;
                    cpu += (double)stats["cpuSeconds"]!;
                }
            }
            return new Stats(managed, resident, cpu);
        }

        /// <summary>
        /// Stops what was started here and leaves given servers running.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            foreach (var (_, _, process, directory) in _servers)
            {
                if (process is not null)
                {
                    if (!process.HasExited)
                    {
                        process.Kill(entireProcessTree: true);
                        // Killing only requests the end. Waiting for it makes sure that the
                        // process no longer writes to the directory deleted below.
                        await process.WaitForExitAsync();
                    }
                    process.Dispose();
                }
                if (directory is not null)
                {
                    try
                    {
                        Directory.Delete(directory, recursive: true);
                    }
                    catch (IOException)
                    {
                    }
                }
            }
            // With the list empty, a second call does nothing, which RunAsync and RidesAsync need
            // because they dispose explicitly and through await using.
            _servers.Clear();
        }
    }
}

/// <summary>What /proc tells of another process: resident memory and CPU time.</summary>
internal static class ProcStatus
{
    public static long ResidentBytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // The kernel gives the value in kB after a six-character label: "VmRSS: 12345 kB"
                // becomes 12345 * 1024 = 12,641,280 bytes.
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }
        // A process without this line, such as one that has ended but not been reaped, counts as
        // 0.
        return 0;
    }

    /// <summary>User + system time; the fields after the command name, which may hold blanks, in clock ticks (100 a second).</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // Cuts after the last closing bracket, as the name may contain brackets itself. What
        // remains starts with the process state, the third field of the line, so indexes 11 and 12
        // are fields 14 and 15, user and system time. 250 and 50 ticks give 3.0 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
