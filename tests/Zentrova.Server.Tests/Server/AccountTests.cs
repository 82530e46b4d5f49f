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

    private AccountStore NewStore() =>
        new(Path.Combine(_directory, "zentrova.db"), PasswordProtector.FromOptions(new ServerOptions { DataDirectory = _directory }), HebrewLatinTable.Default);
}
