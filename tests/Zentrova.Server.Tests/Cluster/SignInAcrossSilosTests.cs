using Microsoft.Extensions.DependencyInjection;
using Zentrova.Server.Cluster;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Cluster;

/// <summary>Sign-in across silos that find each other on loopback.</summary>
public sealed class SignInAcrossLoopbackSilosTests : SignInAcrossSilosTests
{
    protected override Task<ThreeSiloCluster> StartClusterAsync() => ThreeSiloCluster.StartAsync();
}

/// <summary>Sign-in across silos that find each other in PostgreSQL and share its accounts store.</summary>
public sealed class SignInAcrossPostgresSilosTests : SignInAcrossSilosTests
{
    private readonly PostgresAccountDatabase _database = new();

    protected override Task<ThreeSiloCluster> StartClusterAsync() => ThreeSiloCluster.StartOnPostgresAsync(_database);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        await _database.DisposeAsync();
    }
}

public abstract class SignInAcrossSilosTests : IAsyncLifetime
{
    private const string Password = "password1";
    private readonly List<Player> _players = [];
    private ThreeSiloCluster _cluster = null!;

    protected abstract Task<ThreeSiloCluster> StartClusterAsync();

    // Started by each test rather than in set-up, so a test without a PostgreSQL server is skipped, not failed.
    private async Task StartAsync() => _cluster = await StartClusterAsync();

    public Task InitializeAsync() => Task.CompletedTask;

    public virtual async Task DisposeAsync()
    {
        foreach (var player in _players)
        {
            await player.DisposeAsync();
        }
        // Null when the test was skipped before it started the cluster.
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task An_account_signed_in_on_one_silo_is_refused_on_another_until_it_signs_out()
    {
        await StartAsync();
        await _cluster.Accounts.CreateAsync("Nahag", Password);
        var first = await SignInAsync(1, "Nahag", expected: null);

        await SignInAsync(2, "Nahag", expected: "alreadyLogin");
        await SignInAsync(0, "Nahag", expected: "alreadyLogin");

        first.Send("multi_logoff");
        await first.NextAsync<Player.SignedOut>();
        await SignInAsync(2, "Nahag", expected: null);
    }

    [SkippableFact]
    public async Task A_sign_in_held_on_a_silo_that_stopped_no_longer_holds_the_account_and_the_others_still_hold()
    {
        await StartAsync();
        await _cluster.Accounts.CreateAsync("Nahag", Password);
        await _cluster.Accounts.CreateAsync("Nosea", Password);
        // What a silo killed outright leaves behind: a claim in a grain on another silo that nobody will release.
        var grains = _cluster.Server(0).Services.GetRequiredService<IGrainFactory>();
        var orphan = new SignInClaim(ThreeSiloCluster.AddressOf(_cluster.Server(1)), SessionId: int.MaxValue);
        Assert.Null(await grains.GetGrain<IUserGrain>(SignInClaims.KeyOf("Nahag")).ClaimSignInAsync(orphan));
        // A player whose silo goes away with him.
        await SignInAsync(1, "Nosea", expected: null);
        // Players on the silos that stay, enough that the stopped silo kept the directory entry of some of their grains.
        string[] staying = ["Nesia1", "Nesia2", "Nesia3", "Nesia4", "Nesia5", "Nesia6"];
        foreach (var (name, i) in staying.Select((name, i) => (name, i)))
        {
            await _cluster.Accounts.CreateAsync(name, Password);
            await SignInAsync(2 * (i % 2), name, expected: null);
        }
        await SignInAsync(2, "Nahag", expected: "alreadyLogin");

        await _cluster.StopAsync(1);

        await SignInAsync(2, "Nahag", expected: null);
        await SignInAsync(2, "Nosea", expected: null);
        foreach (var (name, i) in staying.Select((name, i) => (name, i)))
        {
            await SignInAsync(2 - 2 * (i % 2), name, expected: "alreadyLogin");
        }
    }

    [SkippableFact]
    public async Task A_sign_in_right_after_a_dropped_connection_takes_over_its_claim_and_a_live_one_still_holds()
    {
        await StartAsync();
        await _cluster.Accounts.CreateAsync("Nahag", Password);
        await _cluster.Accounts.CreateAsync("Nosea", Password);
        var claims = _cluster.Server(1).Services.GetRequiredService<SignInClaims>();
        // A connection that dropped while its release is still on the way to the grain, and one still open.
        var dropped = Zentrova.Server.Sessions.ClientSession.Discarding();
        Assert.Equal(ClaimOutcome.Claimed, await claims.ClaimAsync(dropped, "Nahag"));
        dropped.Close("connection closed");
        var live = Zentrova.Server.Sessions.ClientSession.Discarding();
        Assert.Equal(ClaimOutcome.Claimed, await claims.ClaimAsync(live, "Nosea"));

        await SignInAsync(1, "Nahag", expected: null);
        await SignInAsync(1, "Nosea", expected: "alreadyLogin");
    }

    /// <summary>Signs in on one silo over a real connection; <paramref name="expected"/> is the refusal, or null for success.</summary>
    private async Task<Player> SignInAsync(int silo, string name, string? expected)
    {
        var (player, reply) = await Player.AccountAsync(_cluster.Server(silo), name, Password);
        _players.Add(player);
        Assert.Equal(("login_res", expected), (reply.Command, reply.Text("res")));
        return player;
    }
}
