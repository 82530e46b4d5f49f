/*
 * Checks the km tables, the weekly competition and its terms page against a server started anew
 * for each test. Tests write accounts and km straight into the store through Accounts, then ask
 * over a player's connection with TopAsync and compare the rows and the asker's own place. Time
 * moves only through the scope's clock, which decides whether a competition is running, over or
 * coming, and when a table is read afresh.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Zentrova.Server.Accounts;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

/// <summary>"scr_getTop" and the weekly competition over real sockets, on the server's manual clock.</summary>
public sealed class HighscoreTests : IAsyncLifetime
{
    private const string Password = "moniT";
    private readonly List<Player> _players = [];
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ServerScope _scope = null!;

    private IAccountStore Accounts => _scope.Server.Accounts;

    // The scope's clock starts on Sunday 2025-01-05 12:00 in Jerusalem: the default competition runs.
    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients close before the server they are connected to.
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        await _scope.DisposeAsync();
    }

    private async Task<Account> AccountWithKmAsync(string name, long km)
    {
        var account = await Accounts.CreateAsync(name, Password);
        // With add: false the value is set, not added to. The account returned was read before
        // this, so use its id and name, not its km.
        await Accounts.AdjustAsync(name, AccountValue.Km, add: false, km);
        return account;
    }

    private async Task<(Player Player, Player.Reply SignIn)> SignInAsync(string name)
    {
        // The sign-in reply is handed back too, because it carries the competition fields some
        // tests check.
        var (player, reply) = await Player.AccountAsync(_scope.Server, name, Password);
        _players.Add(player);
        return (player, reply);
    }

    private async Task<JsonObject> GuestSignInReplyAsync()
    {
        // Connected by hand because the "logOK" data is wanted here. Each call signs in a new
        // guest, so the reply reflects the clock at that moment.
        var guest = new Player();
        _players.Add(guest);
        await guest.ConnectAsync(_scope.Server);
        guest.Client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
        return (await guest.ReplyAsync("logOK")).Data;
    }

    private static async Task<(Player.Reply Reply, JsonArray Rows)> TopAsync(Player player, bool weekly)
    {
        var parameters = new Dictionary<string, object?> { ["game"] = "app_zentrova" };
        if (weekly)
        {
            // Sent only for the weekly table; for the all-time one the key is left out altogether.
            parameters["comulateWeekly"] = "true";
        }
        player.Send("scr_getTop", parameters);
        var reply = await player.ReplyAsync("getTop_res");
        // The rows arrive as JSON text inside the reply's "list" field, so they have to be parsed
        // a second time.
        return (reply, JsonNode.Parse(reply.Text("list")!)!.AsArray());
    }

    private static string[] Names(JsonArray rows) => rows.Select(r => (string)r!["name"]!).ToArray();

    [Fact]
    public async Task The_km_table_lists_the_leading_hundred_in_place_order_and_tells_the_asker_beyond_them_his_place()
    {
        // km 10, 20, ... 1010: the asker ("player000", 10 km) is 102nd; one account drove nothing.
        for (var i = 0; i <= 100; i++)
        {
            // Names are padded to three digits, so km rises with the number: player000 has 10,
            // player100 has 1010.
            await AccountWithKmAsync(string.Create(CultureInfo.InvariantCulture, $"player{i:000}"), 10 * (i + 1));
        }
        await AccountWithKmAsync("נהגמוביל", 5_000);
        await Accounts.CreateAsync("standing", Password);
        var (asker, _) = await SignInAsync("player000");
        var (idle, _) = await SignInAsync("standing");

        var (reply, rows) = await TopAsync(asker, weekly: false);

        Assert.Null(reply.Data["type"]);
        Assert.Equal(100, rows.Count);
        Assert.Equal(["נהגמוביל", "player100", "player099"], Names(rows)[..3]);
        // The Hebrew leader takes one row and player100 down to player002 the other 99, which
        // leaves player001 at 101 and the asker at 102.
        Assert.Equal("player002", Names(rows)[^1]);
        Assert.Equal((5_000, (int)(await Accounts.FindAsync("נהגמוביל"))!.Id), ((int)rows[0]!["score"]!, (int)rows[0]!["userid"]!));
        // The client strips every backslash from the text before reading it: none may be needed.
        Assert.DoesNotContain('\\', reply.Text("list")!);
        Assert.Equal(("102", "10"), (reply.Text("pos"), reply.Text("km")));

        var (nothing, _) = await TopAsync(idle, weekly: false);
        // Without any km there is no place: 0, not 103.
        Assert.Equal(("0", "0"), (nothing.Text("pos"), nothing.Text("km")));
    }

    [Fact]
    public async Task The_competition_table_during_a_running_competition_counts_only_its_km_and_a_guest_has_no_place()
    {
        // Km set this way counts for the all-time table only, so the large lead here must not show
        // in the competition.
        var leader = await AccountWithKmAsync("nahag01", 50_000);
        var climber = await AccountWithKmAsync("nahag02", 100);
        var (player, signIn) = await SignInAsync("nahag02");
        Assert.NotNull(signIn.Data["WKActive"]);
        // Competition km goes into both totals: the climber has 310 this week and 100 + 310 = 410
        // in all, first in one table and second in the other.
        await Accounts.AddWinningsAsync([(leader.Id, 0, 90), (climber.Id, 0, 310)], competition: true);

        var (weekly, rows) = await TopAsync(player, weekly: true);

        Assert.NotNull(weekly.Data["type"]);
        Assert.Equal(["nahag02", "nahag01"], Names(rows));
        Assert.Equal([310, 90], rows.Select(r => (int)r!["score"]!));
        Assert.Equal(("1", "310"), (weekly.Text("pos"), weekly.Text("km")));
        var (allTime, _) = await TopAsync(player, weekly: false);
        Assert.Equal(("2", "410"), (allTime.Text("pos"), allTime.Text("km")));

        var guest = await Player.GuestAsync(_scope.Server);
        _players.Add(guest);
        var (asGuest, guestRows) = await TopAsync(guest, weekly: true);
        Assert.Equal(2, guestRows.Count);
        // A guest sees the same rows, but the reply has no "pos" at all, not even a 0.
        Assert.Null(asGuest.Data["pos"]);
    }

    [Fact]
    public async Task A_new_competition_starts_its_km_from_nothing_at_the_schedule_s_start_and_keeps_last_week_s_table()
    {
        var first = await AccountWithKmAsync("nahag01", 0);
        var second = await AccountWithKmAsync("nahag02", 0);
        var (player, _) = await SignInAsync("nahag01");
        await TopAsync(player, weekly: true);
        await Accounts.AddWinningsAsync([(first.Id, 0, 300), (second.Id, 0, 200)], competition: true);

        // Thursday 20:00 in Jerusalem: over, and its table still shows.
        _scope.Clock.SetUtcNow(new DateTimeOffset(2025, 1, 9, 18, 0, 0, TimeSpan.Zero));
        // 18:00 UTC is 20:00 in Jerusalem in January, the very moment the schedule ends, so the
        // end itself no longer counts as running.
        Assert.NotNull((await GuestSignInReplyAsync())["DFCO"]);
        Assert.Equal(["nahag01", "nahag02"], Names((await TopAsync(player, weekly: true)).Rows));

        // A minute before the next Sunday 08:00 it is coming, still with last week's table.
        _scope.Clock.SetUtcNow(new DateTimeOffset(2025, 1, 12, 5, 59, 0, TimeSpan.Zero));
        var coming = await GuestSignInReplyAsync();
        // Start and end are written as year, month, day, hour and minute in Jerusalem time: Sunday
        // 12 January 08:00 to Thursday 16 January 20:00.
        Assert.Equal((1, "202501120800", "202501162000"), ((int)coming["WKComing"]!, (string?)coming["WKstart"], (string?)coming["WKend"]));
        Assert.Equal(2, (await TopAsync(player, weekly: true)).Rows.Count);

        _scope.Clock.Advance(TimeSpan.FromMinutes(1));
        // Last week's rows must be gone at the start itself, although they were read only one
        // minute earlier on the clock.
        Assert.Empty((await TopAsync(player, weekly: true)).Rows);
        var (_, signIn) = await SignInAsync("nahag02");
        // The new week starts at 0, while the 200 km from last week stay in the overall total.
        Assert.Equal(("0", "200"), (signIn.Text("sKW"), signIn.Text("sK")));
        Assert.NotNull(signIn.Data["WKActive"]);

        var kept = await Accounts.CompetitionResultsAsync();
        // Past results are kept under the start of their own week, with the place each account
        // reached.
        Assert.Equal([("202501050800", 1, "nahag01", 300L), ("202501050800", 2, "nahag02", 200L)],
            kept.Select(r => (r.Week, r.Place, r.Name, r.Km)));
    }

    [Fact]
    public async Task A_table_read_moments_ago_is_shown_again_and_a_change_shows_once_it_is_older_than_its_lifetime()
    {
        var (asker, _) = await SignInAsync((await AccountWithKmAsync("nahag01", 100)).Name);
        Assert.Equal(["nahag01"], Names((await TopAsync(asker, weekly: false)).Rows));

        await AccountWithKmAsync("nahag02", 500);
        // Half the lifetime leaves the kept list valid; the second half below brings it to exactly
        // its lifetime, at which point it must be read again.
        _scope.Clock.Advance(Zentrova.Server.Highscores.HighscoreBoard.ListLifetime / 2);
        var (young, youngRows) = await TopAsync(asker, weekly: false);
        // The asker's own place is his own, never kept: it already counts the new leader.
        Assert.Equal(["nahag01"], Names(youngRows));
        Assert.Equal("2", young.Text("pos"));

        _scope.Clock.Advance(Zentrova.Server.Highscores.HighscoreBoard.ListLifetime / 2);
        Assert.Equal(["nahag02", "nahag01"], Names((await TopAsync(asker, weekly: false)).Rows));
    }

    [Fact]
    public async Task The_terms_page_is_hebrew_and_tells_the_schedule_s_days_and_hours()
    {
        using var http = new HttpClient();

        // Fetched over plain HTTP with no player signed in; the days and hours expected are those
        // of the default schedule the clock tests rely on.
        var response = await http.GetAsync(new Uri(_scope.Server.BaseUrl, "jsp/terms_summer.jsp"));
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("dir=\"rtl\"", html);
        Assert.Contains("מיום ראשון בשעה 08:00 ועד יום חמישי בשעה 20:00", html);
    }
}
