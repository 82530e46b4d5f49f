/*
 * Drives one complete fuzz run from command line to printed report. RunAsync starts the server,
 * measures two chatting players alone, then lets groups of hostile senders spend their shares of
 * the frame budget while the chat goes on. Three cancellation sources end the attack, the idle
 * connections and the chat separately and in that order, so each phase gets its own latency and
 * memory figures. The counters and targets objects are shared with the senders, and the targets
 * must be filled before the senders start. The small helpers below parse options, locate the
 * server and format numbers.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zentrova.Benchmarks.Fuzz;

/// <summary>
/// fuzz [--frames 1000000] [--seed 1] [--websockets 24] [--tunnels 8] [--slow-readers 10] [--silent-tunnels 2]
/// [--idle 200] [--idle-seconds 150] [--lobby-guests 100] [--baseline 300] [--settle 20] [--max-minutes 9] [--keep-rate-limit] [--server-dll PATH]:
/// starts the real server in its own process on loopback, puts two well-behaved players in the lobby chatting,
/// measures their chat round trip, then sends a bounded number of hostile frames of every kind over both
/// transports while they go on chatting, and prints what the server made of it.
/// </summary>
public static class FuzzRun
{
    // Shares of the frame budget for the dedicated senders; the general senders take the rest.
    private const double SlowReaderShare = 0.10;
    private const double SilentTunnelShare = 0.01;
    private const double RegistrationShare = 0.01;
    /// <summary>
    /// With the default 1,000,000 frames the shares give 100,000 to slow readers, 10,000 each to
    /// silent tunnels and registration, and 150,000 to tunnels, which leaves 730,000 for the
    /// WebSocket senders. The four shares must add up to less than 1, or nothing remains for those.
    /// </summary>
    private const double TunnelShare = 0.15;

    public static async Task<int> RunAsync(string[] args)
    {
        // Digits only: "1,000,000" with separators throws a FormatException, as any malformed
        // number does in these options.
        var frames = long.Parse(Option(args, "--frames", "1000000"), CultureInfo.InvariantCulture);
        var seed = Int(args, "--seed", 1);
        var webSockets = Int(args, "--websockets", 24);
        var tunnels = Int(args, "--tunnels", 8);
        var slowReaders = Int(args, "--slow-readers", 10);
        var silentTunnels = Int(args, "--silent-tunnels", 2);
        var idle = Int(args, "--idle", 200);
        var crowd = Int(args, "--lobby-guests", 100);
        var idleHold = TimeSpan.FromSeconds(Int(args, "--idle-seconds", 150));
        var baseline = Int(args, "--baseline", 300);
        var settle = TimeSpan.FromSeconds(Int(args, "--settle", 20));
        var maxAttack = TimeSpan.FromMinutes(Int(args, "--max-minutes", 9));
        var keepRateLimit = Array.IndexOf(args, "--keep-rate-limit") >= 0;
        // Raises the pool's floor so the many tasks started below get threads at once. Otherwise
        // the pool adds threads gradually, and that wait would show up in the players' round
        // trips. A 4-core machine gets 64, a 32-core one 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        // An empty --server-dll value counts as not given and leads to the search.
        var serverDll = Option(args, "--server-dll", "") is { Length: > 0 } given ? given : FindServerDll();
        // A new GUID per run keeps the server from finding data left by an earlier run.
        var data = Path.Combine(Path.GetTempPath(), "zentrova-fuzz", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var settings = new List<string>
        {
            // The players chat faster than a person types; 400 lines in 10 s stays above them and still silences a flood.
            "--Zentrova:Chat:FloodLines=400",
            // Bots and countdowns would only add noise to the figures.
            "--Zentrova:Ride:BotsWhenAlone=false",
        };
        if (!keepRateLimit)
        {
            // Without this almost every hostile frame is dropped by the token bucket before it is decoded.
            settings.AddRange(["--Zentrova:MessagesPerSecond=1000000", "--Zentrova:MessageBurst=1000000",
                "--Zentrova:RegistrationBurst=1000000", "--Zentrova:RegistrationsPerMinute=100000000",
                // Every sender comes from loopback: as if from many addresses, so that frames after sign-in are tried.
                "--Zentrova:GuestsPerAddress=1000"]);
        }

        Console.WriteLine($"fuzz: {frames:N0} hostile frames, seed {seed}, server {serverDll}");
        // Disposal runs in reverse order of declaration, so the players and the HTTP client are
        // disposed before the server, even when something below throws.
        await using var server = await ServerProcess.StartAsync(serverDll, data, settings);
        Console.WriteLine($"server pid {server.Id} on 127.0.0.1:{server.Port}{(keepRateLimit ? "" : " (frame and registration rate limits raised so frames reach the decoder)")}");

        var counters = new FuzzCounters();
        var targets = new FuzzTargets { CensoredWord = FirstCensoredWord() };
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };

        await using var players = new ChattingPlayers();
        await players.SignInAsync("127.0.0.1", server.Port);
        // Has to happen before the senders start: frames are built from this shared object, and
        // until now it holds only its defaults.
        targets.LobbyRoomId = players.LobbyRoomId;
        targets.PlayerNames = players.Names;
        Console.WriteLine($"players {string.Join(", ", players.Names)} in the lobby (room {players.LobbyRoomId})");

        // Gives the work of starting up and signing in time to die down before the first memory
        // sample.
        await Task.Delay(TimeSpan.FromSeconds(2));
        var rssBefore = server.SampleRss();
        // The log counts are running totals, so the reports subtract this pair to show only what
        // came after it.
        var logBefore = (server.LogLines, server.LogBytes);
        var pause = TimeSpan.FromMilliseconds(60);
        // Awaited to its end before any hostile connection opens, so the "before" figures hold the
        // players' own load alone.
        await players.ChatAsync(baseline, pause, CancellationToken.None);
        Console.WriteLine($"baseline: {players.SampleCount("before")} chat round trips, p50 {Ms(players.P50("before"))} ms, p99 {Ms(players.P99("before"))} ms; server VmRSS {Mib(rssBefore)}");

        // The attack.
        players.Phase = "during";
        using var stopChat = new CancellationTokenSource();
        // Not awaited here: the count is practically endless, and the chat runs through the
        // following phases until stopChat is cancelled.
        var chatting = players.ChatAsync(int.MaxValue, pause, stopChat.Token);
        // The time limit starts counting at this line, slightly before the first sender runs.
        using var stopAttack = new CancellationTokenSource(maxAttack);
        using var stopIdle = new CancellationTokenSource();
        var senders = new HostileSenders(server.Port, seed, counters, targets, http);
        // The casts round down and the general budget takes the remainder, so the five budgets add
        // up to exactly the requested frames. For 150 frames: 15 slow, 1 silent, 1 registration,
        // 22 tunnel and 111 general.
        var slowFrames = (long)(frames * SlowReaderShare);
        var silentFrames = (long)(frames * SilentTunnelShare);
        var registrationFrames = (long)(frames * RegistrationShare);
        // Without tunnel senders nobody would spend this share, so it becomes zero and the frames
        // fall to the general budget.
        var tunnelFrames = tunnels > 0 ? (long)(frames * TunnelShare) : 0;
        var general = new FrameBudget(frames - slowFrames - silentFrames - registrationFrames - tunnelFrames);
        var tunnelled = new FrameBudget(tunnelFrames);
        var slow = new FrameBudget(slowFrames);
        var silent = new FrameBudget(silentFrames);
        var registration = new FrameBudget(registrationFrames);
        // Idle connections and the crowd hang on stopIdle rather than stopAttack, because they
        // have to outlast the attack. Integer division turns the default 200 into 50 for each of
        // the two quarter arguments.
        var idleTask = senders.IdleAsync(idle, idle / 4, idle / 4, stopIdle.Token);
        var crowdTask = senders.CrowdAsync(crowd, stopIdle.Token);
        var tasks = new List<Task>();
        // All senders of a group draw on the same budget object, so the budget bounds the group,
        // and more senders do not mean more frames.
        tasks.AddRange(Enumerable.Range(0, webSockets).Select(i => Task.Run(() => senders.WebSocketSenderAsync(i, general, stopAttack.Token))));
        tasks.AddRange(Enumerable.Range(0, tunnels).Select(i => Task.Run(() => senders.TunnelSenderAsync(i, tunnelled, stopAttack.Token))));
        tasks.AddRange(Enumerable.Range(0, slowReaders).Select(_ => Task.Run(() => senders.SlowReaderAsync(slow, stopAttack.Token))));
        tasks.AddRange(Enumerable.Range(0, silentTunnels).Select(_ => Task.Run(() => senders.SilentTunnelAsync(silent, stopAttack.Token))));
        tasks.AddRange(Enumerable.Range(0, 2).Select(i => Task.Run(() => senders.RegistrationAsync(i, registration, stopAttack.Token))));

        var clock = Stopwatch.StartNew();
        var attack = Task.WhenAll(tasks);
        var nextReport = 100_000L;
        while (!attack.IsCompleted)
        {
            // Wakes every 250 ms, or at once when the last sender ends. WhenAny does not rethrow,
            // and a faulted attack also counts as completed, so the report is printed in that case
            // too.
            await Task.WhenAny(attack, Task.Delay(250));
            server.SampleRss();
            if (counters.HostileFrames >= nextReport || attack.IsCompleted)
            {
                // The next multiple of 100,000 above the current count: 349,000 gives 400,000. A
                // burst that passes several marks between two wake-ups therefore prints one line,
                // not several.
                nextReport = (counters.HostileFrames / 100_000 + 1) * 100_000;
                Console.WriteLine($"  {clock.Elapsed.TotalSeconds,4:F0} s, {counters.HostileFrames,9:N0} hostile frames: server VmRSS {Mib(server.SampleRss())}, "
                    + $"log lines {server.LogLines - logBefore.LogLines:N0}, errors {server.Errors + server.Critical:N0}, unhandled {server.UnhandledExceptions:N0}, "
                    + $"closed by server {counters.ClosedByServer:N0}, chat p99 {Ms(players.P99("during"))} ms ({players.SampleCount("during")}), players lost {players.ConnectionsLost}");
            }
            if (server.HasExited)
            {
                Console.WriteLine("the server exited");
                // Cancels instead of leaving the loop, so it still waits until the senders have
                // stopped before the figures are taken.
                await stopAttack.CancelAsync();
            }
        }
        var attackTime = clock.Elapsed;
        // This sample and the percentiles below are taken before the phase changes, while the idle
        // connections are still open. The names passed to P50, P99 and SampleCount must match the
        // strings assigned to Phase.
        var rssAtEnd = server.SampleRss();
        var duringP99 = players.P99("during");
        var duringP50 = players.P50("during");
        var duringCount = players.SampleCount("during");

        // The idle connections stay open long enough to show whether the server ever closes them.
        players.Phase = "idle only";
        // The clock has been running since the attack began, so the hold includes the attack: with
        // the default 150 s, an attack of 100 s adds 50 s here, and one of 160 s adds none.
        while (clock.Elapsed < idleHold && !server.HasExited)
        {
            await Task.Delay(250);
            server.SampleRss();
        }
        // Cancel first, then await: the two tasks below hold their connections until this token
        // fires.
        await stopIdle.CancelAsync();
        var idleReport = await idleTask;
        await crowdTask;

        // Hostile connections are closed; the players go on chatting while the server settles.
        players.Phase = "after";
        await Task.Delay(settle);
        var rssAfter = server.SampleRss();
        await stopChat.CancelAsync();
        // Awaited before the report, so no chat sample is still being added while the percentiles
        // are read.
        await chatting;
        var rssPeak = server.PeakRss;

        Console.WriteLine();
        // The divisor is at least one second, so a very short run does not print an inflated rate.
        Console.WriteLine($"hostile frames sent: {counters.HostileFrames:N0} in {attackTime.TotalSeconds:F0} s ({counters.HostileFrames / Math.Max(1, attackTime.TotalSeconds):N0}/s),"
            + $" besides {counters.Frames - counters.HostileFrames:N0} well-formed sign-ins and lobby joins and a getRandomKey after every {HostileSenders.SyncEvery} over WebSocket"
            + (stopAttack.IsCancellationRequested && general.Left + tunnelled.Left > 0 ? $", stopped at the time limit with {general.Left + tunnelled.Left + slow.Left + silent.Left + registration.Left:N0} left" : ""));
        foreach (var (transport, count) in counters.FramesByTransport)
        {
            Console.WriteLine($"  over {transport}: {count:N0}");
        }
        foreach (var (kind, count) in counters.FramesByKind)
        {
            Console.WriteLine($"  {kind,-16} {count,9:N0}");
        }
        Console.WriteLine($"hostile connections opened: {counters.Opened:N0} (failed to open: {counters.FailedOpens:N0}); ended by the server: {counters.ClosedByServer:N0}");
        foreach (var (how, count) in counters.Closures)
        {
            Console.WriteLine($"  {how}: {count:N0}");
        }
        Console.WriteLine("sessions closed, as the server's log gives the reason:");
        foreach (var (reason, count) in server.CloseReasons)
        {
            Console.WriteLine($"  {reason}: {count:N0}");
        }
        Console.WriteLine("answers the hostile senders got (top 25):");
        foreach (var (what, count) in counters.Answers.Take(25))
        {
            Console.WriteLine($"  {what}: {count:N0}");
        }
        PrintIdle(idleReport);
        Console.WriteLine($"server log during the run: {server.LogLines - logBefore.LogLines:N0} lines, {Mib(server.LogBytes - logBefore.LogBytes)}; warnings {server.Warnings:N0}");
        foreach (var (message, count) in server.WarningsByMessage.Take(10))
        {
            Console.WriteLine($"  {count,8:N0} x {message}");
        }
        Console.WriteLine($"server exceptions: {server.Errors:N0} error lines, {server.Critical:N0} critical, {server.UnhandledExceptions:N0} unhandled exceptions"
            + $", {counters.AnswerCount("tunnel send 500")} tunnel answers of 500{(server.HasExited ? "; THE SERVER EXITED" : "")}");
        foreach (var (message, count) in server.ErrorsByMessage.Take(12))
        {
            Console.WriteLine($"  {count,8:N0} x {message}");
        }
        Console.WriteLine($"well-behaved players dropped: {players.ConnectionsLost} connections lost, {players.Unanswered} chat lines never answered (within 10 s)");
        Console.WriteLine($"the players were shown {players.UnsafeLines:N0} chat lines holding what the text rule removes (controls, line breaks, bidi controls) and were sent {players.Invitations:N0} invitations");
        Console.WriteLine($"server memory (VmRSS): before {Mib(rssBefore)}, peak {Mib(rssPeak)}, at the end of the attack {Mib(rssAtEnd)}, after {settle.TotalSeconds:F0} s with the hostile connections closed {Mib(rssAfter)}");
        var before = players.P99("before");
        Console.WriteLine($"players' chat round trip: before p50 {Ms(players.P50("before"))} / p99 {Ms(before)} ms ({players.SampleCount("before")}), "
            + $"during p50 {Ms(duringP50)} / p99 {Ms(duringP99)} ms ({duringCount}), idle connections only p99 {Ms(players.P99("idle only"))} ms ({players.SampleCount("idle only")}), after p99 {Ms(players.P99("after"))} ms ({players.SampleCount("after")})");
        // A ratio needs samples from both phases and a baseline above zero; otherwise the verdict
        // is left out. Example: 12 ms before and 48 ms during give 4.0x and "ok", while 72 ms
        // gives 6.0x and "OVER".
        if (before is { } b && duringP99 is { } d && b > TimeSpan.Zero)
        {
            var ratio = d / b;
            Console.WriteLine($"p99 during / before: {ratio:F1}x (goal: within 5x) {(ratio <= 5 ? "ok" : "OVER")}");
        }

        // Clean-up is best effort: the server is disposed only when this method returns, so it may
        // still hold files here, and a leftover temp folder must not spoil a finished run.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        // The exit code does not reflect the verdict: a missed latency goal or a server that
        // exited appears only in the printed text.
        return 0;
    }

    private static void PrintIdle(IdleReport idle)
    {
        string Of(string kind, int total)
        {
            // Sorted ascending because the first and the middle element are read below. For an
            // even count the median is the upper of the two middle values: with four closures, the
            // third.
            var closed = idle.Closed.Where(c => c.Kind == kind).Select(c => c.After.TotalSeconds).Order().ToArray();
            return closed.Length == 0
                ? $"{kind} 0 of {total} closed"
                : $"{kind} {closed.Length} of {total} closed (first after {closed[0]:F0} s, median {closed[closed.Length / 2]:F0} s)";
        }
        Console.WriteLine($"idle connections that never signed in, held {idle.Held.TotalSeconds:F0} s: {Of("websocket", idle.WebSockets)}; {Of("tcp", idle.Tcp)}; tunnel {idle.TunnelsClosed} of {idle.Tunnels} ended by the end");
    }

    /// <summary>The server built beside this program's configuration, found from the repository root.</summary>
    private static string FindServerDll()
    {
        // Separators on both sides make this match a whole folder name, so a path with
        // "DebugTools" in it still counts as Release.
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
        // Climbs from the program's own folder to the drive root; Parent is null there, which ends
        // the loop.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Zentrova.slnx")))
            {
                var dll = Path.Combine(directory.FullName, "src", "Zentrova.Server", "bin", configuration, "net10.0", "Zentrova.Server.dll");
                if (File.Exists(dll))
                {
                    return dll;
                }
                // The nearest solution file settles the search: with no build beneath it, the run
                // stops here and reports the expected path instead of climbing further.
                throw new FileNotFoundException("build the server first (dotnet build -c " + configuration + ")", dll);
            }
        }
        throw new DirectoryNotFoundException("not inside the repository; pass --server-dll");
    }

    /// <summary>
    /// Climbs the same way but looks for the word list itself. Blank lines and lines starting with
    /// # are skipped. The fixed word is used when no list is found or it holds no usable line, so
    /// the split-word frames have something to split.
    /// </summary>
    private static string FirstCensoredWord()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var list = Path.Combine(directory.FullName, "src", "Zentrova.Server", "Content", "censored-words.txt");
            if (File.Exists(list))
            {
                // FirstOrDefault gives back the line as read, so it is trimmed again.
                return File.ReadLines(list).FirstOrDefault(l => l.Trim() is { Length: > 0 } w && !w.StartsWith('#'))?.Trim() ?? "מילה";
            }
        }
        return "מילה";
    }

    /// <summary>
    /// A percentile without samples is null and prints as a dash.
    /// </summary>
    private static string Ms(TimeSpan? span) => span is { } s ? s.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// The divisor is a double, so fractions survive: 1,572,864 bytes print as "1.5 MiB".
    /// </summary>
    private static string Mib(long bytes) => (bytes / (1024.0 * 1024)).ToString("F1", CultureInfo.InvariantCulture) + " MiB";

    /// <summary>
    /// The fallback takes the same path through text as a given value, so one parse serves both.
    /// </summary>
    private static int Int(string[] args, string name, int fallback) => int.Parse(Option(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    private static string Option(string[] args, string name, string fallback)
    {
        // The first occurrence wins. A name at the very end has no value and yields the fallback.
        // The next argument is taken as it stands, so "--seed --idle" returns "--idle", which Int
        // then fails to parse.
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
    }
}
