using Zentrova.Rooms.Protocol;
using Zentrova.Server.Extensions;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Lobby;

public sealed class InvitationLimitTests : IAsyncLifetime
{
    private readonly List<Player> _players = [];
    private ServerScope _scope = null!;

    // Guests rent a taxi for their visit, so any of them may drive; the waiting room never runs out meanwhile.
    public async Task InitializeAsync() => _scope = await ServerScope.StartAsync(o => o.Ride.WaitingSeconds = 3600);

    public async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        await _scope.DisposeAsync();
    }

    private async Task<Player> GuestInLobbyAsync()
    {
        var guest = await Player.GuestAsync(_scope.Server);
        _players.Add(guest);
        await guest.JoinLobbyAsync();
        return guest;
    }

    private static void Invite(Player driver, params Player[] invitees) =>
        driver.Send("multi_sendRequest", new() { ["name"] = string.Join(",", invitees.Select(i => i.Name)) });

    private static Task RefusalAsync(Player driver) => driver.ReplyAsync(ExtManager.InvitationLimitReply);

    private static async Task<int> InvitationsAsync(Player invitee, int count)
    {
        for (var i = 0; i < count; i++)
        {
            await invitee.ReplyAsync("multi_request");
        }
        return invitee.Unclaimed().Count(e => e is Player.Reply { Command: "multi_request" });
    }

    [Fact]
    public async Task Driver_is_held_to_a_burst_then_a_rate_and_a_flooded_player_hears_no_more_than_his_own_limit()
    {
        var victim = await GuestInLobbyAsync();
        var other = await GuestInLobbyAsync();
        var driver = await GuestInLobbyAsync();

        Invite(driver, victim);
        await driver.JoinedGameAsync();
        Invite(driver, victim);
        Invite(driver, victim);
        Assert.Equal(0, await InvitationsAsync(victim, 3));

        // The driver's burst is spent: told so, and the invitation goes nowhere.
        Invite(driver, victim);
        await RefusalAsync(driver);

        // One invitation a 12 s comes back to the driver, but the victim's own limit gives one a 20 s.
        _scope.Clock.Advance(TimeSpan.FromSeconds(12));
        Invite(driver, victim);
        // A session's frames are handled in order: once the table is back, that invitation was counted.
        driver.Send("scr_getTop", new() { ["game"] = "app_zentrova" });
        await driver.ReplyAsync("getTop_res");
        _scope.Clock.Advance(TimeSpan.FromSeconds(12));
        Invite(driver, other);
        Assert.Equal(0, await InvitationsAsync(other, 1));
        Assert.DoesNotContain(victim.Unclaimed(), e => e is Player.Reply { Command: "multi_request" });

        // A minute on, both limits have room again; the victim got only what came within them.
        _scope.Clock.Advance(TimeSpan.FromMinutes(1));
        Invite(driver, victim);
        Assert.Equal(0, await InvitationsAsync(victim, 1));
        Assert.DoesNotContain(driver.Unclaimed(), e => e is Player.Reply { Command: ExtManager.InvitationLimitReply });
    }

    [Fact]
    public async Task A_player_invited_by_many_drivers_at_once_is_told_of_three_and_can_answer_those()
    {
        var victim = await GuestInLobbyAsync();
        var drivers = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            drivers.Add(await GuestInLobbyAsync());
        }

        foreach (var driver in drivers)
        {
            Invite(driver, victim);
            await driver.JoinedGameAsync();
        }

        var told = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            told.Add((await victim.ReplyAsync("multi_request")).Text("sender")!);
        }
        // The drivers' invitations may be counted in any order; the one counted last is held back.
        var heldBack = Assert.Single(drivers, d => !told.Contains(d.Name));
        Assert.DoesNotContain(victim.Unclaimed(), e => e is Player.Reply { Command: "multi_request" });
        // Nor was the victim let into that ride.
        victim.Send("multi_requestReply", new() { ["sender"] = heldBack.Name });
        Assert.Equal("GAME_ALREADY_STOPPED_OR_BEGAN", (await victim.ReplyAsync("joinGameFailed")).Text("info"));
    }
}
