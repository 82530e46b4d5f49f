/*
 * Runs the server with its ride extension and store, and plays rides through clients connected
 * over sockets. A test calls StartAsync first, since the helpers read the scope it sets, then
 * signs players in, opens a ride and exchanges messages. Time stands on the scope's clock and
 * moves when a test advances it, whereas messages arrive in real time. Tests therefore wait for a
 * message proving that the server has got somewhere before they move the clock or read the store.
 * Right answers are looked up in the server's own question bank.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Zentrova.Rooms.Client;
using Zentrova.Server.Accounts;
using Zentrova.Server.Ride;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Ride;

/// <summary>Whole rides over real sockets: the server's ride extension, its bots, the store and coming back.</summary>
public sealed class RideTests : IAsyncDisposable
{
    private const string Password = "moniT";
    /// <summary>
    /// Each client made by a test is added here, including those that sign in again after a drop,
    /// so that disposal reaches them even when an assertion fails midway.
    /// </summary>
    private readonly List<Player> _players = [];
    private ServerScope? _scope;

    /// <summary>
    /// Usable only after StartAsync; before it the field is null and any use throws.
    /// </summary>
    private ServerScope Scope => _scope!;

    /// <summary>
    /// Read from the running server, so that clock moves match the times the ride really uses.
    /// </summary>
    private RideOptions Options => Scope.Server.Services.GetRequiredService<ServerOptions>().Ride;

    public async ValueTask DisposeAsync()
    {
        // Clients are closed before the server they are connected to.
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        if (_scope is not null)
        {
            await _scope.DisposeAsync();
        }
    }

    private async Task StartAsync(bool bots)
    {
        // Without bots a ride holds just the players who joined or were added; with them, a driver
        // alone gets three companions at the start.
        _scope = await ServerScope.StartAsync(o => o.Ride.BotsWhenAlone = bots);
    }

    private async Task<(Player Player, Account Account)> AccountInLobbyAsync(string name, bool taxi = false)
    {
        var account = await Scope.Server.Accounts.CreateAsync(name, Password);
        if (taxi)
        {
            // The taxi is stored before the player signs in, so the session begins with it and he
            // can open a ride.
            account = account with { CabStatus = 1 };
            await Scope.Server.Accounts.UpdateProgressAsync(account);
        }
        var (player, _) = await Player.AccountAsync(Scope.Server, name, Password);
        _players.Add(player);
        await player.JoinLobbyAsync();
        await player.RoomListAsync();
        // The account returned is a snapshot from before any ride. Progress made later has to be
        // read with StoredAsync.
        return (player, account);
    }

    private async Task<Player> GuestInLobbyAsync()
    {
        var guest = await Player.GuestAsync(Scope.Server);
        _players.Add(guest);
        await guest.JoinLobbyAsync();
        await guest.RoomListAsync();
        return guest;
    }

    /// <summary>
    /// A ride is opened and joined under its driver's account id written as text, so the invariant
    /// form keeps both sides equal.
    /// </summary>
    private static string Id(Account account) => account.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The index (1 to 4) of the right answer of a "turn", looked up in the bank the server reads.</summary>
    private int RightAnswer(Player.Reply turn)
    {
        var bank = Scope.Server.Services.GetRequiredService<Rides>().Bank;
        // A turn does not name its topic, so topics 5 to 8 are searched for the question's text.
        var question = Enumerable.Range(5, 4).SelectMany(bank.Topic).First(q => q.Question == turn.Text("q"));
        // The index comes from matching the option's text with the right answer. Single also fails
        // the test if two options carry the same right text.
        return Enumerable.Range(1, 4).Single(n => turn.Text($"a{n}") == question.Right);
    }

    private async Task<Account> StoredAsync(Account account) => (await Scope.Server.Accounts.FindAsync(account.Id))!;

    private static Task<Player.Reply> StatusAsync(Player player, string status) =>
        player.NextAsync<Player.Reply>(r => r.Command == "status" && r.Text("status") == status);

    [Fact]
    public async Task Bots_take_the_seats_however_many_bots_of_their_names_already_play()
    {
        await StartAsync(bots: true);
        var zone = Scope.Server.Services.GetRequiredService<Zentrova.Server.Rooms.Zone>();
        // A thousand of each name the ride's bots would take, more than the zone ever numbered one name before.
        foreach (var name in Zentrova.Server.Games.Bots.Names)
        {
            // Number 1 is the bare name and the rest get a suffix, up to "-1000". The assertion
            // inside makes sure that each name was really free and is now taken.
            for (var n = 1; n <= 1000; n++)
            {
                Assert.NotNull(zone.TryAddUser(Zentrova.Server.Sessions.ClientSession.Discarding(), n == 1 ? name : $"{name}-{n}", isGuest: false, accountId: null, new Dictionary<string, System.Text.Json.JsonElement>()));
            }
        }
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        driver.OpenRide(nameExtended: Id(account));
        var room = (await driver.JoinedGameAsync()).Room;

        // The countdown is left to run out, and that start is what seats the bots.
        Scope.Clock.Advance(TimeSpan.FromSeconds(Options.WaitingSeconds));
        await driver.ReplyAsync("startIntro");
        // All three bots must be seated even though a thousand users already hold each name.
        Assert.Equal(3, room.GetUsers().Count(u => !u.IsItMe));
    }

    [Fact]
    public async Task A_driver_alone_rides_with_bots_until_the_fuel_runs_out_then_claims_the_reward_once()
    {
        await StartAsync(bots: true);
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        driver.OpenRide(nameExtended: Id(account));
        var room = (await driver.JoinedGameAsync()).Room;

        // Nobody presses start: the countdown runs out and the bots take the empty seats.
        Scope.Clock.Advance(TimeSpan.FromSeconds(Options.WaitingSeconds));
        await driver.ReplyAsync("startIntro");
        var bots = room.GetUsers().Where(u => !u.IsItMe).ToArray();
        Assert.Equal(3, bots.Length);
        Assert.All(bots, b => Assert.Equal("1", b.GetVariableText("bot")));
        Assert.All(bots, b => Assert.StartsWith("בוט-", b.Name, StringComparison.Ordinal));
        Assert.Equal(("16", "running"), (room.GetVariableText("fuel"), room.GetVariableText("status")));
        Assert.Equal(4, room.GetVariableText("playersPos")!.Split('|').Length);
        Assert.Null(room.GetVariableText("CM"));

        // The driver is the one human, so his ready is enough to end the intro without moving the
        // clock.
        driver.SendRide("ready");
        await driver.ReplyAsync("start");
        var questions = 0;
        Player.Reply next = await driver.ReplyAsync("turn");
        while (next.Command == "turn")
        {
            questions++;
            // Modulo 4 plus 1 picks the next option and so a wrong one: 2 becomes 3, and 4 wraps
            // round to 1.
            driver.SendRide("answer", new() { ["num"] = RightAnswer(next) % 4 + 1 });
            // The longest bot delay brings in the answers of all three bots, so the question
            // closes once the driver's answer is there too.
            Scope.Clock.Advance(Options.BotMaximumDelay);
            var results = await driver.ReplyAsync("results");
            Assert.Equal(4, results.Data["answers"]!.AsArray().Count);
            // A round may or may not have passed a station, since the bots' answers vary; the
            // station pause is used after each of them.
            Scope.Clock.Advance(Options.StationPause);
            next = await driver.NextAsync<Player.Reply>(r => r.Command == "turn" || (r.Command == "status" && r.Text("status") == "endGame"));
        }

        // The driver is wrong every time, so each question costs one fuel whatever the bots do: 16
        // fuel, 16 questions, and code 7 for the empty tank.
        Assert.Equal((16, "7"), (questions, next.Text("info")));
        // The three bots leave the room once the ride is over.
        for (var i = 0; i < 3; i++)
        {
            await driver.NextAsync<Player.UserLeft>(l => l.RoomId == room.Id);
        }
        var km = int.Parse(room.GetVariableText("km")!, CultureInfo.InvariantCulture);
        // The coins are derived from the km because the bots' luck decides the distance. Three
        // right bots over 16 questions make at most 480 km, so the table can stop at the 10,000
        // station.
        var coins = km switch { >= 430 => 10_000, >= 310 => 5_000, >= 190 => 1_000, >= 90 => 500, _ => 0 };

        // Two claims in a row: the first is granted and the second must fail, so the reward is
        // added once to the total below.
        driver.Send("multi_action", new() { ["ctg"] = "1" });
        driver.Send("multi_action", new() { ["ctg"] = "1" });
        var granted = await driver.ReplyAsync("action");
        var refused = await driver.ReplyAsync("action");
        Assert.Equal(("ok", "COINS", RideRules.AdReward(coins).ToString(CultureInfo.InvariantCulture)), (granted.Text("res"), granted.Text("prize"), granted.Text("info")));
        Assert.Equal("fail", refused.Text("res"));
        await driver.NextAsync<Player.Reply>(r => r.Command == "avt_update_coins" && r.Text("c") == (coins + RideRules.AdReward(coins)).ToString(CultureInfo.InvariantCulture));
        var stored = await StoredAsync(account);
        // The stored km equal the whole distance, including the stretch after the last station,
        // which the ending stores.
        Assert.Equal((coins + RideRules.AdReward(coins), (long)km), ((int)stored.Coins, stored.KmAccumulated));
    }

    [Fact]
    public async Task Driver_and_two_passengers_pass_a_station_use_fifty_fifty_and_pass_the_roadblock()
    {
        await StartAsync(bots: false);
        var (driver, driverAccount) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        var (passenger, passengerAccount) = await AccountInLobbyAsync("Nosea2000");
        var guest = await GuestInLobbyAsync();
        driver.OpenRide(nameExtended: Id(driverAccount));
        var room = (await driver.JoinedGameAsync()).Room;
        passenger.Join("cab", Id(driverAccount));
        guest.Join("cab", Id(driverAccount));
        await passenger.JoinedGameAsync();
        await guest.JoinedGameAsync();
        Player[] all = [driver, passenger, guest];

        // The topic is awaited before the start is sent, which proves the change was accepted
        // while the room was still waiting.
        driver.SendRide("setTopic", new() { ["topic"] = "7" });
        await driver.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("topic") == "7");
        driver.SendRide("start", new() { ["type"] = "cab" });
        // The clock is not moved during the intro, so the questions begin because all three
        // players report ready.
        foreach (var player in all)
        {
            await player.ReplyAsync("startIntro");
            player.SendRide("ready");
        }

        var fiftyFiftyUsed = false;
        var km = 0;
        var stations = new List<string?>();
        while (true)
        {
            var turn = await driver.NextAsync<Player.Reply>(r => r.Command is "turn" or "roadblock");
            if (turn.Command == "roadblock")
            {
                break;
            }
            // The exact list of fields guards against the turn telling the clients which answer is
            // right.
            Assert.Equal(["_cmd", "a1", "a2", "a3", "a4", "q"], turn.Data.Select(m => m.Key).Order(StringComparer.Ordinal));
            var right = RightAnswer(turn);
            if (!fiftyFiftyUsed && room.GetVariableText("up_5050") == "1")
            {
                driver.SendRide("activateUpgrade", new() { ["upgrade"] = "up_5050" });
                // The removed answers are read by the guest, who did not ask for them: the message
                // goes to the other players as well.
                var removed = (await guest.ReplyAsync("up_5050")).Text("removeAnswers")!.Split(',').Select(int.Parse);
                Assert.DoesNotContain(right, removed);
                fiftyFiftyUsed = true;
            }
            foreach (var player in all)
            {
                player.SendRide("answer", new() { ["num"] = right });
            }
            // A second answer, wrong this time, is not taken; a bad one is refused (and tells that both were handled).
            guest.SendRide("answer", new() { ["num"] = right % 4 + 1 });
            guest.SendRide("answer", new() { ["num"] = 9 });
            await guest.NextAsync<Player.Notice>(n => n.Text.Contains(Zentrova.Rooms.Protocol.ErrorCodes.InvalidField, StringComparison.Ordinal));
            var results = await passenger.ReplyAsync("results");
            // All three are marked right although the guest sent a wrong second answer, so his
            // first one was kept.
            Assert.All(results.Data["answers"]!.AsArray(), a => Assert.Equal(1, (int)a!["status"]!));
            km += 30;
            // Three right answers add 30 km, so this round passed a station if one lies above the
            // old km and up to the new. After the third question that is above 60 and up to 90.
            if (RideRules.Route.Any(s => s.Kind == StationKind.Station && s.Km > km - 30 && s.Km <= km))
            {
                stations.Add((await guest.ReplyAsync("checkpoint")).Text("coins"));
                if (stations.Count == 1)
                {
                    // The coins message is awaited before the store is read, so that the stored
                    // values compared are those after the payment.
                    await driver.NextAsync<Player.Reply>(r => r.Command == "avt_update_coins" && r.Text("c") == "500");
                    var stored = await StoredAsync(driverAccount);
                    Assert.Equal((500.0, 90L, 500.0), (stored.Coins, stored.KmAccumulated, stored.CoinsAccumulated));
                }
            }
            Scope.Clock.Advance(Options.StationPause);
        }

        Assert.True(fiftyFiftyUsed);
        Assert.Equal(["500", "1000", "5000", "10000"], stations);
        // The distance is 19 questions of 30 km: 540 falls short of the roadblock at 550, and 570
        // is the first total beyond it. The km are not cut back to the roadblock.
        Assert.Equal("570", room.GetVariableText("km"));
        driver.SendRide("startRoadblock", new() { ["type"] = "cab" });
        // The announcement is a roadblock message too but has no quiz, so the filter waits for the
        // opened question.
        var quiz = await guest.NextAsync<Player.Reply>(r => r.Command == "roadblock" && r.Text("quiz") is not null);
        var answer = Scope.Server.Services.GetRequiredService<Rides>().Bank.Roadblocks.Single(r => r.Question == quiz.Text("quiz")).Answer;
        Assert.Equal(answer.Length.ToString(CultureInfo.InvariantCulture), quiz.Text("answerLength"));

        // The driver's typing is shared through the RB variable. The direction-override character
        // and the line break in front must be gone when the guest sees it, leaving the first
        // letter.
        driver.Send("avt_rvr", new() { ["RB"] = "\u202E\n" + answer[..1] });
        await guest.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("RB") == answer[..1]);
        // A passenger may not write the shared text; his refusal is checked after the roadblock is
        // passed.
        passenger.Send("avt_rvr", new() { ["RB"] = "זיוף" });
        driver.SendRide("answerRoadblock", new() { ["answer"] = answer });

        await StatusAsync(guest, "answerRoadblockCorrect");
        Assert.Equal("50000", (await guest.ReplyAsync("checkpoint")).Text("coins"));
        await passenger.NextAsync<Player.Notice>(n => n.Text.Contains(Zentrova.Rooms.Protocol.ErrorCodes.NotAllowed, StringComparison.Ordinal));
        await passenger.NextAsync<Player.Reply>(r => r.Command == "avt_update_coins" && r.Text("c") == "50000");
        // The passenger is paid and credited in full like the driver: 50,000 coins and all 570 km.
        Assert.Equal((50_000.0, 570L), ((await StoredAsync(passengerAccount)).Coins, (await StoredAsync(passengerAccount)).KmAccumulated));
    }

    [Fact]
    public async Task The_lobby_list_follows_the_waiting_room_its_bots_and_topic_and_drops_the_ride_at_its_start()
    {
        await StartAsync(bots: false);
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        var observer = await GuestInLobbyAsync();
        driver.OpenRide(nameExtended: Id(account));
        var room = (await driver.JoinedGameAsync()).Room;
        // In a lobby update c is the number of players, and the driver alone makes it 1.
        Assert.Equal(("1", "5"), ((await observer.ReplyAsync("ru")).Text("c"), room.GetVariableText("topic")));

        driver.SendRide("addBot");
        var bot = (await driver.NextAsync<Player.Entered>(e => e.RoomId == room.Id)).User;
        Assert.Equal(("1", "בוט-דנה"), (bot.GetVariableText("bot"), bot.Name));
        // An added bot counts as a player in the lobby list.
        Assert.Equal("2", (await observer.ReplyAsync("ru")).Text("c"));
        driver.SendRide("setTopic", new() { ["topic"] = "6" });
        Assert.Equal("6", (await observer.ReplyAsync("ru")).Text("t"));
        // The observer is not in the ride's room, so his start is refused. Waiting for the refusal
        // makes sure that the start below is the driver's.
        observer.SendRide("start", new() { ["type"] = "cab" });
        await observer.NextAsync<Player.Notice>(n => n.Text.Contains(Zentrova.Rooms.Protocol.ErrorCodes.UnknownRoom, StringComparison.Ordinal));

        driver.SendRide("start", new() { ["type"] = "cab" });

        // A count of 0 is how the lobby learns that the ride can no longer be joined.
        Assert.Equal("0", (await observer.ReplyAsync("ru")).Text("c"));
        await driver.ReplyAsync("startIntro");
        // Bots do not fill the empty seats here, so the seating holds just the driver and the bot
        // he added.
        Assert.Equal(2, room.GetVariableText("playersPos")!.Split('|').Length);
        observer.Join("cab", Id(account));
        Assert.Equal("GAME_ALREADY_STOPPED_OR_BEGAN", (await observer.ReplyAsync("joinGameFailed")).Text("info"));
    }

    [Fact]
    public async Task A_ride_s_km_raise_the_driver_s_place_past_the_players_he_passed_and_he_hears_it()
    {
        await StartAsync(bots: true);
        var leader = await Scope.Server.Accounts.CreateAsync("Leader2000", Password);
        // The two rivals stand at 1,000 and 5 km. One question gives the driver between 10 and 40
        // km, which puts him past the second and behind the first however the bots answer.
        await Scope.Server.Accounts.AdjustAsync(leader.Name, AccountValue.Km, add: false, 1_000);
        var passed = await Scope.Server.Accounts.CreateAsync("Passed2000", Password);
        await Scope.Server.Accounts.AdjustAsync(passed.Name, AccountValue.Km, add: false, 5);
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        Assert.Equal("0", (await driver.ReplyAsync("chart")).Text("pos"));
        driver.OpenRide(nameExtended: Id(account));
        await driver.JoinedGameAsync();
        driver.SendRide("start", new() { ["type"] = "cab" });
        await driver.ReplyAsync("startIntro");
        driver.SendRide("ready");
        var turn = await driver.ReplyAsync("turn");
        driver.SendRide("answer", new() { ["num"] = RightAnswer(turn) });
        Scope.Clock.Advance(Options.BotMaximumDelay);
        // The results must have arrived before the driver leaves, so that the question's km belong
        // to the ride when it ends.
        await driver.ReplyAsync("results");

        // Leaving ends the ride, which stores the km that no station has stored yet and so moves
        // the driver's place.
        driver.SendRide("end");

        Assert.Equal("2", (await driver.ReplyAsync("chart")).Text("pos"));
        // Passing a player also pushes him down in the store: the one with 5 km goes to place 3.
        Assert.Equal((1, 2, 3), ((await StoredAsync(leader)).Chart, (await StoredAsync(account)).Chart, (await StoredAsync(passed)).Chart));
    }

    [Fact]
    public async Task A_station_that_takes_the_driver_past_10000_km_raises_his_rank_in_the_reply_and_his_variable()
    {
        await StartAsync(bots: true);
        var created = await Scope.Server.Accounts.CreateAsync("Nahag2000", Password);
        // The account starts 5 km short of 10,000 with rank 1, so the first station's km are
        // certain to cross the line. The progress is stored before signing in, hence the sign-in
        // by hand instead of the helper.
        await Scope.Server.Accounts.UpdateProgressAsync(created with { CabStatus = 1, KmAccumulated = 9_995, Rank = 1 });
        var (driver, _) = await Player.AccountAsync(Scope.Server, "Nahag2000", Password);
        _players.Add(driver);
        await driver.JoinLobbyAsync();
        await driver.RoomListAsync();
        driver.OpenRide(nameExtended: Id(created));
        await driver.JoinedGameAsync();
        driver.SendRide("start", new() { ["type"] = "cab" });
        driver.SendRide("ready");

        // Right answers until the first station stores the ride's km.
        var next = await driver.ReplyAsync("turn");
        while (next.Command == "turn")
        {
            driver.SendRide("answer", new() { ["num"] = RightAnswer(next) });
            Scope.Clock.Advance(Options.BotMaximumDelay);
            await driver.ReplyAsync("results");
            // The shorter results pause is enough, because the loop ends at the first checkpoint
            // and no station pause has to be waited out.
            Scope.Clock.Advance(Options.ResultsPause);
            next = await driver.NextAsync<Player.Reply>(r => r.Command is "turn" or "checkpoint");
        }

        var rank = await driver.ReplyAsync("rank");
        Assert.Equal("2", rank.Text("rank"));
        // The new rank must also reach the user's own r variable, next to the direct reply; the
        // store is checked last.
        await driver.NextAsync<Player.UserVariables>(v => v.User.IsItMe && v.Names.Contains("r") && v.User.GetVariableText("r") == "2|r");
        Assert.Equal(2, (await StoredAsync(created)).Rank);
    }

    [Fact]
    public async Task The_driver_leaving_a_running_ride_ends_it_for_the_passengers()
    {
        await StartAsync(bots: false);
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        var guest = await GuestInLobbyAsync();
        driver.OpenRide(nameExtended: Id(account));
        var room = (await driver.JoinedGameAsync()).Room;
        guest.Join("cab", Id(account));
        await guest.JoinedGameAsync();
        driver.SendRide("start", new() { ["type"] = "cab" });
        await guest.ReplyAsync("startIntro");

        driver.SendRide("end");

        var end = await StatusAsync(guest, "endGame");
        Assert.Equal("3", end.Text("info"));
        await guest.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("status") == "ended");
        await driver.NextAsync<Player.Joined>(j => j.Room.Name == "lobby");
        // The room outlives its ride while the guest is still in it, although the driver has gone
        // back to the lobby.
        Assert.NotNull(Scope.Server.Zone.FindRoom(room.Name));
    }

    [Fact]
    public async Task A_dropped_passenger_comes_back_to_his_seat_within_the_window_and_not_after()
    {
        await StartAsync(bots: false);
        var (driver, account) = await AccountInLobbyAsync("Nahag2000", taxi: true);
        var (passenger, _) = await AccountInLobbyAsync("Nosea2000");
        driver.OpenRide(nameExtended: Id(account));
        var room = (await driver.JoinedGameAsync()).Room;
        passenger.Join("cab", Id(account));
        await passenger.JoinedGameAsync();
        driver.SendRide("start", new() { ["type"] = "cab" });
        driver.SendRide("ready");
        passenger.SendRide("ready");
        var turn = await driver.ReplyAsync("turn");

        // Closing the connection, unlike sending "end", is a drop, so the ride goes on and holds
        // the seat.
        passenger.Client.Disconnect();
        // The user name is in lower case here, though the account was created with a capital.
        // Waiting for the leave keeps the new sign-in from overtaking the drop.
        await driver.NextAsync<Player.UserLeft>(l => l.RoomId == room.Id && l.UserName == "nosea2000");
        var (back, _) = await Player.AccountAsync(Scope.Server, "Nosea2000", Password);
        _players.Add(back);
        back.Join("cab", Id(account));
        // Joining the ride by name is refused because the account still holds its seat. The way
        // back is the lobby join sent next, which leads into the game room instead.
        Assert.Equal("USER_ALREADY_IN_GAME_ROOM", (await back.ReplyAsync("joinGameFailed")).Text("info"));
        back.Send("multi_joinLobby", new() { ["name"] = "lobby" });

        var rejoined = (await back.JoinedGameAsync()).Room;
        Assert.Equal(room.Name, rejoined.Name);
        Assert.Equal("running", rejoined.GetVariableText("status"));
        // The seating naming the new user follows the join (the room he was shown may hold either, by timing).
        await back.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("playersPos")?.Contains($"{back.Client.MyUserId},2", StringComparison.Ordinal) == true);
        // The others hear the new seating only once the player is in the room again, so they can seat him.
        var entered = await driver.NextAsync<Player.Entered>(e => e.RoomId == room.Id && e.User.Id == back.Client.MyUserId);
        // Comparing positions in the driver's stream of events checks the order, not just that
        // both messages came.
        await driver.NextAsync<Player.RoomVariables>(v => driver.PositionOf(v) > driver.PositionOf(entered)
            && v.Values.GetValueOrDefault("playersPos")?.Contains($"{back.Client.MyUserId},2", StringComparison.Ordinal) == true);
        await back.ReplyAsync("startIntro");
        // The returning player gets the question that was open when he dropped, not a new one.
        Assert.Equal(turn.Text("q"), (await back.ReplyAsync("turn")).Text("q"));

        back.Client.Disconnect();
        await driver.NextAsync<Player.UserLeft>(l => l.RoomId == room.Id && l.UserName == "nosea2000");
        // The leave is told before the step that holds the seat ends; a refusal from the ride's queue comes after it,
        // so the hold's window is on the clock before the clock moves.
        driver.Send("avt_rvr", new() { ["RB"] = "x" });
        await driver.NextAsync<Player.Notice>(n => n.Text.Contains(Zentrova.Rooms.Protocol.ErrorCodes.NotAllowed, StringComparison.Ordinal));
        Scope.Clock.Advance(Options.RejoinWindow);
        // Seats are separated by a bar, so a seating without one holds the driver alone: the
        // passenger's seat has been given up.
        await driver.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("playersPos") is { } seats && !seats.Contains('|'));
        var (late, _) = await Player.AccountAsync(Scope.Server, "Nosea2000", Password);
        _players.Add(late);
        // With the window over, the same lobby join now ends in the lobby and not in the ride.
        await late.JoinLobbyAsync();
        Assert.Equal("lobby", late.Client.ActiveRoom?.Name);
    }
}
