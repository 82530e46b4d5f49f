/*
 * Buys taxis through connected players and compares what the purchase reply, the player's "owner"
 * variable in the lobby and the stored account say about it. Purchase 2 rents for a day at 10,000
 * coins, and purchase 4 rents for one ride after an advertisement. The helpers create players
 * already in the lobby and record them in a list, so that DisposeAsync can close them before the
 * server. Day rentals run on the scope's clock, so a test ends one by advancing it.
 */
using Zentrova.Server.Accounts;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Store;

/// <summary>The taxi store over real sockets: renting for a day and for one ride, and the server ending rentals.</summary>
public sealed class TaxiStoreTests : IAsyncLifetime
{
    private const string Password = "moniT";
    private readonly List<Player> _players = [];
    private ServerScope _scope = null!;

    /// <summary>
    /// Reads through the scope, so it works only once InitializeAsync has run.
    /// </summary>
    private IAccountStore Accounts => _scope.Server.Accounts;

    // Guests come without the visit's taxi here, so they need the store like everyone else.
    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync(options => options.Ride.GuestsRentTaxi = false);

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        await _scope.DisposeAsync();
    }

    /// <summary>
    /// The balance is set, not added to (add is false), and this happens before the sign-in, so the
    /// player enters the lobby with exactly the given coins.
    /// </summary>
    private async Task<Player> AccountInLobbyAsync(string name, long coins)
    {
        await Accounts.CreateAsync(name, Password);
        await Accounts.AdjustAsync(name, AccountValue.Coins, add: false, coins);
        var (player, _) = await Player.AccountAsync(_scope.Server, name, Password);
        _players.Add(player);
        await player.JoinLobbyAsync();
        await player.RoomListAsync();
        return player;
    }

    private async Task<Player> GuestInLobbyAsync()
    {
        var guest = await Player.GuestAsync(_scope.Server);
        _players.Add(guest);
        await guest.JoinLobbyAsync();
        await guest.RoomListAsync();
        return guest;
    }

    private static async Task<Player.Reply> PurchaseAsync(Player player, int id)
    {
        player.Send("multi_purchase", new() { ["id"] = id });
        return await player.ReplyAsync("purchase");
    }

    /// <summary>
    /// Waits for the next change that concerns the player himself and touches "owner", then returns
    /// the new value. It waits in vain if no change is on its way, so use Owner to read the present
    /// state.
    /// </summary>
    private static async Task<string?> OwnerChangeAsync(Player player) =>
        (await player.NextAsync<Player.UserVariables>(u => u.User.Name == player.Name && u.Names.Contains("owner"))).User.GetVariableText("owner");

    // A change made while the player was between rooms reaches him in the lobby's user list instead of as a change.
    private static async Task OwnerBecomesAsync(Player player, string value)
    {
        // The current state is checked before each wait, so a value that has already arrived
        // through the user list ends the loop without a change event.
        while (Owner(player) != value)
        {
            await OwnerChangeAsync(player);
        }
    }

    /// <summary>
    /// Gives null as long as the client does not know the lobby or does not see the player in it.
    /// </summary>
    private static string? Owner(Player player) => player.Client.GetRoomByName("lobby")?.GetUser(player.Name)?.GetVariableText("owner");

    /// <summary>
    /// Reads the account afresh on each call. It is meant for players with a stored account, not
    /// for guests.
    /// </summary>
    private async Task<Account> StoredAsync(Player player) => (await Accounts.FindAsync(player.Name))!;

    /// <summary>
    /// The day price is 10,000 coins: with exactly that much the balance drops to 0, and with 9,999
    /// neither the coins nor the taxi status change.
    /// </summary>
    [Theory]
    [InlineData(10_000, "ok", 0, Taxi.Rented)]
    [InlineData(9_999, "fail", 9_999, Taxi.None)]
    public async Task Renting_for_a_day_takes_exactly_its_price_and_is_refused_one_coin_short(long coins, string result, double left, int taxi)
    {
        var player = await AccountInLobbyAsync("nahag77", coins);

        var reply = await PurchaseAsync(player, 2);

        Assert.Equal((result, "2"), (reply.Text("res"), reply.Text("id")));
        var stored = await StoredAsync(player);
        Assert.Equal((left, taxi), (stored.Coins, stored.CabStatus));
        if (result == "ok")
        {
            Assert.Equal("2|owner", await OwnerChangeAsync(player));
            await player.NextAsync<Player.Reply>(r => r.Command == "avt_update_coins" && r.Text("c") == "0");
        }
        else
        {
            // A refused purchase sends no change of "owner", so the state is read directly;
            // waiting for an event would not end.
            Assert.Equal("0|owner", Owner(player));
        }
    }

    [Fact]
    public async Task Two_purchases_at_once_charge_once()
    {
        var player = await AccountInLobbyAsync("nahag77", 30_000);

        // Both requests leave before either reply is read. The 30,000 coins would pay for two
        // rentals, so the second is refused because the taxi is already rented and not for lack of
        // money.
        player.Send("multi_purchase", new() { ["id"] = 2 });
        player.Send("multi_purchase", new() { ["id"] = 2 });
        var replies = new[] { await player.ReplyAsync("purchase"), await player.ReplyAsync("purchase") };

        // The results are sorted because it does not matter which reply comes first.
        Assert.Equal(["fail", "ok"], replies.Select(r => r.Text("res")).Order());
        Assert.Equal(20_000, (await StoredAsync(player)).Coins);

        // The same race inside the store, from many connections at once: one wins.
        var other = await Accounts.CreateAsync("nosea77", Password);
        await Accounts.AdjustAsync(other.Name, AccountValue.Coins, add: false, 100_000);
        var now = _scope.Clock.GetUtcNow();
        // RentForDayAsync returns the new balance to the caller that wins and null to the others.
        // 100,000 coins would cover all eight calls, so only the check for an existing rental can
        // hold the charge to one: 100,000 - 10,000 = 90,000.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => Accounts.RentForDayAsync(other.Id, 10_000, now.AddDays(1), now))));
        Assert.Equal(90_000, Assert.Single(results, r => r is not null));
        Assert.Equal(90_000, (await Accounts.FindAsync(other.Id))!.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_taxi_after_an_advertisement_opens_a_room_at_once_and_goes_back_when_that_ride_ends(bool guest)
    {
        // The account has 0 coins, so a successful purchase shows that this rental costs none.
        var player = guest ? await GuestInLobbyAsync() : await AccountInLobbyAsync("nahag77", 0);

        var reply = await PurchaseAsync(player, 4);
        Assert.Equal(("ok", "4"), (reply.Text("res"), reply.Text("id")));
        Assert.Equal("2|owner", await OwnerChangeAsync(player));
        // While the first taxi is still unused, a second one is refused.
        Assert.Equal("fail", (await PurchaseAsync(player, 4)).Text("res"));

        player.OpenRide();
        var room = (await player.JoinedGameAsync()).Room;
        Assert.StartsWith("apptc", room.Name);
        player.SendRide("start", new() { ["type"] = "cab" });
        // The ride has to be under way before it is ended, so the test waits for the intro first.
        await player.ReplyAsync("startIntro");
        player.SendRide("end");
        await player.NextAsync<Player.Joined>(j => j.Room.Name == "lobby");

        // The taxi is taken back around the time the player returns to the lobby, so the new value
        // may come as a change or already be in the user list.
        await OwnerBecomesAsync(player, "0|owner");
        if (!guest)
        {
            Assert.Equal(Taxi.None, (await StoredAsync(player)).CabStatus);
        }
        player.OpenRide();
        // The one ride has used up the rental, so opening another room is refused.
        Assert.Equal("NO_TAXI", (await player.ReplyAsync("joinGameFailed")).Text("info"));
    }

    [Fact]
    public async Task A_day_rental_ends_on_the_server_clock_and_the_taxi_may_be_rented_again()
    {
        var player = await AccountInLobbyAsync("nahag77", 20_000);
        Assert.Equal("ok", (await PurchaseAsync(player, 2)).Text("res"));
        Assert.Equal("2|owner", await OwnerChangeAsync(player));

        // One second before the day is over the rental still holds: 10,000 coins are left, enough
        // for another, yet the purchase fails. The next second completes the day.
        _scope.Clock.Advance(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(1));
        Assert.Equal("fail", (await PurchaseAsync(player, 2)).Text("res"));
        _scope.Clock.Advance(TimeSpan.FromSeconds(1));

        // The player has sent nothing that would cause this change; it comes from the server when
        // the rental runs out.
        Assert.Equal("0|owner", await OwnerChangeAsync(player));
        Assert.Equal(Taxi.None, (await StoredAsync(player)).CabStatus);
        player.OpenRide();
        Assert.Equal("NO_TAXI", (await player.ReplyAsync("joinGameFailed")).Text("info"));
        Assert.Equal("ok", (await PurchaseAsync(player, 2)).Text("res"));
        // Two rentals at 10,000 each have used the 20,000 coins, so the refused attempt in between
        // cost nothing.
        Assert.Equal(0, (await StoredAsync(player)).Coins);
    }

    [Fact]
    public async Task A_day_rental_that_ran_out_while_away_is_gone_at_sign_in()
    {
        var player = await AccountInLobbyAsync("nahag77", 10_000);
        Assert.Equal("ok", (await PurchaseAsync(player, 2)).Text("res"));
        player.Send("multi_logoff");
        // The sign-out must be complete before the clock moves, or the rental would run out while
        // the player is still online.
        await player.NextAsync<Player.SignedOut>();

        _scope.Clock.Advance(TimeSpan.FromDays(1));
        await player.SignInAsync("nahag77", Password);
        await player.JoinLobbyAsync();

        // The player enters the lobby with the value already cleared, so there is no change event
        // to wait for.
        Assert.Equal("0|owner", Owner(player));
        Assert.Equal(Taxi.None, (await StoredAsync(player)).CabStatus);
    }
}
