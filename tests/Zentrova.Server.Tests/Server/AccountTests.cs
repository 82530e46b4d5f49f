using System.Security.Cryptography;
using System.Text;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;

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
        var file = await File.ReadAllBytesAsync(Path.Combine(_directory, "zentrova.db"));
        Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.UTF8.GetBytes("supersecret")));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1234")]
    [InlineData("with space")]
    [InlineData("with-hyphen")]
    [InlineData("Robert'); DROP TABLE accounts;--")]
    public async Task Account_name_outside_the_sign_in_rules_is_refused(string name) =>
        await Assert.ThrowsAsync<ArgumentException>(() => NewStore().CreateAsync(name, "password"));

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
