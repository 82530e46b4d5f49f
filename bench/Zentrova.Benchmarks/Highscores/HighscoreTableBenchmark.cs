/*
 * Measures the time from a highscore request to its reply, through a server hosted in the same
 * process and one client connection. Setup fills a database, starts the server on it, signs in a
 * single client and checks its place before anything is measured. Both benchmarks go through
 * AskAsync, which sends a request and then takes replies from the shared _replies channel until
 * one has the expected command. Matching is by command alone, so only one request may be
 * outstanding at a time. Cleanup closes the client, then the server, and then deletes the
 * temporary directory.
 */
using System.Text.Json.Nodes;
using System.Threading.Channels;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;
using Zentrova.Server;
using Zentrova.Server.Accounts;

namespace Zentrova.Benchmarks.Highscores;

/// <summary>
/// "scr_getTop" to "getTop_res" over a real socket with 100,000 accounts in the store, asked by the account in
/// last place: the hundred leading rows come from the km index, and the asker's own place is a count of
/// everyone ahead of him, the longest count there is.
/// </summary>
[MemoryDiagnoser]
public class HighscoreTableBenchmark
{
    public const int Accounts = 100_000;
    private const string Password = "benchPW1";
    private static readonly TimeSpan ReplyTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The client's event handler writes here and NextAsync reads; being unbounded, it takes each
    /// reply without making the handler wait.
    /// </summary>
    private readonly Channel<JsonObject> _replies = Channel.CreateUnbounded<JsonObject>();
    private string _directory = "";
    private EmbeddedServer _server = null!;
    private RoomClient _client = null!;

    [GlobalSetup]
    public void Setup() => SetupAsync().GetAwaiter().GetResult();

    private async Task SetupAsync()
    {
        _directory = Path.Combine(Path.GetTempPath(), "zentrova-bench", Guid.NewGuid().ToString("N"));
        // Benchmark calls follow one another without a pause, so the message limits are raised far
        // above what one client sends.
        var options = new ServerOptions
        {
            DataDirectory = _directory,
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        // The store makes its tables, then the accounts go in in one transaction; the server places them all at start.
        _ = new SqliteAccountStore(Path.Combine(_directory, "zentrova.db"), PasswordProtector.FromOptions(options), HebrewLatinTable.Default);
        Seed(Path.Combine(_directory, "zentrova.db"));
        _server = await ZentrovaServerHost.StartAsync(options);
        await _server.Accounts.CreateAsync("benchasker", Password);
        // Seeded accounts have at least 10 km, so 1 km puts the asker behind all of them.
        await _server.Accounts.AdjustAsync("benchasker", AccountValue.Km, add: false, 1);

        _client = new RoomClient();
        var connected = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var keys = Channel.CreateUnbounded<string>();
        // The handlers are attached before Connect, so that no early event is missed.
        _client.ConnectionResult += (ok, _) => connected.TrySetResult(ok);
        _client.RandomKeyReceived += key => keys.Writer.TryWrite(key);
        _client.ExtensionResponse += (data, _) =>
        {
            if (data is JsonObject reply)
            {
                _replies.Writer.TryWrite(reply);
            }
        };
        _client.Connect(_server.Host, _server.Port);
        if (!await connected.Task.WaitAsync(ReplyTimeout))
        {
            throw new InvalidOperationException("no connection");
        }
        // The sign-in digest is computed from the server's key, so the key must be here before
        // Login.
        _client.RequestRandomKey();
        var key = await keys.Reader.ReadAsync().AsTask().WaitAsync(ReplyTimeout);
        _client.Login("AppZentrova", "benchasker", SignInDigest.Compute(key, SignInDigest.PreparePassword(Password)));
        await NextAsync("login_res");
        // Proves the premise before measuring: with 100,000 accounts ahead, the asker's place must
        // be 100,001.
        var check = await AskAsync(weekly: false);
        if ((int)check["pos"]! != Accounts + 1)
        {
            throw new InvalidOperationException($"the asker should be last, is {check["pos"]}");
        }
    }

    /// <summary>
    /// Writes straight to the database file with one command whose parameter values change per row;
    /// a single transaction spares a commit for each of the 100,000 inserts.
    /// </summary>
    private static void Seed(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO accounts (name, password, km_accumulated, competition_km, created_utc)
            VALUES ($name, x'00', $km, $competitionKm, '2026-01-01T00:00:00Z')
            """;
        var name = insert.Parameters.Add("$name", SqliteType.Text);
        var km = insert.Parameters.Add("$km", SqliteType.Integer);
        var competitionKm = insert.Parameters.Add("$competitionKm", SqliteType.Integer);
        // A fixed seed gives the same distances in each run, so results stay comparable.
        var random = new Random(7);
        for (var i = 0; i < Accounts; i++)
        {
            name.Value = $"benchplayer{i}";
            // The upper bound of Next is exclusive, so km runs from 10 to 1,000,009 and
            // competition km from 10 to 10,009.
            km.Value = 10 + random.Next(1_000_000);
            competitionKm.Value = 10 + random.Next(10_000);
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            // Runs after the server is disposed, since its database lives here; an IOException
            // merely leaves the directory behind.
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public Task<JsonObject> AllTimeTable() => AskAsync(weekly: false);

    [Benchmark]
    public Task<JsonObject> CompetitionTable() => AskAsync(weekly: true);

    private async Task<JsonObject> AskAsync(bool weekly)
    {
        var parameters = new Dictionary<string, object?> { ["game"] = "app_zentrova" };
        // The key is added only for the competition table; the all-time request leaves it out
        // altogether.
        if (weekly)
        {
            parameters["comulateWeekly"] = "true";
        }
        _client.SendExtensionMessage("ExtManager", "scr_getTop", parameters);
        return await NextAsync("getTop_res");
    }

    /// <summary>
    /// Replies with another command are dropped for good. The timeout covers each read, not the
    /// whole wait, so it starts again after every reply passed over.
    /// </summary>
    private async Task<JsonObject> NextAsync(string command)
    {
        while (true)
        {
            var reply = await _replies.Reader.ReadAsync().AsTask().WaitAsync(ReplyTimeout);
            if ((string?)reply["_cmd"] == command)
            {
                return reply;
            }
        }
    }
}
