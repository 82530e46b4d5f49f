using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Zentrova.Server.Accounts;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Tests.Server;

public sealed class AccountTests
{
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

    [Theory]
    [InlineData("", AccountProvider.Sqlite)]
    [InlineData("--cluster", AccountProvider.Postgres)]
    [InlineData("--Zentrova:Accounts:Provider=postgres", AccountProvider.Postgres)]
    [InlineData("--cluster --Zentrova:Accounts:Provider=sqlite", AccountProvider.Sqlite)]
    [InlineData("--cluster --urls http://127.0.0.1:5081", AccountProvider.Postgres)]
    public void The_command_line_picks_the_accounts_store_and_cluster_picks_postgres(string commandLine, AccountProvider provider)
    {
        var args = ClusterOption.Expand(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var configuration = new ConfigurationManager();

        Assert.Equal(provider, ZentrovaServerHost.ReadOptions(configuration, args).Accounts.Provider);
        Assert.DoesNotContain(ClusterOption.Name, args);
    }
}
