using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;
using Zentrova.Server;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// Many rides at once: each driver (an account with a taxi, on the real client library) opens a ride and starts
/// it alone, bots fill the seats, and the driver answers each question after the bots; the time from its
/// "answer" to the "results" is the server's turn-around with every other ride running beside it.
/// The ride's pauses are shortened so a run takes seconds; nothing else of the rules changes.
/// </summary>
public static class RideLoad
{
    private const string Password = "benchPW1";
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan BotsDone = TimeSpan.FromMilliseconds(150);

    /// <summary>The server settings that shorten a ride's pauses, as command-line options of a server process.</summary>
    internal static readonly string[] ServerArguments =
    [
        "--Zentrova:Ride:BotsWhenAlone=true",
        "--Zentrova:Ride:BotMinimumDelay=00:00:00",
        "--Zentrova:Ride:BotMaximumDelay=00:00:00.075",
        "--Zentrova:Ride:BotPhraseChance=0",
        "--Zentrova:Ride:IntroTime=00:00:05",
        "--Zentrova:Ride:ResultsPause=00:00:00.1",
        "--Zentrova:Ride:StationPause=00:00:00.1",
    ];

    /// <summary>
    /// That many guest drivers, each in a ride of its own with bots, against a server in another process (started
    /// with <see cref="ServerArguments"/>); the answer -> results samples of all.
    /// </summary>
    internal static async Task<TimeSpan[]> RunGuestsAsync(string host, int port, int rides, int questions)
    {
        var drivers = Enumerable.Range(0, rides).Select(_ => new Driver(null, 0)).ToArray();
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(drivers.Select(async d =>
        {
            await gate.WaitAsync();
            try
            {
                await d.OpenRideAsync(host, port);
            }
            finally
            {
                gate.Release();
            }
        }));
        var samples = await Task.WhenAll(drivers.Select(d => d.RideAsync(questions)));
        foreach (var driver in drivers)
        {
            await driver.DisposeAsync();
        }
        return samples.SelectMany(s => s).ToArray();
    }

