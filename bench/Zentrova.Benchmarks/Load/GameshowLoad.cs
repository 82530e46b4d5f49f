/*
 * Runs many gameshows in parallel against a server in the same process and prints percentiles of
 * the time from answer to results. RunAsync shortens the rules' waits, creates one account per
 * show, lets each Contestant sign in and open its show, and starts PlayAsync only when all are
 * open. A contestant's client events feed channels, and its methods take the replies from them in
 * the order the protocol sends them. OpenGameshowAsync must therefore finish before PlayAsync. The
 * contestants also share the server's own question bank, which is how they know the right answers.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;
using Zentrova.Server;
using Zentrova.Server.Content;

namespace Zentrova.Benchmarks.Load;

/// <summary>
/// Many gameshows at once: each contestant (an account on the real client library) opens a gameshow, bots fill
/// the other seven seats of its stage, and every round the contestant answers right after the bots; the time from
/// its "answer" to the "results" is the server's turn-around with every other gameshow running beside it. Bots are
/// always right, so every show keeps its eight contestants for all its rounds; the waits are shortened so a run
/// takes seconds, and nothing else of the rules changes.
/// </summary>
public static class GameshowLoad
{
    private const string Password = "benchPW1";
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// How long a contestant holds back its answer. Bot delays are capped at half of this, 75 ms,
    /// which leaves another 75 ms for the bots' answers to be handled.
    /// </summary>
    private static readonly TimeSpan BotsDone = TimeSpan.FromMilliseconds(150);

    public static async Task<int> RunAsync(int gameshows, int rounds)
    {
        var directory = Path.Combine(Path.GetTempPath(), "zentrova-load", Guid.NewGuid().ToString("N"));
        // The lobby has to hold every contestant at once, with ten places over, and the message
        // limits are set well above what a contestant sends.
        var options = new ServerOptions
        {
            DataDirectory = directory,
            LobbyCapacity = gameshows + 10,
            MessagesPerSecond = 10_000,
            MessageBurst = 10_000,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        var show = options.Gameshow;
        show.BotsAfter = TimeSpan.FromMilliseconds(200);
        show.FullStageSeconds = 1;
        show.BotAccuracy = 1;
        // Bots answer between 0 and 75 ms into a round, ahead of the contestant's 150 ms.
        show.BotMinimumDelay = TimeSpan.Zero;
        show.BotMaximumDelay = BotsDone / 2;
        show.BotChatChance = 0;
        show.IntroTime = TimeSpan.FromMilliseconds(500);
        show.ReadyTime = TimeSpan.FromSeconds(5);
        show.ResultsPause = TimeSpan.FromMilliseconds(100);
        // One more than is played, so the limit is not reached by the last measured round: for 5
        // rounds it is 6.
        show.MaxRounds = rounds + 1;
        await using var server = await ZentrovaServerHost.StartAsync(options);
        var bank = server.Services.GetRequiredService<QuestionBank>();

        var contestants = new List<Contestant>();
        for (var i = 0; i < gameshows; i++)
        {
            var account = await server.Accounts.CreateAsync($"loadshow{i}", Password);
            // Saved before the contestant signs in. The with expression makes a changed copy, and
            // the Name and Id used below are the same in both.
            await server.Accounts.UpdateProgressAsync(account with { CabStatus = 1 });
            contestants.Add(new Contestant(account.Name, account.Id, bank));
        }

        // At most 32 contestants are opening at a time. A slot is held until the show's startIntro
        // arrives, so the set-up time includes waiting for bots and for a free slot.
        using var gate = new SemaphoreSlim(32);
        var setUp = Stopwatch.StartNew();
        await Task.WhenAll(contestants.Select(async c =>
        {
            await gate.WaitAsync();
            try
            {
                await c.OpenGameshowAsync(server.Host, server.Port);
            }
            finally
            {
                gate.Release();
            }
        }));
        setUp.Stop();

        var started = Stopwatch.GetTimestamp();
        // All shows play together here. What an early show sent while others were still opening is
        // waiting in its contestant's channel.
        var samples = await Task.WhenAll(contestants.Select(c => c.PlayAsync(rounds)));
        // Wall time of the slowest contestant, including the deliberate pauses: 10 rounds hold at
        // least 1.5 s of waiting for bots.
        var elapsed = Stopwatch.GetElapsedTime(started);
        // A show that stops early gives fewer samples, so the printed number of answers can be
        // below gameshows times rounds.
        var all = samples.SelectMany(s => s).ToArray();
        var (p50, p99) = LoadGenerator.Percentiles(all);

        Console.WriteLine();
        Console.WriteLine($"{gameshows} gameshows at once, a contestant and 7 bots on each stage, {rounds} rounds ({all.Length} answers):");
        Console.WriteLine($"  sign-in + open + bots + countdown of all shows: {setUp.Elapsed.TotalSeconds:F2} s; rounds: {elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"  answer -> results: p50 {LoadGenerator.Ms(p50)} ms, p99 {LoadGenerator.Ms(p99)} ms");

        foreach (var contestant in contestants)
        {
            await contestant.DisposeAsync();
        }
        // Disposed here so that the server is down before its directory is deleted. The await
        // using covers the exception paths and disposes once more at the end, so a second call has
        // to be harmless.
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

    /// <summary>One contestant on the real client library; replies arrive in a channel and are taken in order.</summary>
    private sealed class Contestant(string name, int accountId, QuestionBank bank) : IAsyncDisposable
    {
        private readonly RoomClient _client = new();
        private readonly Channel<JsonObject> _replies = Channel.CreateUnbounded<JsonObject>();
        private readonly Channel<string> _keys = Channel.CreateUnbounded<string>();
        /// <summary>
        /// Completed by the first game room joined. Its continuations run asynchronously, so the
        /// waiting code does not go on inside the client's event handler.
        /// </summary>
        private readonly TaskCompletionSource<Room> _stage = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task OpenGameshowAsync(string host, int port)
        {
            var connected = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);
            // All handlers are attached before Connect, or an early event could be lost.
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
                // The lobby is a room too; only a game room means the stage is open.
                if (room.IsGame)
                {
                    _stage.TrySetResult(room);
                }
            };
            _client.Connect(host, port);
            var (success, error) = await connected.Task.WaitAsync(ReplyTimeout);
            if (!success)
            {
                throw new InvalidOperationException("connection failed: " + error);
            }
            _client.RequestRandomKey();
            var key = await _keys.Reader.ReadAsync().AsTask().WaitAsync(ReplyTimeout);
            _client.Login("AppZentrova", name, SignInDigest.Compute(key, SignInDigest.PreparePassword(Password)));
            await NextAsync("login_res");
            // The show is opened under the account's id, written as a string, not under its name.
            _client.SendExtensionMessage("ExtManager", "multi_join", new Dictionary<string, object?>
            {
                ["name"] = "apptrivia",
                ["type"] = "gameshow",
                ["nameExtended"] = accountId.ToString(CultureInfo.InvariantCulture),
            });
            // The join and the startIntro come by separate routes, an event and the channel. If
            // startIntro is first, it stays queued until the next line takes it.
            await _stage.Task.WaitAsync(ReplyTimeout);
            await NextAsync("startIntro");
        }

        /// <summary>
        /// Plays up to the given number of rounds and returns one sample per answered round. It
        /// takes start, sends ready, then repeats turn, answer and results; asking for these out of
        /// order would discard replies still needed.
        /// </summary>
        public async Task<TimeSpan[]> PlayAsync(int rounds)
        {
            var samples = new List<TimeSpan>(rounds);
            await NextAsync("start");
            _client.SendExtensionMessage("extTriviaGameShow", "ready", new Dictionary<string, object?>());
            for (var i = 0; i < rounds; i++)
            {
                // Waiting for status as well lets a show that sends no further turn end the loop,
                // instead of running into the timeout.
                var turn = await NextAsync("turn", "status");
                if ((string?)turn["_cmd"] != "turn")
                {
                    break;
                }
                // The bots have answered by now, so the contestant's answer is the one that closes the round.
                await Task.Delay(BotsDone);
                var start = Stopwatch.GetTimestamp();
                _client.SendExtensionMessage("extTriviaGameShow", "answer", new Dictionary<string, object?> { ["num"] = RightAnswer(turn) });
                await NextAsync("results");
                samples.Add(Stopwatch.GetElapsedTime(start));
            }
            _client.SendExtensionMessage("extTriviaGameShow", "end", new Dictionary<string, object?>());
            return samples.ToArray();
        }

        /// <summary>
        /// Finds the question by its text within the turn's category and compares its right answer
        /// with a1. If a1 matches, the answer is 1, otherwise 2. A question missing from the bank
        /// makes First throw.
        /// </summary>
        private int RightAnswer(JsonObject turn)
        {
            var category = int.Parse((string)turn["ctg"]!, CultureInfo.InvariantCulture);
            var question = bank.Gameshow(category).First(q => q.Question == (string?)turn["q"]);
            return (string?)turn["a1"] == question.Right ? 1 : 2;
        }

        /// <summary>
        /// Returns the next reply with one of the given commands and drops those before it.
        /// </summary>
        private async Task<JsonObject> NextAsync(params string[] commands)
        {
            // One 60-second limit spans the whole wait, however many replies are passed over; when
            // it runs out, the read throws OperationCanceledException and the run fails.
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
