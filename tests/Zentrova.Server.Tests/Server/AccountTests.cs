/*
 * Tests the parts of the accounts code that need no working database: sealing passwords, choosing
 * the store from the command line, completing a PostgreSQL connection string and reporting a
 * failed opening. The tests share no state, and the environment variables are passed in as a
 * lookup, so the real environment of the process does not affect that test.
 */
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
        // The name is bound to the sealed password, so a blob moved to another account does not
        // open, even with the right key.
        Assert.Null(new PasswordProtector(key).Unprotect("david", blob));
        Assert.Null(new PasswordProtector(RandomNumberGenerator.GetBytes(32)).Unprotect("moshe", blob));
        // A blob cut to 10 bytes must give null like a wrong key, and not throw.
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
        // Expand has to run before the options are read, since it replaces the cluster switch with
        // ordinary settings. A provider named explicitly wins over the one the switch implies.
        var args = ClusterOption.Expand(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var configuration = new ConfigurationManager();

        Assert.Equal(provider, ZentrovaServerHost.ReadOptions(configuration, args).Accounts.Provider);
        Assert.DoesNotContain(ClusterOption.Name, args);
    }

    [Theory]
    [InlineData("Host=db1;Database=zentrova", "", "db1 5432 zentrova")]
    [InlineData("", "PGHOST=/run/pg PGPORT=5433 PGDATABASE=zentrova", "/run/pg 5433 zentrova")]
    [InlineData("Host=db1;Port=5434;Database=accounts", "PGHOST=db2 PGPORT=5433 PGDATABASE=zentrova", "db1 5434 accounts")]
    [InlineData("Username=zentrova", "PGHOST=db2", "db2 5432 ")]
    [InlineData("Username=zentrova", "PGPORT=5433", "no host")]
    public void The_postgres_connection_string_takes_what_it_leaves_out_from_the_standard_variables(string given, string variables, string expected)
    {
        var environment = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);

        try
        {
            var completed = new Npgsql.NpgsqlConnectionStringBuilder(PostgresAccountStore.CompleteConnectionString(given, name => environment.GetValueOrDefault(name)));
            // A port given nowhere shows as 5432, and a missing database leaves the text ending in
            // a space.
            Assert.Equal(expected, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{completed.Host} {completed.Port} {completed.Database}"));
        }
        catch (ArgumentException e)
        {
            // Without a host in either source the call throws, and the message must begin with the
            // expected text.
            Assert.Equal(expected, e.Message[..expected.Length]);
        }
    }

    [Fact]
    public void A_postgres_store_that_cannot_open_its_database_says_so_without_repeating_its_password()
    {
        var error = Assert.Throws<InvalidOperationException>(() => new PostgresAccountStore(
            "Host=/nonexistent/zentrova;Username=zentrova;Password=hunter22", new PasswordProtector(new byte[32]), Zentrova.Rooms.Protocol.HebrewLatinTable.Default));

        Assert.Contains("cannot be opened", error.Message);
        // ToString includes the inner exceptions, so the password must be absent from the whole
        // chain and not just from the outer message.
        Assert.DoesNotContain("hunter22", error.ToString());
    }
}
