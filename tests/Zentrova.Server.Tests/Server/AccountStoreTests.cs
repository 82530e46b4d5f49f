/*
 * Checks the accounts store through one shared set of tests that runs on SQLite and on PostgreSQL,
 * with an extra SQLite test for upgrading an older database file. The abstract class holds the
 * shared tests, and two sealed classes at the end hand it the database to use. State lives in that
 * database object rather than in a store, so a test can write through one store, the account
 * command or a whole server and then check the result through another store. Places, ranks and
 * coins are compared with values worked out by hand or recomputed from the stored km.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

/// <summary>The accounts store's tests, run on each provider by the classes at the end.</summary>
public abstract class AccountStoreTests(AccountDatabase database) : IAsyncLifetime
{
    private readonly AccountDatabase _database = database;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit builds a new instance of the test class for each test case and calls this afterwards,
    /// so a database object serves one case and accounts do not leak into the next.
    /// </summary>
    public async Task DisposeAsync() => await _database.DisposeAsync();

    /// <summary>
    /// Stores made here within one test share its database, which is why a second call can confirm
    /// what the first store or a command has written.
    /// </summary>
    private IAccountStore NewStore() => _database.NewStore();

    /// <summary>
    /// SkippableFact lets a test end as skipped at run time, where a plain Fact could only pass or
    /// fail.
    /// </summary>
    [SkippableFact]
    public async Task Stored_account_keeps_its_prepared_password_encrypted_at_rest()
    {
        var store = NewStore();

        // The name goes in with capitals and must come back in lower case, while the password
        // mixes Latin and Hebrew letters so that the encoding is exercised too.
        var account = await store.CreateAsync("MosheK", "SuperSecretשלום");

        Assert.Equal("moshek", account.Name);
        // The expected value is computed with the same preparation that sign-in uses, so the test
        // holds the store to keeping that form and not the typed one.
        Assert.Equal(SignInDigest.PreparePassword("SuperSecretשלום"), await store.GetPreparedPasswordAsync(account));
        var stored = await _database.StoredBytesAsync();
        // IndexOf gives -1 when the bytes occur nowhere in what was stored. The search is for the
        // Latin part of the password in lower case.
        Assert.Equal(-1, stored.AsSpan().IndexOf(Encoding.UTF8.GetBytes("supersecret")));
    }

    /// <summary>
    /// The cases cover a name of three letters, one of digits alone, a space, a hyphen, SQL text, a
    /// Latin name followed by a Hebrew point, points with no letter, and U+05EB, the code just
    /// after the last Hebrew letter. ThrowsAsync wants exactly ArgumentException, not a type
    /// derived from it.
    /// </summary>
    [SkippableTheory]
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

    [SkippableFact]
    public async Task Account_command_creates_then_refuses_the_same_name()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The dash stands where the password would be, and the password itself arrives through the
        // reader, so it does not appear among the arguments.
        string[] args = ["account", "create", "שחקןטוב", "-", .. _database.CommandSettings()];

        // Each run gets its own reader because the first run consumes the line. The exit code is 0
        // for a created account and 1 for a name already taken.
        Assert.Equal(0, await AccountCommand.RunAsync(args, new StringReader("pass1234\n"), output, error));
        Assert.Equal(1, await AccountCommand.RunAsync(args, new StringReader("pass1234\n"), output, error));

        Assert.Contains("Created account", output.ToString());
        Assert.Contains("already exists", error.ToString());
        Assert.DoesNotContain("pass1234", output.ToString() + error.ToString());
        // Looking the name up through a separate store shows that the command wrote to the
        // database named by its settings, not just that it printed success.
        Assert.NotNull(await NewStore().FindAsync("שחקןטוב"));
    }

    [SkippableFact]
    public async Task Account_command_gives_an_account_its_own_taxi_and_refuses_an_unknown_name()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var settings = _database.CommandSettings();
        await NewStore().CreateAsync("nahag77", "pass1234");

        // The account was created as nahag77 and is addressed as Nahag77, so the command has to
        // ignore case. TextReader.Null holds no input, so the command must succeed without any.
        Assert.Equal(0, await AccountCommand.RunAsync(["account", "taxi", "Nahag77", .. settings], TextReader.Null, output, error));
        Assert.Equal(1, await AccountCommand.RunAsync(["account", "taxi", "nobody1", .. settings], TextReader.Null, output, error));

        Assert.Equal(1, (await NewStore().FindAsync("nahag77"))!.CabStatus);
        Assert.Contains("No account named", error.ToString());
    }

    /// <summary>
    /// The competition total is 90 + 30 = 120 km when the flag is set and stays 0 when it is not,
    /// while the other totals are the same in both cases.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 0)]
    [InlineData(true, 120)]
    public async Task Ride_winnings_add_to_coins_km_and_only_while_it_runs_to_the_competition(bool competition, long competitionKm)
    {
        var store = NewStore();
        var driver = await store.CreateAsync("nahag77", "password");
        var passenger = await store.CreateAsync("nosea77", "password");
        // Starting values other than zero show that winnings are added to what is there and do not
        // replace it.
        await store.UpdateProgressAsync(driver with { Coins = 10.5, CoinsAccumulated = 100, KmAccumulated = 7 });

        await store.AddWinningsAsync([(driver.Id, 500, 90), (passenger.Id, 500, 90)], competition);
        // A ride may bring km and no coins; this one must leave both coin totals as the first ride
        // left them.
        await store.AddWinningsAsync([(driver.Id, 0, 30), (passenger.Id, 0, 30)], competition);

        var stored = (await store.FindAsync(driver.Id))!;
        // Coins are 10.5 + 500, accumulated coins 100 + 500 and km 7 + 90 + 30 = 127. The 7 km
        // written directly do not count towards the competition.
        Assert.Equal((510.5, 600.0, 127L, competitionKm), (stored.Coins, stored.CoinsAccumulated, stored.KmAccumulated, stored.CompetitionKm));
        Assert.Equal((500.0, 120L), ((await store.FindAsync(passenger.Id))!.Coins, (await store.FindAsync(passenger.Id))!.KmAccumulated));
    }

    [SkippableFact]
    public async Task Ride_winnings_move_the_chart_place_by_km_and_raise_the_rank_but_never_lower_it()
    {
        var store = NewStore();
        var leader = await store.CreateAsync("nahag77", "password");
        var climber = await store.CreateAsync("nosea77", "password");
        // Writing km this way gives no chart place, which is why the climber's place before its
        // first ride is still 0 below.
        await store.UpdateProgressAsync(leader with { KmAccumulated = 12_000 });
        await store.UpdateProgressAsync(climber with { KmAccumulated = 9_990, Rank = 1 });

        // The climber goes from 9,990 to 10,000 km, which lifts its rank from 1 to 2. Its place
        // goes from 0, meaning none yet, to 2 behind the leader's 12,000 km, and that counts as a
        // rise.
        var first = await store.AddWinningsAsync([(climber.Id, 500, 10)], competition: false);
        Assert.Equal(new Standing(climber.Id, 0, 2, 1, 2), Assert.Single(first));
        Assert.True(first[0].ChartRose && first[0].RankRose);

        // 10,000 + 2,001 = 12,001 km, one more than the leader, so the place goes from 2 to 1. The
        // rank stays 2, so only the chart has risen.
        var second = await store.AddWinningsAsync([(climber.Id, 0, 2_001)], competition: false);
        Assert.Equal((2, 1, 2, 2), (second[0].ChartBefore, second[0].Chart, second[0].RankBefore, second[0].Rank));
        Assert.False(second[0].RankRose);

        // The account is read again first because the update stores the km of the record it is
        // given, and the climber variable still holds the values from creation. Rank 4 is more
        // than these km earned, so the next call shows that a higher rank survives.
        await store.UpdateProgressAsync((await store.FindAsync(climber.Id))! with { Rank = 4 });
        var third = await store.AddWinningsAsync([(climber.Id, 0, 0)], competition: false);
        Assert.Equal(4, third[0].Rank);
        Assert.False(third[0].ChartRose);
    }

    // Each case starts from 1,000 coins and 5,000 km.
    [SkippableTheory]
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
        // With add false the amount replaces the value, and with add true it is added to it.
        await store.AdjustAsync("nahag77", AccountValue.Coins, add: false, 1_000);
        await store.AdjustAsync("nahag77", AccountValue.Km, add: false, 5_000);
        // A case such as "coins add -1000" splits into the value, the way and the amount. 1,000 -
        // 1,000 = 0 is allowed, while -1001 would give -1 and is refused with exit code 1; an
        // amount that cannot be accepted as a number gives 2.
        var (what, how, amount) = (change.Split(' ')[0], change.Split(' ')[1], change.Split(' ')[2]);
        var logs = new TestLogs();
        using var loggers = LoggerFactory.Create(logging => logging.AddProvider(logs));
        var output = new StringWriter();
        var error = new StringWriter();

        var code = await AccountCommand.RunAsync(["account", what, "Nahag77", how, amount, .. _database.CommandSettings()], TextReader.Null, output, error, loggers);

        Assert.Equal(exitCode, code);
        var stored = (await NewStore().FindAsync("nahag77"))!;
        // In the refused cases the expected numbers are the starting ones, so a refusal must leave
        // both values untouched.
        Assert.Equal((coins, km), (stored.Coins, stored.KmAccumulated));
        // Single throws unless exactly one line was logged, so a successful change must write one
        // line and no more. For a refusal the text is looked for in the error output instead.
        Assert.Contains(told, exitCode == 0 ? logs.Lines.Single().Text : error.ToString());
        Assert.Equal(exitCode == 0, logs.Lines.Count == 1);
    }

    [SkippableFact]
    public async Task Account_command_refuses_coins_of_an_unknown_name()
    {
        var error = new StringWriter();
        NewStore();
        Assert.Equal(1, await AccountCommand.RunAsync(["account", "coins", "nobody77", "set", "5", .. _database.CommandSettings()], TextReader.Null, TextWriter.Null, error));
        Assert.Contains("No account named", error.ToString());
    }

    [SkippableFact]
    public async Task A_change_of_km_moves_everyone_it_passes_so_every_place_is_one_more_than_those_ahead()
    {
        var store = NewStore();
        var ids = new Dictionary<string, int>();
        foreach (var (name, km) in new[] { ("nahaga", 500L), ("nahagb", 300L), ("nahagc", 300L), ("nahagd", 100L), ("nahage", 0L) })
        {
            ids[name] = (await store.CreateAsync(name, "password")).Id;
            await store.AdjustAsync(name, AccountValue.Km, add: false, km);
        }
        // Reads all the accounts before checking any, so that each stored place is compared with
        // the km of the same moment. The returned text lists the places from nahaga to nahage.
        async Task<string> PlacesAsync()
        {
            var accounts = new List<Account>();
            foreach (var id in ids.Values)
            {
                accounts.Add((await store.FindAsync(id))!);
            }
            foreach (var account in accounts)
            {
                // Equal km share a place and the next one skips: with 500, 300, 300 and 100 km the
                // places are 1, 2, 2 and 1 + 3 = 4. An account without km has place 0.
                var expected = account.KmAccumulated > 0 ? 1 + accounts.Count(a => a.KmAccumulated > account.KmAccumulated) : 0;
                Assert.Equal(expected, account.Chart);
            }
            return string.Join(" ", accounts.Select(a => a.Chart));
        }
        Assert.Equal("1 2 2 4 0", await PlacesAsync());

        // nahagd goes from 100 to 400 km and passes the two at 300, so they must move from 2 to 3
        // although they took no part in the ride.
        await store.AddWinningsAsync([(ids["nahagd"], 0, 300)], competition: false);
        Assert.Equal("1 3 3 2 0", await PlacesAsync());

        // b passes a to a tie, c passes both: each account's standing is read once all of the event moved.
        var standings = await store.AddWinningsAsync([(ids["nahagb"], 0, 200), (ids["nahagc"], 0, 300)], competition: false);
        Assert.Equal("2 2 1 4 0", await PlacesAsync());
        // The km are now 500, 500, 600, 400 and 0. Had b's place been read before c moved, it
        // would be 1, level with a, and not 2.
        Assert.Equal([(3, 2, true), (3, 1, true)], standings.Select(s => (s.ChartBefore, s.Chart, s.ChartRose)));

        // Falling to 0 km takes nahaga off the chart and moves up those behind it; nahage then
        // enters at 400 km, level with nahagd, and shares its place 3.
        await store.AdjustAsync("nahaga", AccountValue.Km, add: false, 0);
        await store.AdjustAsync("nahage", AccountValue.Km, add: true, 400);
        Assert.Equal("0 2 1 3 3", await PlacesAsync());
    }

    [SkippableFact]
    public async Task A_prize_is_stored_once_per_claim_with_its_coins_and_never_for_an_unknown_account()
    {
        var store = NewStore();
        var account = await store.CreateAsync("Zoche123", "secret1");

        // The first argument identifies the claim. Repeating it returns false and pays nothing,
        // which makes it harmless to send the same claim again.
        Assert.True(await store.AddPrizeAsync("show:1:box1", account.Id, "coins", 500, 500));
        Assert.False(await store.AddPrizeAsync("show:1:box1", account.Id, "coins", 500, 500));
        // An item is recorded as a prize with 0 coins, so the coin totals below come from box1
        // alone, counted once.
        Assert.True(await store.AddPrizeAsync("show:1:box2", account.Id, "item", 1810, 0));
        Assert.False(await store.AddPrizeAsync("show:1:box3", 999, "coins", 500, 500));

        var stored = (await store.FindAsync(account.Id))!;
        Assert.Equal((500.0, 500.0), (stored.Coins, stored.CoinsAccumulated));
        Assert.Equal([("coins", 500), ("item", 1810)], (await store.PrizesAsync(account.Id)).Select(p => (p.Kind, p.Value)));
    }


    [SkippableFact]
    public async Task An_account_is_found_by_any_case_of_its_name_and_by_id_once_only_and_keeps_its_block()
    {
        var store = NewStore();
        var account = await store.CreateAsync("Nahag77", "password");

        // A taken name raises InvalidOperationException, unlike a malformed one, which raises
        // ArgumentException, so a caller can tell the two apart.
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.CreateAsync("NAHAG77", "password"));
        // The whole record is compared, so what CreateAsync returns must match what is later read
        // back, value by value.
        Assert.Equal(account, await store.FindAsync("nAhAg77"));
        Assert.Equal(account, await store.FindAsync(account.Id));
        Assert.Null(await store.FindAsync("nobody77"));
        Assert.Equal((0.0, 0L, 0, 1, 1, Taxi.None, false),
            (account.Coins, account.KmAccumulated, account.Chart, account.Rank, account.Color, account.CabStatus, account.Blocked));

        await store.SetBlockedAsync("NAHAG77", blocked: true);
        Assert.True((await store.FindAsync(account.Id))!.Blocked);
        await store.SetBlockedAsync("nahag77", blocked: false);
        Assert.False((await store.FindAsync(account.Id))!.Blocked);
    }

    [SkippableFact]
    public async Task The_tables_rank_by_km_with_the_older_account_first_and_a_new_week_keeps_the_last_competition_once()
    {
        var store = NewStore();
        var ids = new List<int>();
        foreach (var name in new[] { "nahaga", "nahagb", "nahagc", "nahagd" })
        {
            ids.Add((await store.CreateAsync(name, "password")).Id);
        }
        // Starting the first week returns false, as does naming the week already running. In this
        // test true comes back just once, when a new week replaces an earlier one.
        Assert.False(await store.BeginCompetitionAsync("202501050800"));
        await store.AddWinningsAsync([(ids[0], 0, 100), (ids[1], 0, 300), (ids[2], 0, 100)], competition: true);
        // These 500 km count for all time but not for the competition: nahaga leads the first
        // table with 600 km and has 100 in the second.
        await store.AddWinningsAsync([(ids[0], 0, 500)], competition: false);

        Assert.Equal(["nahaga", "nahagb", "nahagc"], (await store.TopAsync(Board.AllTime, 10)).Select(r => r.Name));
        // nahaga and nahagc tie at 100 km, and with room for two rows the older account gets the
        // second.
        Assert.Equal([("nahagb", 300L), ("nahaga", 100L)], (await store.TopAsync(Board.Competition, 2)).Select(r => (r.Name, r.Km)));
        // nahagc is left out of the two rows above and still has place 2, since ties share a
        // place; age decides the order of rows, not the number.
        Assert.Equal(new BoardPlace(2, 100), await store.PlaceAsync(Board.Competition, ids[2]));
        Assert.Equal(new BoardPlace(0, 0), await store.PlaceAsync(Board.AllTime, ids[3]));

        Assert.False(await store.BeginCompetitionAsync("202501050800"));
        // The change of week clears the competition table and keeps its final standing under the
        // key of the week that ended.
        Assert.True(await store.BeginCompetitionAsync("202501120800"));
        Assert.False(await store.BeginCompetitionAsync("202501120800"));

        Assert.Empty(await store.TopAsync(Board.Competition, 10));
        Assert.Equal([("202501050800", 1, "nahagb", 300L), ("202501050800", 2, "nahaga", 100L), ("202501050800", 2, "nahagc", 100L)],
            (await store.CompetitionResultsAsync()).Select(r => (r.Week, r.Place, r.Name, r.Km)));
        Assert.Empty(await store.CompetitionResultsAsync("202501120800"));
    }

    [SkippableFact]
    public async Task A_taxi_is_rented_only_without_one_and_given_back_when_its_day_or_ride_is_over()
    {
        var store = NewStore();
        var account = await store.CreateAsync("nahag77", "password");
        await store.AdjustAsync("nahag77", AccountValue.Coins, add: false, 15_000);
        var now = DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture);

        // The result is the balance left after paying: 15,000 - 10,000 = 5,000. Null means that
        // nothing was rented.
        Assert.Equal(5_000, await store.RentForDayAsync(account.Id, 10_000, now.AddDays(1), now));
        // A price of 1 is within the balance, so it is the taxi already held that prevents the
        // rental.
        Assert.Null(await store.RentForDayAsync(account.Id, 1, now.AddDays(1), now));
        Assert.False(await store.RentForRideAsync(account.Id, now));
        Assert.Equal(new Taxi(Taxi.Rented, now.AddDays(1), ForOneRide: false), await store.TaxiAsync(account.Id));
        Assert.False(await store.EndDayRentalAsync(account.Id, now.AddHours(23)));
        // The first rental is over at this moment, but 5,000 coins do not cover 10,000, so the
        // answer is still null.
        Assert.Null(await store.RentForDayAsync(account.Id, 10_000, now.AddDays(2), now.AddDays(1)));

        // The day rental was never ended by a call, as the attempt at 23 hours returned false, yet
        // a ride rental is granted. Reaching the end time is enough to free the account.
        Assert.True(await store.RentForRideAsync(account.Id, now.AddDays(1)));
        // A rental for one ride has no end time, so ending day rentals leaves it alone however
        // late it is; EndRideRentalAsync is what ends it.
        Assert.False(await store.EndDayRentalAsync(account.Id, now.AddDays(2)));
        Assert.Equal(new Taxi(Taxi.Rented, null, ForOneRide: true), await store.TaxiAsync(account.Id));
        Assert.True(await store.EndRideRentalAsync(account.Id));
        Assert.False(await store.EndRideRentalAsync(account.Id));

        await store.SetTaxiAsync(account.Id, Taxi.Own);
        Assert.False(await store.RentForRideAsync(account.Id, now));
        // The balance is still 5,000, so neither the ride rental nor the refused ones cost any
        // coins.
        Assert.Equal((Taxi.Own, 5_000.0), ((await store.FindAsync(account.Id))!.CabStatus, (await store.FindAsync(account.Id))!.Coins));
    }

    [SkippableFact]
    public async Task Server_processes_writing_at_once_lose_no_coins_or_km_keep_every_place_right_and_grant_nothing_twice()
    {
        var processes = _database.Processes(4);
        var ids = new List<int>();
        foreach (var name in new[] { "nahaga", "nahagb", "nahagc", "nahagd", "nahage" })
        {
            ids.Add((await processes[0].CreateAsync(name, "password")).Id);
        }
        await processes[0].AdjustAsync("nahage", AccountValue.Coins, add: false, 10_000);
        var now = DateTimeOffset.Parse("2025-01-05T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture);

        // Every process stores rides of overlapping accounts, the same prize claim, the same purchase and an
        // operator's coins, all at once; the km differ so that the accounts keep passing one another.
        var work = Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            // With four stores and four riding accounts, the store at index 1 writes the accounts
            // at 1 and 2 while the store at 2 writes those at 2 and 3, so each riding account is
            // written through two stores.
            var store = processes[i % processes.Length];
            await store.AddWinningsAsync([(ids[i % 4], 10, 1 + i % 3), (ids[(i + 1) % 4], 10, 2)], competition: true);
            await store.AddPrizeAsync("show:1:box1", ids[4], "coins", 500, 500);
            await store.RentForDayAsync(ids[4], 1_000, now.AddDays(1), now);
            await store.AdjustAsync("nahage", AccountValue.Coins, add: true, 1);
        }));
        // An exception in any of the 40 tasks is thrown again here, so a write that fails under
        // contention fails the test.
        await Task.WhenAll(work);

        var accounts = new List<Account>();
        foreach (var id in ids)
        {
            accounts.Add((await processes[0].FindAsync(id))!);
        }
        Assert.Equal(40 * 2 * 10, accounts.Take(4).Sum(a => a.Coins));
        // The first account of a ride gets 1, 2 or 3 km and the second gets 2, which makes 159 km
        // over 40 rides. A lost update would make the sum smaller.
        Assert.Equal(Enumerable.Range(0, 40).Sum(i => 1 + i % 3 + 2), accounts.Take(4).Sum(a => a.KmAccumulated));
        Assert.Equal(accounts.Take(4).Sum(a => a.KmAccumulated), accounts.Take(4).Sum(a => a.CompetitionKm));
        foreach (var account in accounts)
        {
            Assert.Equal(account.KmAccumulated > 0 ? 1 + accounts.Count(a => a.KmAccumulated > account.KmAccumulated) : 0, account.Chart);
        }
        // One prize, one rental and 40 single coins give 10,000 + 500 - 1,000 + 40 = 9,540. The
        // accumulated total is 500 because the operator's adjustments do not count as earned.
        Assert.Equal((10_000.0 + 500 - 1_000 + 40, 500.0), (accounts[4].Coins, accounts[4].CoinsAccumulated));
        Assert.Single(await processes[0].PrizesAsync(ids[4]));
    }

    [SkippableFact]
    public async Task A_server_on_this_database_signs_an_account_in_with_its_stored_values()
    {
        var store = NewStore();
        var account = await store.CreateAsync("nahag77", "pass1234");
        await store.AdjustAsync("nahag77", AccountValue.Coins, add: false, 1_234);
        await using var scope = await ServerScope.StartAsync(_database.Configure);

        var (player, signIn) = await Player.AccountAsync(scope.Server, "nahag77", "pass1234");
        await using (player)
        {
            // The server sends numbers as text, so the id and the coins are compared as strings.
            Assert.Equal(("login_res", account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "1234"),
                (signIn.Command, signIn.Text("k"), signIn.Text("c")));
        }
    }
}

/// <summary>
/// Adds to the inherited tests one that needs direct access to the SQLite file, which it alters
/// with SQL to resemble an older layout.
/// </summary>
public sealed class SqliteAccountStoreTests() : AccountStoreTests(new SqliteAccountDatabase())
{
    [Fact]
    public async Task Accounts_made_before_name_keys_keep_signing_in_and_hold_their_names_against_look_alikes()
    {
        var database = new SqliteAccountDatabase();
        await using var _ = database;
        var store = database.NewStore();
        var older = await store.CreateAsync("shalom1", "password");
        await store.CreateAsync("שלום", "password");
        // As a database of the version before keys: no key column, and a name with a point beside the plain one.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(database.Directory, "zentrova.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The index goes first because SQLite refuses to drop a column that an index uses.
            // char(1456) is U+05B0, a Hebrew point, so the new row's name looks much like the
            // plain one and carries the same stored password.
            command.CommandText = """
                DROP INDEX accounts_by_name_key;
                ALTER TABLE accounts DROP COLUMN name_key;
                INSERT INTO accounts (name, password, created_utc) SELECT 'shalom1' || char(1456), password, created_utc FROM accounts WHERE id = $id;
                """;
            command.Parameters.AddWithValue("$id", older.Id);
            command.ExecuteNonQuery();
        }
        // Closes the pooled connections left by the first store, so that the next store opens the
        // altered file afresh.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var reopened = database.NewStore();

        // The plain name must still lead to the older account, and the pointed one stays reachable
        // by its exact spelling, though a new account could not take such a name.
        Assert.Equal(older.Id, (await reopened.FindAsync("shalom1"))!.Id);
        Assert.NotNull(await reopened.FindAsync("shalom1\u05B0"));
        // This name differs from the existing one only in ending with the ordinary form of the
        // letter mem and not the final form, and it is refused as the same name.
        await Assert.ThrowsAsync<InvalidOperationException>(() => reopened.CreateAsync("שלומ", "password"));
        await Assert.ThrowsAsync<InvalidOperationException>(() => reopened.CreateAsync("SHALOM1", "password"));
        Assert.Equal("shalom2", (await reopened.CreateAsync("shalom2", "password")).Name);
    }
}

/// <summary>
/// xUnit runs inherited tests for each concrete class, so this line alone repeats the whole shared
/// set on PostgreSQL.
/// </summary>
public sealed class PostgresAccountStoreTests() : AccountStoreTests(new PostgresAccountDatabase());
