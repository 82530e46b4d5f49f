/*
 * Plays one failover scenario as a strict sequence in RunAsync, where each step leans on the state
 * the previous one left: the account registered first is later given coins, cut off by the kill
 * and signed in again. Each connection to a server is a Player, which turns the client library's
 * callbacks into a queue and lets its methods wait for the event they need. Step prints each
 * outcome and counts failures in a static field, which RunAsync returns. A failed step does not
 * end the run, so one early failure can bring later ones with it. Coins are read straight from the
 * database and compared with the sign-in reply, so two sources must agree.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Npgsql;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Benchmarks.Cluster;

/// <summary>
/// cluster-check --servers URL1,URL2,URL3 --pids PID1,PID2,PID3 --store CONNECTION [--name NAME]: drives three
/// running server processes of one cluster with the real client library. One account signs in once across the
/// cluster; then server 2 is killed outright while the player is signed in there, and he signs in again on server 3
/// with his coins as they were. Prints each step with PASS or FAIL; the exit code is the number of failures.
/// </summary>
public static class ClusterCheck
{
    private const string Zone = "AppZentrova";
    /// <summary>
    /// Registration and sign-in share this value; the digest in Player.SignInAsync matches the
    /// account only while both use the same one.
    /// </summary>
    private const string Password = "cluster-check-1";
    /// <summary>
    /// Bounds one wait, not a whole step: a sign-in that connects, asks for a key and waits for the
    /// reply has three waits, so up to 90 s.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(30);
    // Until the other silos declare a killed one dead, a sign-in that must ask it is refused; the client tries again.
    private static readonly TimeSpan FailoverTimeout = TimeSpan.FromSeconds(120);
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A double holds 250 exactly, so the == comparisons with the store and the sign-in reply need
    /// no tolerance.
    /// </summary>
    private const double Coins = 250;

    private static int s_failures;

    public static async Task<int> RunAsync(string[] args)
    {
        var servers = Option(args, "--servers").Split(',').Select(url => new Uri(url)).ToArray();
        // The order must match --servers, because pids[1] is killed as the process behind
        // servers[1].
        var pids = Option(args, "--pids").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var store = Option(args, "--store");
        // Without --name each run makes up an account such as check483920, so repeated runs rarely
        // meet an account that already exists.
        var name = OptionOr(args, "--name", null) ?? "check" + Random.Shared.Next(100_000, 999_999).ToString(CultureInfo.InvariantCulture);
        if (servers.Length != 3 || pids.Length != 3)
        {
            Console.Error.WriteLine("cluster-check needs three servers and their three process ids");
            return 2;
        }

        Step("register " + name + " on server 1's registration page", await RegisterAsync(servers[0], name));
        await using (var one = new Player(servers[0]))
        await using (var two = new Player(servers[1]))
        await using (var three = new Player(servers[2]))
        {
            // The "is var first" pattern always matches; it only names the reply so that the
            // detail argument can use it too.
            Step("sign in on server 1", await one.SignInAsync(name) is var first && first.Refusal is null, first.Describe());
            // Player one still holds the account on server 1, so a refusal here shows that the
            // servers share who is signed in.
            var refused2 = await two.SignInAsync(name);
            Step("sign-in on server 2 refused as already signed in", refused2.Refusal == "alreadyLogin", refused2.Describe());
            var refused3 = await three.SignInAsync(name);
            Step("sign-in on server 3 refused as already signed in", refused3.Refusal == "alreadyLogin", refused3.Describe());
            Step("sign out on server 1", await one.SignOutAsync());
            // The same Player that was refused above: its connection is still open, so SignInAsync
            // goes straight to asking for a key.
            var onThree = await three.SignInAsync(name);
            Step("sign in on server 3 after signing out on 1", onThree.Refusal is null, onThree.Describe());
            // The account must be free again before the sign-in on server 2 below.
            Step("sign out on server 3", await three.SignOutAsync());
        }

        // Coins of his own, so that "unchanged" means something; set as the operator would, in the store.
        Step("the operator gives him " + Coins.ToString(CultureInfo.InvariantCulture) + " coins in the store", await SetCoinsAsync(store, name, Coins));
        await using var victim = new Player(servers[1]);
        var onTwo = await victim.SignInAsync(name);
        Step("sign in on server 2", onTwo.Refusal is null, onTwo.Describe());
        Step("join the lobby on server 2", await victim.JoinLobbyAsync());
        var coinsBefore = await CoinsAsync(store, name);
        // Store, constant and reply must all agree. A failed read gives null, which does not equal
        // 250, so it fails the step.
        Step("coins in the store before the kill", coinsBefore == Coins && coinsBefore == onTwo.Coins,
            $"store {coinsBefore?.ToString(CultureInfo.InvariantCulture) ?? "-"}, sign-in reply {onTwo.Coins?.ToString(CultureInfo.InvariantCulture) ?? "-"}");

        // Taken before the kill, so both times printed below count from the same moment.
        var killedAt = Stopwatch.GetTimestamp();
        using (var server2 = Process.GetProcessById(pids[1]))
        {
            // Kill() is SIGKILL on Unix: the process gets no chance to leave the cluster or close its sockets itself.
            server2.Kill();
        }
        Console.WriteLine($"       server 2 (pid {pids[1]}) killed with SIGKILL");
        // The event stays queued if it came before this call, so a fast loss is not missed;
        // otherwise the wait ends after StepTimeout.
        var lost = await victim.ConnectionLostAsync();
        Step("the player on server 2 is told the connection is lost", lost,
            string.Create(CultureInfo.InvariantCulture, $"after {Stopwatch.GetElapsedTime(killedAt).TotalSeconds:0.0} s"));

        var (again, tries) = await SignInUntilAcceptedAsync(servers[2], name);
        // The second test is needed because again?.Refusal is also null when there is no reply at
        // all.
        Step("he signs in again on server 3", again?.Refusal is null && again is not null,
            string.Create(CultureInfo.InvariantCulture, $"{tries} tries, {Stopwatch.GetElapsedTime(killedAt).TotalSeconds:0.0} s after the kill{(again is null ? "" : "; " + again.Describe())}"));
        var coinsAfter = await CoinsAsync(store, name);
        // The explicit null test matters: two failed reads would otherwise compare as null == null
        // and count as unchanged.
        Step("his coins in the store are unchanged", coinsAfter is not null && coinsAfter == coinsBefore && again?.Coins == coinsBefore,
            $"before {coinsBefore?.ToString(CultureInfo.InvariantCulture) ?? "-"}, after {coinsAfter?.ToString(CultureInfo.InvariantCulture) ?? "-"}, sign-in reply {again?.Coins?.ToString(CultureInfo.InvariantCulture) ?? "-"}");
        await using (var stillOne = new Player(servers[0]))
        {
            var refused = await stillOne.SignInAsync(name);
            Step("sign-in on server 1 refused while he is on server 3", refused.Refusal == "alreadyLogin", refused.Describe());
        }

        Console.WriteLine(s_failures == 0 ? "cluster-check: all steps passed" : $"cluster-check: {s_failures} step(s) failed");
        return s_failures;
    }

    /// <summary>
    /// Returns the accepted reply, or the last refusal once the time is up; Tries counts from 1 and
    /// includes the final try.
    /// </summary>
    private static async Task<(SignIn? Reply, int Tries)> SignInUntilAcceptedAsync(Uri server, string name)
    {
        // The deadline is in Stopwatch ticks: at a frequency of 1,000,000,000 per second, 120 s
        // adds 120,000,000,000.
        var deadline = Stopwatch.GetTimestamp() + (long)(FailoverTimeout.TotalSeconds * Stopwatch.Frequency);
        SignIn? last = null;
        for (var tries = 1; ; tries++)
        {
            // A new Player for each try starts with an empty queue, so a late reply to a try that
            // timed out cannot be taken for the answer to the next one.
            var player = new Player(server);
            last = await player.SignInAsync(name);
            if (last.Refusal is null)
            {
                // Kept signed in until the process ends, as the player would stay.
                s_keep.Add(player);
                return (last, tries);
            }
            Console.WriteLine($"       try {tries} on server 3: {last.Describe()}");
            await player.DisposeAsync();
            // Checked only after a refusal, so at least one try is made and the last one may end
            // later than the deadline.
            if (Stopwatch.GetTimestamp() > deadline)
            {
                return (last, tries);
            }
            await Task.Delay(RetryPause);
        }
    }

    /// <summary>
    /// Nothing disposes these players. The last step of RunAsync depends on it, since the account
    /// must still be signed in on server 3 when server 1 is asked.
    /// </summary>
    private static readonly List<Player> s_keep = [];

    /// <summary>
    /// Posts to the server's URL itself, so each --servers entry is both the registration page and,
    /// by its host and port, the address the client connects to.
    /// </summary>
    private static async Task<bool> RegisterAsync(Uri server, string name)
    {
        using var http = new HttpClient { Timeout = StepTimeout };
        try
        {
            using var response = await http.PostAsync(server, new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["name"] = name,
                ["password"] = Password,
                ["password2"] = Password,
            }));
            // Decoded first, so the Hebrew text is found whether the page holds it as plain
            // characters or as HTML entities.
            var page = WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync());
            // A success status is not enough: a page that answers 200 without the confirmation
            // text counts as a failure.
            return response.IsSuccessStatusCode && page.Contains("החשבון נוצר", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            Console.WriteLine("       " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Null covers a missing row, a NULL column, a value that is not a double and a store error;
    /// callers must treat it as "unknown", not as zero.
    /// </summary>
    private static async Task<double?> CoinsAsync(string store, string name)
    {
        try
        {
            await using var connection = new NpgsqlConnection(store);
            await connection.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT coins FROM accounts WHERE name = @name", connection);
            // Lower case, as in the name SignInAsync sends, so both address the same account.
            read.Parameters.AddWithValue("name", name.ToLowerInvariant());
            return await read.ExecuteScalarAsync() is double coins ? coins : null;
        }
        catch (NpgsqlException e)
        {
            Console.WriteLine("       store: " + e.Message);
            return null;
        }
    }

    private static async Task<bool> SetCoinsAsync(string store, string name, double coins)
    {
        try
        {
            await using var connection = new NpgsqlConnection(store);
            await connection.OpenAsync();
            await using var write = new NpgsqlCommand("UPDATE accounts SET coins = @coins WHERE name = @name", connection);
            write.Parameters.AddWithValue("coins", coins);
            write.Parameters.AddWithValue("name", name.ToLowerInvariant());
            // The count of changed rows tells whether the account was found: an unknown name
            // changes 0 rows and gives false.
            return await write.ExecuteNonQueryAsync() == 1;
        }
        catch (NpgsqlException e)
        {
            Console.WriteLine("       store: " + e.Message);
            return false;
        }
    }

    private static void Step(string what, bool passed, string detail = "")
    {
        if (!passed)
        {
            s_failures++;
        }
        Console.WriteLine($"{(passed ? "PASS" : "FAIL")}   {what}{(detail.Length > 0 ? " (" + detail + ")" : "")}");
    }

    private static string Option(string[] args, string name) =>
        OptionOr(args, name, null) ?? throw new ArgumentException($"cluster-check needs {name}");

    /// <summary>
    /// Takes the argument right after the first exact match; an option that stands last, with
    /// nothing after it, counts as absent.
    /// </summary>
    private static string? OptionOr(string[] args, string name, string? fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>
    /// A null Refusal means accepted. Otherwise it holds the server's reason or a text made here
    /// for a failed connection or a timeout, so callers handle all of them alike.
    /// </summary>
    private sealed record SignIn(string? Refusal, double? Coins)
    {
        public string Describe() => Refusal is null
            ? "signed in, coins " + (Coins?.ToString(CultureInfo.InvariantCulture) ?? "-")
            : "refused: " + Refusal;
    }

    /// <summary>One client of the library on one server, its events in one queue to wait on.</summary>
    private sealed class Player : IAsyncDisposable
    {
        private readonly Uri _server;
        /// <summary>
        /// Unbounded, so TryWrite in the callbacks neither blocks nor turns an event away while
        /// nobody is reading.
        /// </summary>
        private readonly Channel<object> _events = Channel.CreateUnbounded<object>();
        private readonly RoomClient _client = new();

        /// <summary>
        /// Handlers are attached before any Connect, so the first events are already queued when a
        /// method starts to wait.
        /// </summary>
        public Player(Uri server)
        {
            _server = server;
            _client.ConnectionResult += (ok, error) => _events.Writer.TryWrite(new Connected(ok, error));
            _client.RandomKeyReceived += key => _events.Writer.TryWrite(new Key(key));
            _client.ExtensionResponse += (data, _) => _events.Writer.TryWrite(data);
            _client.LoggedOut += () => _events.Writer.TryWrite(new SignedOut());
            _client.RoomJoined += room => _events.Writer.TryWrite(room);
            _client.ConnectionLost += () => _events.Writer.TryWrite(new Lost());
        }

        public async Task<SignIn> SignInAsync(string name)
        {
            try
            {
                // A refused sign-in leaves the connection open for another try.
                if (!_client.IsConnected)
                {
                    _client.Connect(_server.Host, _server.Port);
                    var connected = await NextAsync<Connected>(_ => true);
                    if (!connected.Ok)
                    {
                        return new SignIn("no connection: " + connected.Error, null);
                    }
                }
                // Every try asks for a key, even on an open connection, because the digest is
                // computed from the key just received.
                _client.RequestRandomKey();
                var key = (await NextAsync<Key>(_ => true)).Value;
                _client.Login(Zone, name.ToLowerInvariant(), SignInDigest.Compute(key, SignInDigest.PreparePassword(Password)));
                var reply = await NextAsync<JsonObject>(r => (string?)r["_cmd"] is "login_res" or "temp_res");
                var coins = reply["c"] is JsonValue c && c.TryGetValue<double>(out var value) ? value : (double?)null;
                // A reason in "res" is used as it is, such as alreadyLogin. Without one, temp_res
                // becomes "blocked" and login_res gives null, which means accepted.
                return new SignIn((string?)reply["res"] ?? ((string?)reply["_cmd"] == "temp_res" ? "blocked" : null), coins);
            }
            catch (TimeoutException)
            {
                return new SignIn("no answer within " + StepTimeout.TotalSeconds + " s", null);
            }
        }

        public async Task<bool> SignOutAsync()
        {
            _client.SendExtensionMessage("ExtManager", "multi_logoff", new Dictionary<string, object?>());
            return await Within(NextAsync<SignedOut>(_ => true));
        }

        public async Task<bool> JoinLobbyAsync()
        {
            _client.SendExtensionMessage("ExtManager", "multi_joinLobby", new Dictionary<string, object?> { ["name"] = "lobby" });
            return await Within(NextAsync<Room>(room => room.Name == "lobby"));
        }

        public Task<bool> ConnectionLostAsync() => Within(NextAsync<Lost>(_ => true));

        /// <summary>
        /// Turns only a timeout into false; any other exception still reaches the caller.
        /// </summary>
        private static async Task<bool> Within<T>(Task<T> waiting)
        {
            try
            {
                await waiting;
                return true;
            }
            catch (TimeoutException)
            {
                return false;
            }
        }

        /// <summary>
        /// Reads events in order of arrival and drops those of another type or not wanted, so a
        /// dropped event cannot be waited for later: wait in the order the events come. One timeout
        /// covers the whole wait, however many events are passed over.
        /// </summary>
        private async Task<T> NextAsync<T>(Func<T, bool> wanted)
        {
            using var timeout = new CancellationTokenSource(StepTimeout);
            try
            {
                while (true)
                {
                    if (await _events.Reader.ReadAsync(timeout.Token) is T item && wanted(item))
                    {
                        return item;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException();
            }
        }

        public ValueTask DisposeAsync() => _client.DisposeAsync();

        /// <summary>
        /// These private records give each callback its own type, which is what NextAsync selects
        /// by.
        /// </summary>
        private sealed record Connected(bool Ok, string Error);

        private sealed record Key(string Value);

        private sealed record SignedOut;

        private sealed record Lost;
    }
}
