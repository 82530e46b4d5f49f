using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

public sealed class AccountTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    [Fact]
    public void Protected_password_opens_only_with_the_same_key_and_name()
    {
        var key = RandomNumberGenerator.GetBytes(32);
        var blob = new PasswordProtector(key).Protect("moshe", "secret");

        Assert.Equal("secret", new PasswordProtector(key).Unprotect("moshe", blob));
        Assert.Null(new PasswordProtector(key).Unprotect("david", blob));
        Assert.Null(new PasswordProtector(RandomNumberGenerator.GetBytes(32)).Unprotect("moshe", blob));
        Assert.Null(new PasswordProtector(key).Unprotect("moshe", blob[..10]));
    }

    [Fact]
    public async Task Stored_account_keeps_its_prepared_password_encrypted_at_rest()
    {
        var store = NewStore();

        var account = await store.CreateAsync("MosheK", "SuperSecretשלום");

        Assert.Equal("moshek", account.Name);
        Assert.Equal(SignInDigest.PreparePassword("SuperSecretשלום"), await store.GetPreparedPasswordAsync(account));
        // The write-ahead log holds recent writes until they reach the database file itself.
        foreach (var path in Directory.GetFiles(_directory, "zentrova.db*"))
        {
            var file = await File.ReadAllBytesAsync(path);
            Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes("supersecret")));
        }
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1234")]
    [InlineData("with space")]
    [InlineData("with-hyphen")]
    [InlineData("Robert'); DROP TABLE accounts;--")]
    [InlineData("victim1\u05B0")]
    [InlineData("\u05B0\u05B4\u05B8\u05BC")]
    [InlineData("abcd\u05EB")]
    public async Task Account_name_outside_the_sign_in_rules_is_refused(string name) =>
        await Assert.ThrowsAsync<ArgumentException>(() => NewStore().CreateAsync(name, "password"));

    [Fact]
    public async Task Accounts_made_before_name_keys_keep_signing_in_and_hold_their_names_against_look_alikes()
    {
        var store = NewStore();
        var older = await store.CreateAsync("shalom1", "password");
        await store.CreateAsync("שלום", "password");
        // As a database of the version before keys: no key column, and a name with a point beside the plain one.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_directory, "zentrova.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = """
                DROP INDEX accounts_by_name_key;
                ALTER TABLE accounts DROP COLUMN name_key;
                INSERT INTO accounts (name, password, created_utc) SELECT 'shalom1' || char(1456), password, created_utc FROM accounts WHERE id = $id;
                """;
            command.Parameters.AddWithValue("$id", older.Id);
            command.ExecuteNonQuery();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var reopened = NewStore();

        Assert.Equal(older.Id, (await reopened.FindAsync("shalom1"))!.Id);
        Assert.NotNull(await reopened.FindAsync("shalom1\u05B0"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => reopened.CreateAsync("שלומ", "password"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => reopened.CreateAsync("SHALOM1", "password"));
        Assert.Equal("shalom2", (await reopened.CreateAsync("shalom2", "password")).Name);
    }

    [Fact]
    public async Task Account_command_creates_then_refuses_the_same_name()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["account", "create", "שחקןטוב", "-", $"--Zentrova:DataDirectory={_directory}"];

        Assert.Equal(0, await AccountCommand.RunAsync(args, new StringReader("pass1234\n"), output, error));
        Assert.Equal(1, await AccountCommand.RunAsync(args, new StringReader("pass1234\n"), output, error));

        Assert.Contains("Created account", output.ToString());
        Assert.Contains("already exists", error.ToString());
        Assert.DoesNotContain("pass1234", output.ToString() + error.ToString());
        Assert.NotNull(await NewStore().FindAsync("שחקןטוב"));
    }

    [Fact]
    public async Task Account_command_gives_an_account_its_own_taxi_and_refuses_an_unknown_name()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var data = $"--Zentrova:DataDirectory={_directory}";
        await NewStore().CreateAsync("nahag77", "pass1234");

        Assert.Equal(0, await AccountCommand.RunAsync(["account", "taxi", "Nahag77", data], TextReader.Null, output, error));
        Assert.Equal(1, await AccountCommand.RunAsync(["account", "taxi", "nobody1", data], TextReader.Null, output, error));

        Assert.Equal(1, (await NewStore().FindAsync("nahag77"))!.CabStatus);
        Assert.Contains("No account named", error.ToString());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 120)]
    public async Task Ride_winnings_add_to_coins_km_and_only_while_it_runs_to_the_competition(bool competition, long competitionKm)
    {
        var store = NewStore();
        var driver = await store.CreateAsync("nahag77", "password");
        var passenger = await store.CreateAsync("nosea77", "password");
        await store.UpdateProgressAsync(driver with { Coins = 10.5, CoinsAccumulated = 100, KmAccumulated = 7 });

        await store.AddWinningsAsync([(driver.Id, 500, 90), (passenger.Id, 500, 90)], competition);
        await store.AddWinningsAsync([(driver.Id, 0, 30), (passenger.Id, 0, 30)], competition);

        var stored = (await store.FindAsync(driver.Id))!;
        Assert.Equal((510.5, 600.0, 127L, competitionKm), (stored.Coins, stored.CoinsAccumulated, stored.KmAccumulated, stored.CompetitionKm));
        Assert.Equal((500.0, 120L), ((await store.FindAsync(passenger.Id))!.Coins, (await store.FindAsync(passenger.Id))!.KmAccumulated));
    }

    [Fact]
    public async Task Ride_winnings_move_the_chart_place_by_km_and_raise_the_rank_but_never_lower_it()
    {
        var store = NewStore();
        var leader = await store.CreateAsync("nahag77", "password");
        var climber = await store.CreateAsync("nosea77", "password");
        await store.UpdateProgressAsync(leader with { KmAccumulated = 12_000 });
        await store.UpdateProgressAsync(climber with { KmAccumulated = 9_990, Rank = 1 });

        var first = await store.AddWinningsAsync([(climber.Id, 500, 10)], competition: false);
        Assert.Equal(new Standing(climber.Id, 0, 2, 1, 2), Assert.Single(first));
        Assert.True(first[0].ChartRose && first[0].RankRose);

        var second = await store.AddWinningsAsync([(climber.Id, 0, 2_001)], competition: false);
        Assert.Equal((2, 1, 2, 2), (second[0].ChartBefore, second[0].Chart, second[0].RankBefore, second[0].Rank));
        Assert.False(second[0].RankRose);

        await store.UpdateProgressAsync((await store.FindAsync(climber.Id))! with { Rank = 4 });
        var third = await store.AddWinningsAsync([(climber.Id, 0, 0)], competition: false);
        Assert.Equal(4, third[0].Rank);
        Assert.False(third[0].ChartRose);
    }

    // Each case starts from 1,000 coins and 5,000 km.
    [Theory]
    [InlineData("coins set 500", 0, 500.0, 5_000L, "coins of nahag77 from 1000 to 500")]
    [InlineData("coins add -1000", 0, 0.0, 5_000L, "coins of nahag77 from 1000 to 0")]
    [InlineData("coins add -1001", 1, 1_000.0, 5_000L, "would fall below 0")]
    [InlineData("km add 2500", 0, 1_000.0, 7_500L, "km of nahag77 from 5000 to 7500")]
    [InlineData("km set -1", 1, 1_000.0, 5_000L, "would fall below 0")]
    [InlineData("coins set lots", 2, 1_000.0, 5_000L, "not a whole number")]
    [InlineData("coins set 1000000000001", 2, 1_000.0, 5_000L, "not a whole number")]
    public async Task Account_command_sets_and_adds_coins_and_km_never_below_zero_and_logs_each_change(string change, int exitCode, double coins, long km, string told)
    {
        var store = NewStore();
        await store.CreateAsync("nahag77", "pass1234");
        await store.AdjustAsync("nahag77", AccountValue.Coins, add: false, 1_000);
        await store.AdjustAsync("nahag77", AccountValue.Km, add: false, 5_000);
        var (what, how, amount) = (change.Split(' ')[0], change.Split(' ')[1], change.Split(' ')[2]);
        var logs = new TestLogs();
        using var loggers = LoggerFactory.Create(logging => logging.AddProvider(logs));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await AccountCommand.RunAsync(["account", what, "Nahag77", how, amount, $"--Zentrova:DataDirectory={_directory}"], TextReader.Null, output, error, loggers);

        Assert.Equal(exitCode, code);
        var stored = (await NewStore().FindAsync("nahag77"))!;
        Assert.Equal((coins, km), (stored.Coins, stored.KmAccumulated));
        Assert.Contains(told, exitCode == 0 ? logs.Lines.Single().Text : error.ToString());
        Assert.Equal(exitCode == 0, logs.Lines.Count == 1);
    }

    [Fact]
    public async Task Account_command_refuses_coins_of_an_unknown_name()
    {
        var error = new StringWriter();
        NewStore();
        Assert.Equal(1, await AccountCommand.RunAsync(["account", "coins", "nobody77", "set", "5", $"--Zentrova:DataDirectory={_directory}"], TextReader.Null, TextWriter.Null, error));
        Assert.Contains("No account named", error.ToString());
    }

    [Fact]
    public async Task A_change_of_km_moves_everyone_it_passes_so_every_place_is_one_more_than_those_ahead()
    {
        var store = NewStore();
        var ids = new Dictionary<string, int>();
        foreach (var (name, km) in new[] { ("nahaga", 500L), ("nahagb", 300L), ("nahagc", 300L), ("nahagd", 100L), ("nahage", 0L) })
        {
            ids[name] = (await store.CreateAsync(name, "password")).Id;
            await store.AdjustAsync(name, AccountValue.Km, add: false, km);
        }
        async Task<string> PlacesAsync()
        {
            var accounts = new List<Account>();
            foreach (var id in ids.Values)
            {
                accounts.Add((await store.FindAsync(id))!);
            }
            foreach (var account in accounts)
            {
                var expected = account.KmAccumulated > 0 ? 1 + accounts.Count(a => a.KmAccumulated > account.KmAccumulated) : 0;
                Assert.Equal(expected, account.Chart);
            }
            return string.Join(" ", accounts.Select(a => a.Chart));
        }
        Assert.Equal("1 2 2 4 0", await PlacesAsync());

        await store.AddWinningsAsync([(ids["nahagd"], 0, 300)], competition: false);
        Assert.Equal("1 3 3 2 0", await PlacesAsync());

        // b passes a to a tie, c passes both: each account's standing is read once all of the event moved.
        var standings = await store.AddWinningsAsync([(ids["nahagb"], 0, 200), (ids["nahagc"], 0, 300)], competition: false);
        Assert.Equal("2 2 1 4 0", await PlacesAsync());
        Assert.Equal([(3, 2, true), (3, 1, true)], standings.Select(s => (s.ChartBefore, s.Chart, s.ChartRose)));

        await store.AdjustAsync("nahaga", AccountValue.Km, add: false, 0);
        await store.AdjustAsync("nahage", AccountValue.Km, add: true, 400);
        Assert.Equal("0 2 1 3 3", await PlacesAsync());
    }

    [Fact]
    public async Task A_prize_is_stored_once_per_claim_with_its_coins_and_never_for_an_unknown_account()
    {
        var store = NewStore();
        var account = await store.CreateAsync("Zoche123", "secret1");

        Assert.True(await store.AddPrizeAsync("show:1:box1", account.Id, "coins", 500, 500));
        Assert.False(await store.AddPrizeAsync("show:1:box1", account.Id, "coins", 500, 500));
        Assert.True(await store.AddPrizeAsync("show:1:box2", account.Id, "item", 1810, 0));
        Assert.False(await store.AddPrizeAsync("show:1:box3", 999, "coins", 500, 500));

        var stored = (await store.FindAsync(account.Id))!;
        Assert.Equal((500.0, 500.0), (stored.Coins, stored.CoinsAccumulated));
        Assert.Equal([("coins", 500), ("item", 1810)], (await store.PrizesAsync(account.Id)).Select(p => (p.Kind, p.Value)));
    }

    private AccountStore NewStore() =>
        new(Path.Combine(_directory, "zentrova.db"), PasswordProtector.FromOptions(new ServerOptions { DataDirectory = _directory }), HebrewLatinTable.Default);
}
