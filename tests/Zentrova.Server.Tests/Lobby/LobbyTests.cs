/*
 * Plays guests and one taxi-owning account against a server and checks what their clients receive
 * and, where that is not enough, what the zone holds. Each test gets a fresh scope and a stored
 * driver account with known progress; GuestInLobbyAsync and DriverInLobbyAsync then bring players
 * in with their first room list already read. The usual path is to send a command, wait for the
 * reply or event that shows it was handled, and then check that nothing unwanted came along. Lobby
 * presence is flushed before a test waits for entries or leaves. Players are disposed before the
 * scope.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;
using Zentrova.Server.Lobby;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

/// <summary>The lobby over real sockets: presence, chat, game rooms, the room list and invitations.</summary>
public sealed class LobbyTests : IAsyncLifetime
{
    /// <summary>
    /// Sign-in takes the name as written here, but the zone and the messages carry it in lower
    /// case, so tests compare with ToLowerInvariant.
    /// </summary>
    private const string DriverName = "Nahag2000";
    private const string DriverPassword = "moniT";
    private readonly List<Player> _players = [];
    private ServerScope _scope = null!;
    /// <summary>
    /// Kept for its id, which appears in room names and as "nE" in the messages about a ride.
    /// </summary>
    private Account _driverAccount = null!;

    private EmbeddedServer Server => _scope.Server;

    public async Task InitializeAsync()
    {
        // These tests tell guests and taxi owners apart, so guests come without the visit's rented taxi.
        _scope = await ServerScope.StartAsync(options => options.Ride.GuestsRentTaxi = false);
        // Creating the account yields its id; the copy keeps that id and adds the progress, which
        // is stored by a second call. The values differ from one another, so a test that reads
        // them back notices two fields swapped.
        var created = await Server.Accounts.CreateAsync(DriverName, DriverPassword);
        _driverAccount = created with { CabStatus = 1, Rank = 3, Coins = 1234.5, CoinsAccumulated = 5000, KmAccumulated = 12000, CompetitionKm = 40, Chart = 7 };
        await Server.Accounts.UpdateProgressAsync(_driverAccount);
    }

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        await _scope.DisposeAsync();
    }

    /// <summary>
    /// Worked out on each use, because the account exists only once InitializeAsync has run.
    /// </summary>
    private string DriverId => _driverAccount.Id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first room list is read here, so a later RoomListAsync in a test waits for a newer one.
    /// </summary>
    private async Task<Player> GuestInLobbyAsync()
    {
        var guest = await Player.GuestAsync(Server);
        _players.Add(guest);
        await guest.JoinLobbyAsync();
        await guest.RoomListAsync();
        return guest;
    }

    /// <summary>
    /// An accepted sign-in carries the account's id in "k". Checking it here makes a refused
    /// sign-in fail at once, not later as a missing lobby event.
    /// </summary>
    private async Task<Player> DriverInLobbyAsync()
    {
        var (driver, signIn) = await Player.AccountAsync(Server, DriverName, DriverPassword);
        _players.Add(driver);
        Assert.NotNull(signIn.Data["k"]);
        await driver.JoinLobbyAsync();
        await driver.RoomListAsync();
        return driver;
    }

    [Fact]
    public async Task Account_sign_in_reply_and_lobby_variables_carry_what_the_client_reads()
    {
        var guest = await GuestInLobbyAsync();
        // Signed in by hand and not through DriverInLobbyAsync, since the sign-in reply and the
        // joined lobby are themselves what is checked.
        var (driver, signIn) = await Player.AccountAsync(Server, DriverName, DriverPassword);
        _players.Add(driver);

        Assert.Equal("login_res", signIn.Command);
        // A refusal puts its reason in "res", such as "wrong" or "alreadyLogin"; success leaves it
        // out.
        Assert.Null(signIn.Data["res"]);
        Assert.Equal(
            (DriverId, "1234.5", "5000", "12000", "40", "7"),
            (signIn.Text("k"), signIn.Text("c"), signIn.Text("sC"), signIn.Text("sK"), signIn.Text("sKW"), signIn.Text("chart")));

        var lobby = await driver.JoinLobbyAsync();
        // The same 1234.5 coins that the sign-in reply gave with their fraction come as the whole
        // number 1234 here.
        Assert.Equal("1234", (await driver.ReplyAsync("avt_update_coins")).Text("c"));
        Assert.Equal("7", (await driver.ReplyAsync("chart")).Text("pos"));

        // Most of these variables hold the value, a bar and the variable's own name, so rank 3
        // reads "3|r"; "req" holds a bare word. The owner value tells the driver's own taxi, 1,
        // from a guest without one, 0.
        var me = lobby.GetUser(DriverName.ToLowerInvariant())!;
        Assert.Equal($"{DriverId}|i", me.GetVariableText("i"));
        Assert.Equal("3|r", me.GetVariableText("r"));
        Assert.Equal("1|owner", me.GetVariableText("owner"));
        Assert.Equal("1|e", me.GetVariableText("e"));
        Assert.Equal("on", me.GetVariableText("req"));
        Assert.False(me.ContainsVariable("guest"));

        var other = lobby.GetUser(guest.Name)!;
        Assert.True(other.ContainsVariable("guest"));
        Assert.Equal("0|owner", other.GetVariableText("owner"));
        Assert.DoesNotContain('_', guest.Name);
        _scope.FlushLobby();
        var entered = await guest.NextAsync<Player.Entered>();
        Assert.Equal(DriverName.ToLowerInvariant(), entered.User.Name);
    }

    [Fact]
    public async Task Chat_line_reaches_the_room_and_its_sender_and_a_censored_line_reaches_nobody()
    {
        var guest = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();

        // The censored line goes first. If it were passed on, the driver's next "msg" would be
        // that one and not the greeting, so the order of the two lines is part of the check.
        guest.Client.SendPublicMessage("  ואתה חרא  ");
        Assert.Equal("chat_censor", (await guest.ReplyAsync("chat_censor")).Command);
        guest.Client.SendPublicMessage("  שלום נהג!  ");

        var line = await driver.ReplyAsync("msg");
        // The greeting was sent with spaces around it and arrives without them.
        Assert.Equal((guest.Name, "שלום נהג!"), (line.Text("sender"), line.Text("msg")));
        var own = await guest.ReplyAsync("msg");
        Assert.Equal("שלום נהג!", own.Text("msg"));
        Assert.DoesNotContain(driver.Unclaimed(), e => e is Player.Reply { Command: "msg" or "chat_censor" });
    }

    [Fact]
    public async Task Built_in_phrase_is_relayed_to_the_room_by_id_and_a_bad_id_is_refused()
    {
        var guest = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();

        // An id that is not a number gets a notice to the sender with the error code in its text.
        // The valid phrase follows on the same connection, so the refusal has not ended the
        // session.
        guest.Send("msg_e", new() { ["id"] = "abc" });
        await guest.NextAsync<Player.Notice>(n => n.Text.Contains(ErrorCodes.InvalidField, StringComparison.Ordinal));
        guest.Send("msg_e", new() { ["id"] = "3", ["userName"] = "forged" });

        var phrase = await driver.ReplyAsync("msg_e");
        // The sender's name comes from the session: the "userName" put into the request is dropped
        // and not relayed.
        Assert.Equal((guest.Name, "3", null), (phrase.Text("sender"), phrase.Text("id"), phrase.Text("userName")));
        await guest.ReplyAsync("msg_e");
    }

    [Fact]
    public async Task A_guest_signs_in_to_an_account_on_the_same_connection_once_the_details_are_right()
    {
        var other = await GuestInLobbyAsync();
        var guest = await GuestInLobbyAsync();
        // Taken now, because MyUserName changes to the account's name after the sign-in and the
        // old name is needed to look for the guest.
        var guestName = guest.Client.MyUserName!;
        // The guest's entry is sent and read before anything else, so the later leave concerns
        // someone the other player already knows.
        _scope.FlushLobby();
        await other.NextAsync<Player.Entered>(e => e.User.Name == guestName);

        // A wrong password costs the guest nothing: he keeps his name and may try again on the
        // same connection.
        var wrong = await guest.SignInAsync(DriverName, "not the password");
        Assert.Equal("wrong", wrong.Text("res"));
        Assert.Equal(guestName, guest.Client.MyUserName);

        var signedIn = await guest.SignInAsync(DriverName, DriverPassword);
        Assert.NotNull(signedIn.Data["k"]);
        // Becoming the account takes the guest out of the lobby, which the others are told as a
        // leave. The connection then has to join the lobby again under its new name.
        _scope.FlushLobby();
        await other.NextAsync<Player.UserLeft>(l => l.UserName == guestName);
        var lobby = await guest.JoinLobbyAsync();
        Assert.Equal(DriverName.ToLowerInvariant(), guest.Client.MyUserName);
        Assert.Null(lobby.GetUser(guestName));
        Assert.NotNull(Server.Zone.FindUser(DriverName.ToLowerInvariant()));
        Assert.Null(Server.Zone.FindUser(guestName));
    }

    /// <summary>
    /// Both commands must end the same way for a driver alone in his ride.
    /// </summary>
    [Theory]
    [InlineData("exit_wait")]
    [InlineData("end")]
    public async Task Leaving_the_ride_through_its_extension_brings_the_driver_back_to_the_lobby_and_closes_the_ride(string command)
    {
        var guest = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();
        driver.OpenRide(nameExtended: DriverId);
        var room = (await driver.JoinedGameAsync()).Room;
        // Reads the message that announced the ride, so the next "ru" the guest waits for is the
        // one about its closing.
        await guest.ReplyAsync("ru");

        // The gameshow's extension has nothing to do with a ride: it changes nothing.
        driver.Client.SendExtensionMessage("extTriviaGameShow", command, new Dictionary<string, object?>());
        driver.Client.SendExtensionMessage("extZentrova", command, new Dictionary<string, object?>());

        await driver.NextAsync<Player.Joined>(j => j.Room.Name == "lobby");
        await driver.RoomListAsync();
        var closed = await guest.ReplyAsync("ru");
        // The closing is told with the same id and a "c" of 0, where an open ride with its driver
        // alone has 1.
        Assert.Equal((DriverId, "0"), (closed.Text("nE"), closed.Text("c")));
        Assert.Null(Server.Zone.FindRoom(room.Name));

        // A second leave, arriving late, finds no ride and changes nothing.
        driver.Client.SendExtensionMessage("extZentrova", command, new Dictionary<string, object?>());
        // A connection's commands are handled in order, so once the room list for this join is
        // back, the late leave before it has been handled too and the check below is not too
        // early.
        driver.Send("multi_joinLobby", new() { ["name"] = "lobby" });
        await driver.RoomListAsync();
        Assert.Equal("lobby", driver.Client.ActiveRoom?.Name);
    }

    [Fact]
    public async Task Ride_opened_by_the_driver_is_listed_for_the_lobby_and_goes_when_it_empties()
    {
        var guest = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();

        driver.OpenRide(nameExtended: DriverId);
        var room = (await driver.JoinedGameAsync()).Room;
        // The room name is a prefix, the opener's id and a further part, joined by underscores;
        // the id is therefore the second piece.
        Assert.StartsWith($"apptc_{DriverId}_", room.Name);
        Assert.Equal(DriverId, room.Name.Split('_')[1]);
        Assert.Equal(4, room.Capacity);
        // Entering a ride takes the driver out of the lobby, so he is not counted in both.
        await driver.NextAsync<Player.Left>(l => l.RoomId == Server.Zone.Lobby.Id);

        // With the driver alone in the ride "c" is 1, and "r" is his rank of 3. "p" is absent
        // because anyone may join; a private ride has it set.
        var opened = await guest.ReplyAsync("ru");
        Assert.Equal(
            (DriverId, DriverName.ToLowerInvariant(), "1", "5", "3", "tc", null),
            (opened.Text("nE"), opened.Text("o"), opened.Text("c"), opened.Text("t"), opened.Text("r"), opened.Text("n"), opened.Text("p")));

        var late = await GuestInLobbyAsync();
        var listed = Assert.Single(await LateListAsync())!;
        Assert.Equal((DriverId, "1", "5", "tc"), ((string?)listed["nE"], listed["c"]?.ToString(), (string?)listed["t"], (string?)listed["n"]));

        // The lobby hears of the closing while the room is being taken down; its removal is awaited, not raced.
        var removed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before the driver disconnects so the removal cannot be missed, and filtered
        // by name so that another room's removal does not count.
        Server.Zone.RoomRemoved += gone => { if (gone.Name == room.Name) removed.TrySetResult(); };
        await driver.DisposeAsync();
        // Already disposed, so it is taken off the list that DisposeAsync goes through.
        _players.Remove(driver);
        var closed = await guest.ReplyAsync("ru");
        Assert.Equal((DriverId, "0", "tc"), (closed.Text("nE"), closed.Text("c"), closed.Text("n")));
        await late.ReplyAsync("ru");
        // The time limit turns a room that is never removed into a failed test and not a hanging
        // one.
        await removed.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Null(Server.Zone.FindRoom(room.Name));

        // GuestInLobbyAsync has already used up the first list, so a second one is asked for to
        // look into.
        async Task<JsonArray> LateListAsync()
        {
            // The list of a player who joins after the room opened; a fresh lobby join sends it again.
            late.Send("multi_joinLobby", new() { ["name"] = "lobby" });
            return await late.RoomListAsync();
        }
    }

    [Theory]
    [InlineData("cab", 4)]
    [InlineData("gameshow", 8)]
    public async Task Room_takes_players_up_to_its_capacity_and_refuses_the_next(string type, int capacity)
    {
        var watcher = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();
        // The name sent is the same in both cases; the type decides. A "cab" gives an apptc_ room
        // for 4, a "gameshow" an apptg_ room for 8.
        driver.Send("multi_join", new() { ["name"] = "apptrivia", ["type"] = type, ["nameExtended"] = DriverId });
        var room = (await driver.JoinedGameAsync()).Room;
        Assert.Equal(capacity, room.Capacity);
        Assert.StartsWith(type == "cab" ? "apptc_" : "apptg_", room.Name);

        // Counting starts at 2 because the driver holds the first seat: a cab takes three more
        // guests, a gameshow seven.
        for (var count = 2; count <= capacity; count++)
        {
            var passenger = await GuestInLobbyAsync();
            passenger.Join(type, DriverId);
            Assert.Equal(room.Name, (await passenger.JoinedGameAsync()).Room.Name);
        }
        // A message goes out as the room fills, so the watcher waits for the one whose count has
        // reached the capacity.
        var last = await watcher.NextAsync<Player.Reply>(r => r.Command == "ru" && r.Text("c") == capacity.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(type == "cab" ? "tc" : "tg", last.Text("n"));

        // The next player is refused with the type and id he asked for, so his client can tell
        // which join failed, and the room's count stays at its capacity.
        var tooMany = await GuestInLobbyAsync();
        tooMany.Join(type, DriverId);
        var refused = await tooMany.ReplyAsync("joinGameFailed");
        Assert.Equal((type, DriverId, JoinFailure.Full), (refused.Text("type"), refused.Text("ne"), refused.Text("info")));
        Assert.Equal(capacity, Server.Zone.FindRoom(room.Name)!.UserCount);
    }

    [Fact]
    public async Task By_default_a_guest_rents_a_taxi_for_the_visit_and_opens_a_ride()
    {
        // The class's own server has rented taxis switched off, so the default is tried on a
        // second server started without options.
        await using var scope = await ServerScope.StartAsync();
        await using var guest = await Player.GuestAsync(scope.Server);
        await guest.JoinLobbyAsync();
        await guest.RoomListAsync();

        guest.OpenRide();

        var joined = await guest.NextAsync<Player.Joined>(j => j.Room.Name.StartsWith(GameRooms.RidePrefix, StringComparison.Ordinal));
        // Owner 2 marks the rented taxi, apart from 1 for a taxi of one's own and 0 for none.
        Assert.Equal("2|owner", joined.Room.GetUser(guest.Name)!.GetVariableText("owner"));
    }

    [Fact]
    public async Task Joins_that_cannot_be_served_are_refused_with_their_reason()
    {
        var guest = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();

        // A guest has no taxi on this server, so opening a ride fails, though joining someone
        // else's would be possible.
        guest.OpenRide();
        Assert.Equal(JoinFailure.NoTaxi, (await guest.ReplyAsync("joinGameFailed")).Text("info"));

        // No ride is open under this id; the answer is the same as for one that has already begun.
        guest.Join("cab", "987654");
        var unknown = await guest.ReplyAsync("joinGameFailed");
        Assert.Equal(("cab", "987654", JoinFailure.StoppedOrBegan), (unknown.Text("type"), unknown.Text("ne"), unknown.Text("info")));

        driver.OpenRide(nameExtended: DriverId);
        var room = (await driver.JoinedGameAsync()).Room;
        // The driver is still inside his first ride, so the second request is refused and does not
        // move him.
        driver.OpenRide(nameExtended: DriverId);
        Assert.Equal(JoinFailure.AlreadyInGameRoom, (await driver.ReplyAsync("joinGameFailed")).Text("info"));

        // The start is set straight on the service, which spares the test from playing a ride up
        // to that point.
        Server.Services.GetRequiredService<GameRooms>().MarkStarted(Server.Zone.FindRoom(room.Name)!);
        // The lobby is told 0 although the driver is still inside, as the user count of 1 at the
        // end shows: for the lobby a started ride is as good as closed.
        var started = await guest.NextAsync<Player.Reply>(r => r.Command == "ru" && r.Text("c") == "0");
        Assert.Equal(DriverId, started.Text("nE"));
        guest.Join("cab", DriverId);
        Assert.Equal(JoinFailure.StoppedOrBegan, (await guest.ReplyAsync("joinGameFailed")).Text("info"));
        Assert.Equal(1, Server.Zone.FindRoom(room.Name)!.UserCount);
    }

    [Fact]
    public async Task Invitation_reaches_the_guest_and_accepting_puts_it_into_the_drivers_private_ride()
    {
        var guest = await GuestInLobbyAsync();
        // The stranger gets no invitation and tries both ways in, by the driver's id and by
        // answering an invitation he never had.
        var stranger = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();

        // No ride is open yet: the invitation makes one, and it is private from the start, which
        // the lobby sees from "p" being set.
        driver.Send("multi_sendRequest", new() { ["name"] = guest.Name });
        var ride = (await driver.JoinedGameAsync()).Room;
        Assert.StartsWith($"apptc_{DriverId}_", ride.Name);
        var invitation = await guest.ReplyAsync("multi_request");
        Assert.Equal(DriverName.ToLowerInvariant(), invitation.Text("sender"));
        var listed = await stranger.ReplyAsync("ru");
        Assert.NotNull(listed.Text("p"));

        // The two attempts fail with different reasons: a plain join finds the ride closed to him,
        // while the false acceptance finds no ride to accept.
        stranger.Join("cab", DriverId);
        Assert.Equal(JoinFailure.StartedOrFull, (await stranger.ReplyAsync("joinGameFailed")).Text("info"));
        stranger.Send("multi_requestReply", new() { ["sender"] = DriverName.ToLowerInvariant() });
        Assert.Equal(JoinFailure.StoppedOrBegan, (await stranger.ReplyAsync("joinGameFailed")).Text("info"));

        // The invited guest sends the same command that failed for the stranger; having been
        // invited is what makes it work.
        guest.Send("multi_requestReply", new() { ["sender"] = invitation.Text("sender") });
        var joined = await guest.JoinedGameAsync();
        Assert.Equal(ride.Name, joined.Room.Name);
        Assert.Equal(2, joined.Room.UserCount);
        await guest.NextAsync<Player.Left>(l => l.RoomId == Server.Zone.Lobby.Id);
        Assert.Equal(2, Server.Zone.FindRoom(ride.Name)!.UserCount);

        // The invitation is answered a second time from inside the ride, which is refused because
        // he already sits in a game room.
        guest.Send("multi_requestReply", new() { ["sender"] = invitation.Text("sender") });
        Assert.Equal(JoinFailure.AlreadyInGameRoom, (await guest.ReplyAsync("joinGameFailed")).Text("info"));
    }

    [Fact]
    public async Task Player_who_blocks_invitations_is_shown_so_and_is_not_invited()
    {
        // Two accounts are needed, since guests may not change the invitation setting. The second
        // gets a taxi, because inviting someone opens a ride.
        var (blocker, _) = await Player.AccountAsync(Server, DriverName, DriverPassword);
        _players.Add(blocker);
        await blocker.JoinLobbyAsync();
        var other = await Server.Accounts.CreateAsync("Nahag3000", "password");
        await Server.Accounts.UpdateProgressAsync(other with { CabStatus = 1 });
        var (inviter, _) = await Player.AccountAsync(Server, "Nahag3000", "password");
        _players.Add(inviter);
        await inviter.JoinLobbyAsync();

        blocker.Send("multi_setRequest", new() { ["status"] = "block" });
        var change = await inviter.NextAsync<Player.UserVariables>(u => u.Names.Contains("req"));
        // The status is stored as sent when blocking, but "unblock" further down puts back the
        // starting value "on".
        Assert.Equal((blocker.Name, "block"), (change.User.Name, change.User.GetVariableText("req")));
        // Both started with the same value, which the server holds once: the change is the blocker's alone.
        Assert.Equal(("block", "on"), (Server.Zone.FindUser(blocker.Name)!.GetVariableText("req"), Server.Zone.FindUser(inviter.Name)!.GetVariableText("req")));

        // The inviter still gets his ride; it is just the invitation that goes nowhere. Waiting
        // for that ride and then for the blocker's own later change gives a stray invitation the
        // chance to show before its absence is checked.
        inviter.Send("multi_sendRequest", new() { ["name"] = blocker.Name });
        await inviter.JoinedGameAsync();
        blocker.Send("multi_setRequest", new() { ["status"] = "unblock" });
        await blocker.NextAsync<Player.UserVariables>(u => u.User.GetVariableText("req") == "on");
        Assert.DoesNotContain(blocker.Unclaimed(), e => e is Player.Reply { Command: "multi_request" });
    }

    [Theory]
    [InlineData("multi_setRequest")]
    [InlineData("multi_logoff")]
    public async Task Guest_is_refused_what_only_accounts_may_do(string command)
    {
        var guest = await GuestInLobbyAsync();

        // Both commands get the same fields, and "status" is there for the one that sets
        // invitations.
        guest.Send(command, new() { ["status"] = "block" });

        var notice = await guest.NextAsync<Player.Notice>(n => n.Text.Contains(ErrorCodes.NotAllowed, StringComparison.Ordinal));
        Assert.Contains("רשומים", notice.Text);
        // Neither command may leave a trace: the setting is still "on" and the guest has not been
        // signed out.
        Assert.Equal("on", Server.Zone.FindUser(guest.Name)!.GetVariableText("req"));
        Assert.NotNull(Server.Zone.FindUser(guest.Name));
    }

    [Fact]
    public async Task Account_sign_out_leaves_the_zone_and_the_connection_can_sign_in_as_a_guest()
    {
        var watcher = await GuestInLobbyAsync();
        var driver = await DriverInLobbyAsync();
        // The watcher has to know of the driver before he goes; with entry and leave sent apart,
        // each can be waited for by itself.
        _scope.FlushLobby();
        await watcher.NextAsync<Player.Entered>(e => e.User.Name == driver.Name);

        driver.Send("multi_logoff");

        await driver.NextAsync<Player.SignedOut>();
        _scope.FlushLobby();
        Assert.Equal(DriverName.ToLowerInvariant(), (await watcher.NextAsync<Player.UserLeft>()).UserName);
        Assert.Null(Server.Zone.FindUser(DriverName));
        // The connection outlives the sign-out. A guest's sign-in is answered by "logOK", an
        // account's by "login_res".
        driver.Client.Login("AppZentrova", "TEMP_USER", "GUEST_PW");
        await driver.ReplyAsync("logOK");
    }

    [Fact]
    public async Task Blocked_account_is_refused_and_a_second_sign_in_of_the_same_account_too()
    {
        var driver = await DriverInLobbyAsync();
        // The second connection is refused while the first holds the account, but it stays open
        // and is used for the next attempt.
        var (second, already) = await Player.AccountAsync(Server, DriverName, DriverPassword);
        _players.Add(second);
        Assert.Equal(("login_res", "alreadyLogin"), (already.Command, already.Text("res")));

        await Server.Accounts.SetBlockedAsync(DriverName, true);
        // Blocking leaves the driver signed in, so he signs out first; otherwise the second
        // attempt could be refused as "alreadyLogin" and say nothing about the block.
        driver.Send("multi_logoff");
        await driver.NextAsync<Player.SignedOut>();
        var blocked = await second.SignInAsync(DriverName, DriverPassword);
        // A blocked account is answered by another command than the other refusals, "temp_res" in
        // place of "login_res".
        Assert.Equal(("temp_res", "fail"), (blocked.Command, blocked.Text("res")));
    }
}
