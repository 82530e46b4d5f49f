/*
 * Starts a server whose lobby holds two users to a shard and checks, through connected clients,
 * how users are spread over the shards, what crosses between them and how presence goes out.
 * Player serves where events are enough, RawConnection where the exact frames matter. Clients join
 * one after another because the order of joins decides the shard, and FlushLobby is called to send
 * out waiting presence before it is read. Clients are kept in a list and disposed before the
 * server scope; the test of fifty joins runs a server of its own.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

/// <summary>The lobby split into shards: who sees whom, what all shards share, and how presence is batched.</summary>
public sealed class LobbyShardTests : IAsyncLifetime
{
    /// <summary>
    /// With two seats a third guest is enough to open a second shard, while the first still holds a
    /// pair who can see each other.
    /// </summary>
    private const int ShardSize = 2;
    private readonly List<IAsyncDisposable> _clients = [];
    private ServerScope _scope = null!;

    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync(o => o.Lobby.ShardSize = ShardSize);

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await _scope.DisposeAsync();
    }

    /// <summary>
    /// The client is listed before it joins, so it is disposed even if the join fails. The returned
    /// room is the shard it landed in; shards share the name "lobby" and differ by Id.
    /// </summary>
    private async Task<(Player Player, Zentrova.Rooms.Client.Room Lobby)> GuestInLobbyAsync()
    {
        var guest = await Player.GuestAsync(_scope.Server);
        _clients.Add(guest);
        return (guest, await guest.JoinLobbyAsync());
    }

    /// <summary>
    /// Returns after the join is confirmed, so clients opened one after another fill the shards in
    /// that order.
    /// </summary>
    private async Task<RawConnection> RawInLobbyAsync()
    {
        var raw = await RawConnection.OpenAsync(_scope.Server);
        _clients.Add(raw);
        await raw.SignInAsGuestAsync();
        await raw.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
        await raw.ReceiveAsync<RoomJoinedMessage>();
        return raw;
    }

    [Fact]
    public async Task Players_past_the_shard_size_land_in_another_lobby_and_see_only_its_users_and_chat()
    {
        var (first, firstLobby) = await GuestInLobbyAsync();
        var (second, _) = await GuestInLobbyAsync();
        var (third, thirdLobby) = await GuestInLobbyAsync();
        _scope.FlushLobby();

        Assert.Equal("lobby", thirdLobby.Name);
        Assert.NotEqual(firstLobby.Id, thirdLobby.Id);
        Assert.Equal([third.Name], thirdLobby.GetUsers().Select(u => u.Name));
        // The filter rules out an entry of first's own, leaving the one that came after it.
        Assert.Equal(second.Name, (await first.NextAsync<Player.Entered>(e => e.User.Name != first.Name)).User.Name);
        Assert.Equal(2, firstLobby.UserCount);

        // The third guest speaks first and waits for its own line. Had that line crossed over,
        // second's next "msg" would name third as the sender, not first.
        third.Client.SendPublicMessage("שלום מהשני");
        await third.ReplyAsync("msg");
        first.Client.SendPublicMessage("שלום מהראשון");
        Assert.Equal(first.Name, (await second.ReplyAsync("msg")).Text("sender"));
        Assert.Equal(first.Name, (await first.ReplyAsync("msg")).Text("sender"));
        Assert.DoesNotContain(first.Unclaimed().Concat(second.Unclaimed()), e => e is Player.Reply { Command: "msg" } || (e is Player.Entered entered && entered.User.Name == third.Name));
        Assert.DoesNotContain(third.Unclaimed(), e => e is Player.Reply { Command: "msg" } or Player.Entered);
    }

    [Fact]
    public async Task Every_shard_is_told_of_a_new_ride_as_a_change_of_the_room_list()
    {
        // The unnamed client fills the first shard, so inSecond opens the next one and the driver,
        // fourth to join, sits there with it. The ride is thus opened from the second shard and
        // must still be heard of in the first.
        var inFirst = await RawInLobbyAsync();
        await RawInLobbyAsync();
        var inSecond = await RawInLobbyAsync();
        var (driver, _) = await GuestInLobbyAsync();

        driver.OpenRide();
        var ride = (await driver.JoinedGameAsync()).Room;
        _scope.FlushLobby();

        foreach (var watcher in new[] { inFirst, inSecond })
        {
            Assert.Equal(driver.Name, (string?)(await watcher.ReceiveReplyAsync("ru"))["o"]);
            var change = await watcher.ReceiveAsync<RoomListChangedMessage>(m => m.Added.Count > 0);
            var added = Assert.Single(change.Added);
            Assert.Equal((ride.Id, ride.Name, true), (added.Id, added.Name, added.IsGame));
            Assert.Empty(change.Removed);
        }
    }

    [Fact]
    public async Task Joins_within_one_batch_reach_a_player_as_one_frame()
    {
        // Fifty guests from this one address: more than one address may hold by default.
        await using var scope = await ServerScope.StartAsync(o => o.GuestsPerAddress = 0);
        var clients = new List<RawConnection>();
        try
        {
            // The list is owned here and filled by the helper, so connections opened before a
            // failed assertion are closed too, ahead of their server.
            await FiftyJoinsAsync(scope, clients);
        }
        finally
        {
            foreach (var client in clients)
            {
                await client.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// This server keeps its default shard size, which has to hold all 51 clients, or the watcher
    /// would not hear of every joiner.
    /// </summary>
    private static async Task FiftyJoinsAsync(ServerScope scope, List<RawConnection> clients)
    {
        var watcher = await RawConnection.OpenAsync(scope.Server);
        clients.Add(watcher);
        await watcher.SignInAsGuestAsync();
        await watcher.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
        await watcher.ReceiveAsync<RoomJoinedMessage>();
        // The watcher's own entry is sent and read first, so it cannot slip into the batch that is
        // checked below.
        scope.FlushLobby();
        Assert.Single((await watcher.ReceiveAsync<UsersEnteredMessage>()).Users);

        var joiners = new List<int>();
        for (var i = 0; i < 50; i++)
        {
            var joiner = await RawConnection.OpenAsync(scope.Server);
            clients.Add(joiner);
            await joiner.SignInAsGuestAsync();
            await joiner.SendAsync(new ExtensionRequest { Extension = "ExtManager", Command = "multi_joinLobby", Data = new JsonObject { ["name"] = "lobby" } });
            await joiner.ReceiveAsync<RoomJoinedMessage>();
            joiners.Add(joiner.UserId);
        }
        scope.FlushLobby();

        // Fifty joins and one flush: a single frame must carry all fifty users, in the order they
        // joined.
        var batch = await watcher.ReceiveAsync<UsersEnteredMessage>();
        Assert.Equal(joiners, batch.Users.Select(u => u.Id));
    }

    [Fact]
    public async Task One_who_left_and_came_back_within_a_batch_is_told_as_a_leave_then_an_entry()
    {
        var watcher = await RawInLobbyAsync();
        var (back, lobby) = await GuestInLobbyAsync();
        _scope.FlushLobby();
        await watcher.ReceiveAsync<UsersEnteredMessage>();
        var zone = _scope.Server.Zone;
        var user = zone.FindUser(back.Name)!;
        var game = zone.TryCreateRoom("apptc_x_1", 4, isGame: true)!;

        // The game is entered before the lobby is left, so leaving the game is what brings the
        // user back. Nothing is flushed between these steps, which keeps the leave and the return
        // in one batch.
        await zone.JoinRoomAsync(user, game);
        await zone.LeaveLobbyAsync(user);
        // Out of a game means back to the lobby.
        await zone.LeaveRoomAsync(user, game);
        // Watcher and guest had filled this shard, so the seat he gets back is the one he gave up.
        Assert.Equal(lobby.Id, (await back.NextAsync<Player.Joined>(j => j.Room.Name == "lobby")).Room.Id);
        _scope.FlushLobby();

        // The two changes must not cancel out: the watcher gets a leave and an entry, each with
        // this one user.
        Assert.Equal(user.Id, Assert.Single((await watcher.ReceiveAsync<UsersLeftMessage>()).Users).Id);
        Assert.Equal(user.Id, Assert.Single((await watcher.ReceiveAsync<UsersEnteredMessage>()).Users).Id);
    }

    [Fact]
    public async Task A_player_invites_one_in_another_shard_into_his_ride()
    {
        // The middle guest just fills the first shard, which puts the driver in another lobby than
        // the invitee.
        var (invitee, inviteeLobby) = await GuestInLobbyAsync();
        await GuestInLobbyAsync();
        var (driver, driverLobby) = await GuestInLobbyAsync();
        Assert.NotEqual(inviteeLobby.Id, driverLobby.Id);

        // The driver has no ride yet; sending the invitation puts him into one, and accepting it
        // must lead to that same room.
        driver.Send("multi_sendRequest", new() { ["name"] = invitee.Name });
        var ride = (await driver.JoinedGameAsync()).Room;
        var invitation = await invitee.ReplyAsync("multi_request");
        Assert.Equal(driver.Name, invitation.Text("sender"));

        invitee.Send("multi_requestReply", new() { ["sender"] = driver.Name });
        Assert.Equal(ride.Name, (await invitee.JoinedGameAsync()).Room.Name);
        await invitee.NextAsync<Player.Left>(l => l.RoomId == inviteeLobby.Id);
    }

    [Fact]
    public async Task A_seat_freed_in_the_first_shard_is_taken_before_the_next_shard()
    {
        var (first, firstLobby) = await GuestInLobbyAsync();
        await GuestInLobbyAsync();
        var (third, thirdLobby) = await GuestInLobbyAsync();
        Assert.NotEqual(firstLobby.Id, thirdLobby.Id);

        // Subscribed before the disconnect so the event cannot be missed. Without the wait the
        // fourth guest could join while the seat still counts as taken.
        var gone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _scope.Server.Zone.UserRemoved += _ => gone.TrySetResult();
        // Disposed here by hand, so it leaves the list that DisposeAsync goes through.
        _clients.Remove(first);
        await first.DisposeAsync();
        await gone.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Both shards now have one of two seats free, so the fourth guest would fit in either.
        var (_, fourthLobby) = await GuestInLobbyAsync();
        Assert.Equal(firstLobby.Id, fourthLobby.Id);
    }

    [Fact]
    public async Task Hebrew_names_travel_as_utf8_not_as_escapes()
    {
        var raw = await RawConnection.OpenAsync(_scope.Server);
        _clients.Add(raw);
        await raw.SendAsync(new LoginRequest { Zone = "AppZentrova", UserName = "TEMP_USER", Password = "GUEST_PW" });

        // The frame is read as text, not parsed: a JSON parser would turn an escape and the letter
        // itself into the same string and hide the difference. Hebrew letters lie in the U+05xx
        // block, so an escaped one would begin with the sequence ruled out below.
        var loggedIn = Encoding.UTF8.GetString(await raw.ReceiveFrameAsync());

        Assert.Contains("\"userName\":\"אורח-", loggedIn);
        Assert.DoesNotContain("\\u05", loggedIn, StringComparison.OrdinalIgnoreCase);
    }
}