    public static async Task<int> RunAsync(int rides, int questions)
    {
        var directory = Path.Combine(Path.GetTempPath(), "zentrova-load", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions
        {
            DataDirectory = directory,
            LobbyCapacity = rides + 10,
            MessagesPerSecond = 10_000,
            MessageBurst = 10_000,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        options.Ride.BotsWhenAlone = true;
        options.Ride.BotMinimumDelay = TimeSpan.Zero;
        options.Ride.BotMaximumDelay = BotsDone / 2;
        options.Ride.BotPhraseChance = 0;
        options.Ride.IntroTime = TimeSpan.FromSeconds(5);
        options.Ride.ResultsPause = TimeSpan.FromMilliseconds(100);
        options.Ride.StationPause = TimeSpan.FromMilliseconds(100);
        await using var server = await ZentrovaServerHost.StartAsync(options);

        var drivers = new List<Driver>();
        for (var i = 0; i < rides; i++)
        {
            var account = await server.Accounts.CreateAsync($"loaddriver{i}", Password);
            await server.Accounts.UpdateProgressAsync(account with { CabStatus = 1 });
            drivers.Add(new Driver(account.Name, account.Id));
        }

        using var gate = new SemaphoreSlim(32);
        var setUp = Stopwatch.StartNew();
        await Task.WhenAll(drivers.Select(async d =>
        {
            await gate.WaitAsync();
            try
            {
                await d.OpenRideAsync(server.Host, server.Port);
            }
            finally
            {
                gate.Release();
            }
        }));
        setUp.Stop();

        var started = Stopwatch.GetTimestamp();
        var samples = await Task.WhenAll(drivers.Select(d => d.RideAsync(questions)));
        var elapsed = Stopwatch.GetElapsedTime(started);
        var all = samples.SelectMany(s => s).ToArray();
        var (p50, p99) = LoadGenerator.Percentiles(all);

        Console.WriteLine();
        Console.WriteLine($"{rides} rides at once, a driver and 3 bots each, {questions} questions ({all.Length} answers):");
        Console.WriteLine($"  sign-in + open + start of all rides: {setUp.Elapsed.TotalSeconds:F2} s; rides: {elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"  answer -> results: p50 {LoadGenerator.Ms(p50)} ms, p99 {LoadGenerator.Ms(p99)} ms");

        foreach (var driver in drivers)
        {
            await driver.DisposeAsync();
        }
        await server.DisposeAsync();
        try
        {
            Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>One driver on the real client library; replies arrive in a channel and are taken in order.</summary>
    internal sealed class Driver(string? name, int accountId) : IAsyncDisposable
    {
        private readonly RoomClient _client = new();
        private readonly Channel<JsonObject> _replies = Channel.CreateUnbounded<JsonObject>();
        private readonly Channel<string> _keys = Channel.CreateUnbounded<string>();
        private readonly TaskCompletionSource<Room> _ride = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task OpenRideAsync(string host, int port)
        {
            var connected = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            _client.ConnectionResult += (ok, error) => connected.TrySetResult((ok, error));
            _client.RandomKeyReceived += key => _keys.Writer.TryWrite(key);
            _client.ExtensionResponse += (data, _) =>
            {
                if (data is JsonObject reply)
                {
                    _replies.Writer.TryWrite(reply);
                }
            };
            _client.RoomJoined += room =>
            {
                if (room.IsGame)
                {
                    _ride.TrySetResult(room);
                }
            };
            _client.Connect(host, port);
            var (success, error) = await connected.Task.WaitAsync(ReplyTimeout);
            if (!success)
            {
                throw new InvalidOperationException("connection failed: " + error);
            }
            string ownId;
            if (name is null)
            {
                // A guest rents a taxi for the visit, so it opens its ride under its own name.
                _client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
                ownId = (string?)(await NextAsync("logOK"))["name"] ?? throw new InvalidOperationException("a guest without a name");
            }
            else
            {
                _client.RequestRandomKey();
                var key = await _keys.Reader.ReadAsync().AsTask().WaitAsync(ReplyTimeout);
                _client.Login("AppZentrova", name, SignInDigest.Compute(key, SignInDigest.PreparePassword(Password)));
                await NextAsync("login_res");
                ownId = accountId.ToString(CultureInfo.InvariantCulture);
            }
            _client.SendExtensionMessage("ExtManager", "multi_join", new Dictionary<string, object?>
            {
                ["name"] = "apptrivia",
                ["type"] = "cab",
                ["nameExtended"] = ownId,
            });
            await _ride.Task.WaitAsync(ReplyTimeout);
            _client.SendExtensionMessage("extZentrova", "start", new Dictionary<string, object?> { ["type"] = "cab" });
            await NextAsync("startIntro");
        }

        public async Task<TimeSpan[]> RideAsync(int questions)
        {
            var samples = new List<TimeSpan>(questions);
            _client.SendExtensionMessage("extZentrova", "ready", new Dictionary<string, object?>());
            for (var i = 0; i < questions; i++)
            {
                if ((string?)(await NextAsync("turn", "status"))["_cmd"] != "turn")
                {
                    break; // the ride ended (out of fuel) before the questions were done
                }
                // The bots have answered by now, so the driver's answer is the one that closes the question.
                await Task.Delay(BotsDone);
                var start = Stopwatch.GetTimestamp();
                _client.SendExtensionMessage("extZentrova", "answer", new Dictionary<string, object?> { ["num"] = 1 + i % 4 });
                await NextAsync("results");
                samples.Add(Stopwatch.GetElapsedTime(start));
            }
            _client.SendExtensionMessage("extZentrova", "end", new Dictionary<string, object?>());
            return samples.ToArray();
        }

        private async Task<JsonObject> NextAsync(params string[] commands)
        {
            using var timeout = new CancellationTokenSource(ReplyTimeout);
            while (true)
            {
                var reply = await _replies.Reader.ReadAsync(timeout.Token);
                if (commands.Contains((string?)reply["_cmd"]))
                {
                    return reply;
                }
            }
        }

        public ValueTask DisposeAsync() => _client.DisposeAsync();
    }
}
