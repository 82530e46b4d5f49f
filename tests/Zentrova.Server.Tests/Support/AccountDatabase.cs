using System.Text;
using Npgsql;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Accounts;

namespace Zentrova.Server.Tests.Support;

/// <summary>
/// An empty accounts database of one provider for one test, and the stores opened on it. The account key file
/// lives in <see cref="Directory"/> for both.
/// </summary>
public abstract class AccountDatabase : IAsyncDisposable
{
    private readonly List<IAccountStore> _stores = [];

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "zentrova-tests", Guid.NewGuid().ToString("N"));

    /// <summary>Points server options at this database.</summary>
    public abstract void Configure(ServerOptions options);

    /// <summary>What the database holds at rest, as bytes, to look for secrets in.</summary>
    public abstract Task<byte[]> StoredBytesAsync();

    /// <summary>The command-line settings that point the account command at this database.</summary>
    public string[] CommandSettings()
    {
        var options = Options();
        var settings = new List<string> { $"--Zentrova:DataDirectory={options.DataDirectory}" };
        if (options.Accounts.Provider == AccountProvider.Postgres)
        {
            settings.Add("--Zentrova:Accounts:Provider=postgres");
            settings.Add($"--Zentrova:Accounts:ConnectionString={options.Accounts.ConnectionString}");
        }
        return [.. settings];
    }

    /// <summary>A store opened on this database, as a server process opens it.</summary>
    public IAccountStore NewStore()
    {
        var options = Options();
        var store = AccountStore.Open(options, PasswordProtector.FromOptions(options), HebrewLatinTable.Default);
        _stores.Add(store);
        return store;
    }

    /// <summary>
    /// Stores as <paramref name="count"/> server processes would hold them. A SQLite database belongs to one
    /// process, so there its processes share one store.
    /// </summary>
    public virtual IAccountStore[] Processes(int count) => [.. Enumerable.Range(0, count).Select(_ => NewStore())];

    private ServerOptions Options()
    {
        var options = new ServerOptions { DataDirectory = Directory };
        Configure(options);
        return options;
    }

    public virtual async ValueTask DisposeAsync()
    {
        foreach (var store in _stores)
        {
            await store.DisposeAsync();
        }
        if (System.IO.Directory.Exists(Directory))
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
    }
}

public sealed class SqliteAccountDatabase : AccountDatabase
{
    public override void Configure(ServerOptions options) => options.DataDirectory = Directory;

    // The write-ahead log holds recent writes until they reach the database file itself.
    public override async Task<byte[]> StoredBytesAsync() =>
        [.. (await Task.WhenAll(System.IO.Directory.GetFiles(Directory, "zentrova.db*").Select(path => File.ReadAllBytesAsync(path)))).SelectMany(bytes => bytes)];

    public override IAccountStore[] Processes(int count)
    {
        var store = NewStore();
        return [.. Enumerable.Repeat(store, count)];
    }
}

/// <summary>
/// A schema of its own, made for the test and dropped after it, in the PostgreSQL database that
/// ZENTROVA_TEST_POSTGRES names (a full Npgsql connection string); without it the test is skipped.
/// </summary>
public sealed class PostgresAccountDatabase : AccountDatabase
{
    public const string Variable = "ZENTROVA_TEST_POSTGRES";

    private readonly string _schema = "zentrova_test_" + Guid.NewGuid().ToString("N");
    private string? _connectionString;

    public override void Configure(ServerOptions options)
    {
        options.DataDirectory = Directory;
        options.Accounts.Provider = AccountProvider.Postgres;
        options.Accounts.ConnectionString = ConnectionString();
    }

    private string ConnectionString()
    {
        if (_connectionString is null)
        {
            var server = Environment.GetEnvironmentVariable(Variable);
            Skip.If(string.IsNullOrWhiteSpace(server), $"{Variable} is not set: no PostgreSQL server to test the accounts store on.");
            using (var connection = new NpgsqlConnection(server))
            {
                connection.Open();
                // The name is made here from a GUID, never outside input.
                using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema}", connection);
                create.ExecuteNonQuery();
            }
            _connectionString = new NpgsqlConnectionStringBuilder(server) { SearchPath = _schema }.ToString();
        }
        return _connectionString;
    }

    public override async Task<byte[]> StoredBytesAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString());
        await connection.OpenAsync();
        var bytes = new List<byte>();
        await using (var rows = new NpgsqlCommand("SELECT a::text FROM accounts AS a", connection))
        await using (var reader = await rows.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(reader.GetString(0)));
            }
        }
        await using (var passwords = new NpgsqlCommand("SELECT password FROM accounts", connection))
        await using (var reader = await passwords.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                bytes.AddRange((byte[])reader.GetValue(0));
            }
        }
        return [.. bytes];
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (_connectionString is not null)
        {
            await using var connection = new NpgsqlConnection(Environment.GetEnvironmentVariable(Variable));
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
