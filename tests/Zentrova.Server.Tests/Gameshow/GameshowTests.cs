/*
 * Plays whole gameshows against a real server whose clock moves only when a test moves it.
 * StartAsync has to run first, because Scope and Options read the server it starts.
 * AccountInLobbyAsync then brings in one player, StageAsync seats several in one room, and
 * FirstRoundAsync carries that room to its first question. From there a test sends answers, moves
 * the clock past the next pause and awaits the replies, so each step waits for the server to reach
 * a known state before time moves on.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Client;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Content;
using Zentrova.Server.Gameshow;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Gameshow;

/// <summary>Whole gameshows over real sockets: the gameshow's extension, its bots, prizes, rewards and coming back.</summary>
public sealed class GameshowTests : IAsyncDisposable
{
    private const string Password = "shaashuon";
    /// <summary>
    /// Players signed in during a test, including a second connection made for the same account;
    /// DisposeAsync closes whatever is in here, so a test that signs a player in itself must add
    /// him.
    /// </summary>
    private readonly List<Player> _players = [];
    private ServerScope? _scope;

    /// <summary>
    /// Set only once StartAsync has finished; a helper called earlier fails on the null.
    /// </summary>
    private ServerScope Scope => _scope!;

    /// <summary>
    /// Read from the running server's own container, so the steps by which tests move the clock
    /// follow the values that server works with.
    /// </summary>
    private GameshowOptions Options => Scope.Server.Services.GetRequiredService<ServerOptions>().Gameshow;

    public async ValueTask DisposeAsync()
    {
        // Clients go before the server, so no connection is still in use when the scope is torn
        // down.
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        // Still null when a test failed before its server was up.
        if (_scope is not null)
        {
            await _scope.DisposeAsync();
        }
    }

    private async Task StartAsync(Action<GameshowOptions>? configure = null) =>
        _scope = await ServerScope.StartAsync(o =>
        {
            // Set before configure runs, so a test has no bot timer unless it asks for one, as the
            // bot test does with 20 seconds.
            o.Gameshow.BotsAfter = null;
            configure?.Invoke(o.Gameshow);
        });

    private async Task<(Player Player, Account Account)> AccountInLobbyAsync(string name)
    {
        // The with expression changes a copy in memory only, so the next line has to store it
        // before the player signs in. The account returned at the end is this same snapshot: later
        // coins or prizes don't show in it and must be read from the store again.
        var account = await Scope.Server.Accounts.CreateAsync(name, Password) with { CabStatus = 1 };
        await Scope.Server.Accounts.UpdateProgressAsync(account);
        var (player, _) = await Player.AccountAsync(Scope.Server, name, Password);
        // Registered before the lobby steps, so the connection is closed even if one of those
        // fails.
        _players.Add(player);
        await player.JoinLobbyAsync();
        await player.RoomListAsync();
        return (player, account);
    }

    private static string Id(Account account) => account.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Accounts in one gameshow room, the first its owner; returns the room as the owner sees it.</summary>
    private async Task<(Room Room, Player[] Players, Account[] Accounts)> StageAsync(params string[] names)
    {
        // Everyone reaches the lobby before the room is opened. The order of the names is kept
        // throughout: index 0 is the owner, and players and accounts share their indices.
        var seated = new List<(Player Player, Account Account)>();
        foreach (var name in names)
        {
            seated.Add(await AccountInLobbyAsync(name));
        }
        // The owner's account id serves as the room's key: he opens with it and the others join by
        // it.
        seated[0].Player.OpenGameshow(Id(seated[0].Account));
        var room = (await seated[0].Player.JoinedGameAsync()).Room;
        foreach (var (player, _) in seated.Skip(1))
        {
            player.Join("gameshow", Id(seated[0].Account));
            // Awaited one by one, so places are taken in the order of the names; tests compare the
            // answers in that order.
            await player.JoinedGameAsync();
        }
        return (room, seated.Select(s => s.Player).ToArray(), seated.Select(s => s.Account).ToArray());
    }

    /// <summary>Runs the countdown and the intro out; everyone answers "start" with "ready"; returns the first round.</summary>
    private async Task<Player.Reply> FirstRoundAsync(Player[] players)
    {
        // The countdown must be seen running before the clock moves; time advanced earlier would
        // not count towards it.
        await players[0].NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("CM") == "30");
        Scope.Clock.Advance(TimeSpan.FromSeconds(Options.CountdownSeconds));
        // Each player has to see the intro begin before its time is run out.
        foreach (var player in players)
        {
            await player.ReplyAsync("startIntro");
        }
        Scope.Clock.Advance(Options.IntroTime);
        foreach (var player in players)
        {
            await player.ReplyAsync("start");
            player.SendGameshow("ready");
        }
        // Takes the first player's "turn" only; the question in it is the one the whole room is
        // asked.
        return await players[0].ReplyAsync("turn");
    }

    /// <summary>The number (1 or 2) of the right answer of a "turn", looked up in the bank the server reads.</summary>
    private int RightAnswer(Player.Reply turn)
    {
        // The "ctg" field picks the list and the question text picks the entry; Single fails the
        // test if that text is missing or doubled. When "a1" carries the right text the result is
        // 1, otherwise 2, so 3 minus the result is the wrong answer.
        var bank = Scope.Server.Services.GetRequiredService<QuestionBank>();
        var question = bank.Gameshow(int.Parse(turn.Text("ctg")!, CultureInfo.InvariantCulture)).Single(q => q.Question == turn.Text("q"));
        return turn.Text("a1") == question.Right ? 1 : 2;
    }

    /// <summary>
    /// The command alone is not enough: the reply must be a "status" whose own status field says
    /// "endGame".
    /// </summary>
    private static Task<Player.Reply> EndGameAsync(Player player) =>
        player.NextAsync<Player.Reply>(r => r.Command == "status" && r.Text("status") == "endGame");

    private static Task<Player.Reply> ActionAsync(Player player) => player.ReplyAsync("action");

    private async Task<IReadOnlyList<StoredPrize>> PrizesAsync(Account account)
    {
        // Waits for storing still under way, so a prize just given is not missed by the read.
        await Scope.Server.Services.GetRequiredService<Gameshows>().StoringAsync();
        return await Scope.Server.Accounts.PrizesAsync(account.Id);
    }

    /// <summary>
    /// Walks one player from an empty room to his second box. He doesn't use StageAsync or
    /// FirstRoundAsync, since those expect a countdown from 30 and here the bots fill the stage and
    /// cut it to 5.
    /// </summary>
    [Fact]
    public async Task One_player_against_bots_wins_opens_a_box_and_a_second_one_granted_once()
    {
        await StartAsync(o =>
        {
            o.BotsAfter = TimeSpan.FromSeconds(20);
            // With no bot ever right, one correct answer by the player decides the game in the
            // first round.
            o.BotAccuracy = 0;
        });
        var (player, account) = await AccountInLobbyAsync("Mitmoded1");
        player.OpenGameshow(Id(account));
        var room = (await player.JoinedGameAsync()).Room;

        Scope.Clock.Advance(TimeSpan.FromSeconds(20));
        // A full stage hurries the countdown.
        await player.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("CM") == "5");
        // Eight places less the player leaves seven bots; "playersPos" holds one entry for each
        // place, parted by '|'.
        var bots = room.GetUsers().Where(u => !u.IsItMe).ToArray();
        Assert.Equal(7, bots.Length);
        Assert.All(bots, b => Assert.Equal("1", b.GetVariableText("bot")));
        Assert.Equal(8, room.GetVariableText("playersPos")!.Split('|').Length);
        Scope.Clock.Advance(TimeSpan.FromSeconds(5));
        await player.ReplyAsync("startIntro");
        Assert.Equal("100", (await player.ReplyAsync("adArr")).Text("l"));
        Scope.Clock.Advance(Options.IntroTime);
        await player.ReplyAsync("start");
        player.SendGameshow("ready");
        var turn = await player.ReplyAsync("turn");

        player.SendGameshow("answer", new() { ["num"] = RightAnswer(turn) });
        // Moves past the longest delay a bot may take, so all seven bot answers are in and the
        // results list eight, with one contestant left active.
        Scope.Clock.Advance(Options.BotMaximumDelay);
        var results = await player.ReplyAsync("results");
        Assert.Equal(("1", 8), (results.Text("active"), results.Data["answers"]!.AsArray().Count));
        Scope.Clock.Advance(Options.ResultsPause);
        Assert.Equal("6", (await EndGameAsync(player)).Text("info"));
        Assert.Equal(player.Name, (await player.ReplyAsync("winPrize")).Text("winer"));

        player.SendGameshow("pickPresent", new() { ["num"] = 2 });
        var present = await player.ReplyAsync("present");
        Assert.Equal("2", present.Text("id"));
        // A box holds exactly one of these four kinds. Which one is not fixed in advance, so the
        // key is remembered and compared with the stored prize below.
        var kind = Assert.Single(present.Data, m => m.Key is "coins" or "achiviePoints" or "item" or "subscription").Key;
        // One departure for each of the seven bots, once the first box is open.
        for (var i = 0; i < 7; i++)
        {
            await player.NextAsync<Player.UserLeft>(l => l.RoomId == room.Id);
        }

        // Two claims sent back to back: the first is granted a further box, the second must find
        // it already used.
        player.Send("multi_action", new() { ["ctg"] = "2" });
        player.Send("multi_action", new() { ["ctg"] = "2" });
        var granted = await ActionAsync(player);
        Assert.Equal(("ok", "GIFT"), (granted.Text("res"), granted.Text("prize")));
        Assert.Equal("fail", (await ActionAsync(player)).Text("res"));
        player.SendGameshow("pickPresent", new() { ["num"] = 3 });
        Assert.Equal("3", (await player.ReplyAsync("present")).Text("id"));
        // This pick gets no awaited answer; the count of two stored prizes below shows that it
        // opened nothing.
        player.SendGameshow("pickPresent", new() { ["num"] = 1 });
        player.Send("multi_action", new() { ["ctg"] = "2" });
        Assert.Equal("fail", (await ActionAsync(player)).Text("res"));

        var prizes = await PrizesAsync(account);
        Assert.Equal(2, prizes.Count);
        Assert.Equal(kind, prizes[0].Kind);
        // Only boxes with coins add to the sum, so it is 0 when neither held any, and the balance
        // must match in either case.
        var coins = prizes.Where(p => p.Kind == "coins").Sum(p => p.Value);
        Assert.Equal(coins, (int)(await Scope.Server.Accounts.FindAsync(account.Id))!.Coins);
    }

    /// <summary>
    /// Two rounds cut three contestants to one: the second player falls in round one, the third in
    /// round two. Both stay in the room to the end, and the third then claims coins.
    /// </summary>
    [Fact]
    public async Task Three_players_two_put_out_who_watch_to_the_end_and_claim_their_coins_once()
    {
        await StartAsync();
        var (room, players, accounts) = await StageAsync("Rishon11", "Sheni222", "Shlishi3");
        var (first, second, third) = (players[0], players[1], players[2]);
        var turn = await FirstRoundAsync(players);
        var right = RightAnswer(turn);

        first.SendGameshow("answer", new() { ["num"] = right });
        // A number outside 1 and 2 is refused and leaves the earlier answer standing: the first
        // player still counts as right in the results.
        first.SendGameshow("answer", new() { ["num"] = 9 });
        await first.NextAsync<Player.Notice>(n => n.Text.Contains(ErrorCodes.InvalidField, StringComparison.Ordinal));
        Assert.True(Scope.Logs.Contains(LogLevel.Warning, "answer needs \"num\" = 1 or 2"));
        // 3 - right is the other choice: 2 when 1 is right, 1 when 2 is right.
        second.SendGameshow("answer", new() { ["num"] = 3 - right });
        third.SendGameshow("answer", new() { ["num"] = right });
        var results = await second.ReplyAsync("results");
        Assert.Equal("2", results.Text("active"));
        // In joining order, 1 marks a right answer and -1 a wrong one; the second player's -1 is
        // what leaves two active.
        Assert.Equal([1, -1, 1], results.Data["answers"]!.AsArray().Select(a => (int)a!["status"]!));
        Assert.Equal("100", (await second.ReplyAsync("adArr")).Text("l"));

        Scope.Clock.Advance(Options.ResultsPause);
        turn = await first.ReplyAsync("turn");
        // Worked out again, because the new turn may ask another question with its right answer on
        // the other side.
        right = RightAnswer(turn);
        // Even the right answer is refused from someone already out, yet he still receives the
        // results, which now list only two answers.
        second.SendGameshow("answer", new() { ["num"] = right });
        await second.NextAsync<Player.Notice>(n => n.Text.Contains(ErrorCodes.NotAllowed, StringComparison.Ordinal));
        first.SendGameshow("answer", new() { ["num"] = right });
        third.SendGameshow("answer", new() { ["num"] = 3 - right });
        results = await second.ReplyAsync("results");
        Assert.Equal(("1", 2), (results.Text("active"), results.Data["answers"]!.AsArray().Count));
        Scope.Clock.Advance(Options.ResultsPause);
        foreach (var player in players)
        {
            Assert.Equal("6", (await EndGameAsync(player)).Text("info"));
            // The account was created as "Rishon11", but the game names its player in lower case.
            Assert.Equal("rishon11", (await player.ReplyAsync("winPrize")).Text("winer"));
        }
        await second.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("status") == "ended");
        // Being put out does not free a place: all three entries remain.
        Assert.Equal(3, room.GetVariableText("playersPos")!.Split('|').Length);

        third.Send("multi_action", new() { ["ctg"] = "3" });
        third.Send("multi_action", new() { ["ctg"] = "3" });
        // The winner asks for the same coins and is refused; only the third player's first claim
        // is paid.
        first.Send("multi_action", new() { ["ctg"] = "3" });
        var coins = await ActionAsync(third);
        Assert.Equal(("ok", "COINS", "200"), (coins.Text("res"), coins.Text("prize"), coins.Text("info")));
        Assert.Equal("fail", (await ActionAsync(third)).Text("res"));
        Assert.Equal("fail", (await ActionAsync(first)).Text("res"));
        await third.NextAsync<Player.Reply>(r => r.Command == "avt_update_coins" && r.Text("c") == "200");
        // Read afresh, since accounts[2] still holds the values from before the game.
        Assert.Equal(200.0, (await Scope.Server.Accounts.FindAsync(accounts[2].Id))!.Coins);
    }

    [Fact]
    public async Task A_player_leaving_during_the_countdown_stops_it_with_msg_13()
    {
        await StartAsync();
        var (_, players, _) = await StageAsync("Rishon11", "Sheni222");
        // The countdown has to be running before the second player leaves, or the test would cover
        // a mere wait for players.
        await players[0].NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("CM") == "30");

        players[1].SendGameshow("exit_wait");

        var message = await players[0].ReplyAsync("msg");
        Assert.Equal("13", message.Text("id"));
        // The one who left is put back in the lobby, while the one who stays gets the message.
        await players[1].NextAsync<Player.Joined>(j => j.Room.Name == "lobby");
    }

    [Fact]
    public async Task A_winner_who_leaves_before_choosing_gets_no_box()
    {
        await StartAsync();
        var (room, players, accounts) = await StageAsync("Rishon11", "Sheni222");
        var turn = await FirstRoundAsync(players);
        players[0].SendGameshow("answer", new() { ["num"] = RightAnswer(turn) });
        // One right and one wrong answer end the game after a single round, with the first player
        // as winner.
        players[1].SendGameshow("answer", new() { ["num"] = 3 - RightAnswer(turn) });
        await players[1].ReplyAsync("results");
        Scope.Clock.Advance(Options.ResultsPause);
        await players[1].ReplyAsync("winPrize");

        players[0].SendGameshow("end");
        // The departure must be seen before the clock moves, so that the choosing time runs out
        // with the winner already gone.
        await players[1].NextAsync<Player.UserLeft>(l => l.RoomId == room.Id && l.UserName == "rishon11");
        Scope.Clock.Advance(Options.PrizeChoiceTime);
        // Handled after anything the timer did, so nothing more can come before this refusal.
        players[1].SendGameshow("pickPresent", new() { ["num"] = 1 });
        await players[1].NextAsync<Player.Notice>(n => n.Text.Contains(ErrorCodes.NotAllowed, StringComparison.Ordinal));

        Assert.DoesNotContain(players[1].Unclaimed(), e => e is Player.Reply { Command: "present" });
        // No box in the room and none in the store either.
        Assert.Empty(await PrizesAsync(accounts[0]));
    }

    [Fact]
    public async Task A_dropped_contestant_comes_back_into_the_open_round()
    {
        await StartAsync();
        var (room, players, _) = await StageAsync("Rishon11", "Sheni222");
        var turn = await FirstRoundAsync(players);

        // Only the connection is cut; no "exit_wait" or "end" is sent, so the place stays his.
        players[1].Client.Disconnect();
        await players[0].NextAsync<Player.UserLeft>(l => l.RoomId == room.Id && l.UserName == "sheni222");
        // This answer does not close the round: the dropped player's is still missing, and the
        // clock stands still from here on.
        players[0].SendGameshow("answer", new() { ["num"] = RightAnswer(turn) });
        var (back, _) = await Player.AccountAsync(Scope.Server, "Sheni222", Password);
        _players.Add(back);
        // Opening a new show is refused while his place is held; asking for the lobby is what
        // leads him back to his room.
        back.OpenGameshow();
        Assert.Equal("USER_ALREADY_IN_GAME_ROOM", (await back.ReplyAsync("joinGameFailed")).Text("info"));
        back.Send("multi_joinLobby", new() { ["name"] = "lobby" });

        Assert.Equal(room.Name, (await back.JoinedGameAsync()).Room.Name);
        // The new connection has its own user id, which must take over place 2 before the round
        // goes on.
        await back.NextAsync<Player.RoomVariables>(v => v.Values.GetValueOrDefault("playersPos")?.Contains($"{back.Client.MyUserId},2", StringComparison.Ordinal) == true);
        await back.ReplyAsync("startIntro");
        await back.ReplyAsync("start");
        // The opening messages are sent to him again and end in the same question, so the answer
        // worked out from the first "turn" still holds.
        Assert.Equal(turn.Text("q"), (await back.ReplyAsync("turn")).Text("q"));
        back.SendGameshow("answer", new() { ["num"] = RightAnswer(turn) });

        var results = await players[0].ReplyAsync("results");
        // His answer counts under the new id, in the same second position.
        Assert.Equal([(players[0].Client.MyUserId, 1), (back.Client.MyUserId, 1)],
            results.Data["answers"]!.AsArray().Select(a => ((int)a!["userId"]!, (int)a["status"]!)));
    }
}
