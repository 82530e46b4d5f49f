using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Accounts;

/// <summary>An account row. The password is only ever held encrypted here.</summary>
/// <summary>An account's chart place and rank before and after one ride event; a place of 0 means none yet.</summary>
public readonly record struct Standing(int AccountId, int ChartBefore, int Chart, int RankBefore, int Rank)
{
    public bool ChartRose => Chart > 0 && (ChartBefore == 0 || Chart < ChartBefore);

    public bool RankRose => Rank > RankBefore;
}

public sealed record Account(
    int Id,
    string Name,
    double Coins,
    double CoinsAccumulated,
    long KmAccumulated,
    long CompetitionKm,
    int Chart,
    int Rank,
    int Color,
    int CabStatus,
    bool Blocked);

public static partial class AccountNames
{
    public const int MinimumLength = 4;

    /// <summary>Digits, Latin and Hebrew letters, at least four, not only digits: the names the sign-in screen accepts.</summary>
    public static bool IsValid(string name) =>
        name.Length is >= MinimumLength and <= ProtocolLimits.MaxNameLength && NamePattern().IsMatch(name) && !name.All(char.IsAsciiDigit);

    public static bool IsValidPassword(string password) => password.Length is >= MinimumLength and <= ProtocolLimits.MaxPasswordLength;

    [GeneratedRegex(@"^[0-9a-zA-Z\p{IsHebrew}]+$")]
    private static partial Regex NamePattern();
}

/// <summary>Accounts in SQLite. Every statement is parameterised.</summary>
public sealed partial class AccountStore
{
    private readonly string _connectionString;
    private readonly PasswordProtector _protector;
    private readonly HebrewLatinTable _letters;
    // SQLite takes one writer at a time; waiting here costs no thread, while its busy retry blocks one.
    private readonly SemaphoreSlim _winningsGate = new(1, 1);

    public AccountStore(string databasePath, PasswordProtector protector, HebrewLatinTable letters)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        _protector = protector;
        _letters = letters;
        Initialize();
    }

    private void Initialize()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL UNIQUE,
                password BLOB NOT NULL,
                coins REAL NOT NULL DEFAULT 0,
                coins_accumulated REAL NOT NULL DEFAULT 0,
                km_accumulated INTEGER NOT NULL DEFAULT 0,
                competition_km INTEGER NOT NULL DEFAULT 0,
                chart INTEGER NOT NULL DEFAULT 0,
                rank INTEGER NOT NULL DEFAULT 1,
                color INTEGER NOT NULL DEFAULT 1,
                cab_status INTEGER NOT NULL DEFAULT 0,
                blocked INTEGER NOT NULL DEFAULT 0,
                created_utc TEXT NOT NULL
            );
            """;
        command.ExecuteNonQuery();

        using var index = connection.CreateCommand();
        index.CommandText = "CREATE INDEX IF NOT EXISTS accounts_by_km ON accounts (km_accumulated)";
        index.ExecuteNonQuery();
        CreatePrizeTable(connection);

        // Databases made before the weekly competition lack its column.
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'competition_km'";
        if (Convert.ToInt64(columns.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            using var alter = connection.CreateCommand();
            alter.CommandText = "ALTER TABLE accounts ADD COLUMN competition_km INTEGER NOT NULL DEFAULT 0";
            alter.ExecuteNonQuery();
        }
    }

    private const string AccountColumns = "id, name, coins, coins_accumulated, km_accumulated, competition_km, chart, rank, color, cab_status, blocked";

    private static Account ReadAccount(SqliteDataReader reader) => new(
        reader.GetInt32(0), reader.GetString(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt64(4), reader.GetInt64(5),
        reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9), reader.GetInt64(10) != 0);

    /// <summary>Creates an account; the name is stored in lower case, as clients sign in with it.</summary>
    public async Task<Account> CreateAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        if (!AccountNames.IsValid(name))
        {
            throw new ArgumentException("An account name has 4 to 64 digits, Latin or Hebrew letters, and not only digits.", nameof(name));
        }
        if (!AccountNames.IsValidPassword(password))
        {
            throw new ArgumentException($"A password has 4 to {ProtocolLimits.MaxPasswordLength} characters.", nameof(password));
        }
        var stored = name.ToLowerInvariant();
        var blob = _protector.Protect(stored, SignInDigest.PreparePassword(password, _letters));
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (name, password, created_utc) VALUES ($name, $password, $created) RETURNING id";
        command.Parameters.AddWithValue("$name", stored);
        command.Parameters.AddWithValue("$password", blob);
        command.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("O"));
        try
        {
            var id = Convert.ToInt32(await command.ExecuteScalarAsync(cancellationToken));
            return (await FindAsync(stored, cancellationToken))! with { Id = id };
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            throw new InvalidOperationException($"An account named \"{stored}\" already exists.", e);
        }
    }

    public async Task<Account?> FindAsync(string name, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {AccountColumns} FROM accounts WHERE name = $name";
        command.Parameters.AddWithValue("$name", name.ToLowerInvariant());
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadAccount(reader) : null;
    }

    public async Task<Account?> FindAsync(int id, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {AccountColumns} FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? ReadAccount(reader) : null;
    }

    /// <summary>Sets the values the game decides (coins, km, chart, rank, taxi); the server alone calls this.</summary>
    public async Task UpdateProgressAsync(Account account, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET coins = $coins, coins_accumulated = $coinsAccumulated, km_accumulated = $km,
                competition_km = $competitionKm, chart = $chart, rank = $rank, cab_status = $cab
            WHERE id = $id
            """;
        command.Parameters.AddWithValue("$coins", account.Coins);
        command.Parameters.AddWithValue("$coinsAccumulated", account.CoinsAccumulated);
        command.Parameters.AddWithValue("$km", account.KmAccumulated);
        command.Parameters.AddWithValue("$competitionKm", account.CompetitionKm);
        command.Parameters.AddWithValue("$chart", account.Chart);
        command.Parameters.AddWithValue("$rank", account.Rank);
        command.Parameters.AddWithValue("$cab", account.CabStatus);
        command.Parameters.AddWithValue("$id", account.Id);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Adds what one ride event won to its accounts, all of them in one transaction: coins (to the balance and
    /// the total ever won), km, and competition km while the competition runs.
    /// </summary>
    public async Task<IReadOnlyList<Standing>> AddWinningsAsync(IReadOnlyList<(int AccountId, long Coins, long Km)> winnings, bool competition, CancellationToken cancellationToken = default)
    {
        await _winningsGate.WaitAsync(cancellationToken);
        try
        {
            return await AddWinningsNowAsync(winnings, competition, cancellationToken);
        }
        finally
        {
            _winningsGate.Release();
        }
    }

    private async Task<IReadOnlyList<Standing>> AddWinningsNowAsync(IReadOnlyList<(int AccountId, long Coins, long Km)> winnings, bool competition, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
        var standings = new List<Standing>(winnings.Count);
        foreach (var (accountId, coins, km) in winnings)
        {
            var before = await ReadStandingAsync(connection, transaction, accountId, cancellationToken);
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = """
                UPDATE accounts SET coins = coins + $coins, coins_accumulated = coins_accumulated + $coins,
                    km_accumulated = km_accumulated + $km, competition_km = competition_km + $competitionKm
                WHERE id = $id
                """;
            command.Parameters.AddWithValue("$coins", coins);
            command.Parameters.AddWithValue("$km", km);
            command.Parameters.AddWithValue("$competitionKm", competition ? km : 0);
            command.Parameters.AddWithValue("$id", accountId);
            await command.ExecuteNonQueryAsync(cancellationToken);
            if (before is null)
            {
                continue;
            }
            standings.Add(await UpdateStandingAsync(connection, transaction, accountId, before.Value, cancellationToken));
        }
        await transaction.CommitAsync(cancellationToken);
        return standings;
    }

    private static async Task<(int Chart, int Rank)?> ReadStandingAsync(SqliteConnection connection, SqliteTransaction transaction, int accountId, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT chart, rank FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetInt32(0), reader.GetInt32(1)) : null;
    }

    // The place is one more than the accounts that drove further (read from the km index); the rank follows the
    // km ever driven and never falls, so an operator's correction cannot take a taxi away.
    private static async Task<Standing> UpdateStandingAsync(SqliteConnection connection, SqliteTransaction transaction, int accountId, (int Chart, int Rank) before, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE accounts SET
                chart = 1 + (SELECT COUNT(*) FROM accounts AS other WHERE other.km_accumulated > accounts.km_accumulated),
                rank = MAX(rank, CASE WHEN km_accumulated >= 35000 THEN 5 WHEN km_accumulated >= 20000 THEN 4
                    WHEN km_accumulated >= 15000 THEN 3 WHEN km_accumulated >= 10000 THEN 2 ELSE 1 END)
            WHERE id = $id
            RETURNING chart, rank
            """;
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        await reader.ReadAsync(cancellationToken);
        return new Standing(accountId, before.Chart, reader.GetInt32(0), before.Rank, reader.GetInt32(1));
    }

    /// <summary>The prepared password of an account, decrypted for the challenge; null when it cannot be read.</summary>
    public async Task<string?> GetPreparedPasswordAsync(Account account, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT password FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", account.Id);
        return await command.ExecuteScalarAsync(cancellationToken) is byte[] blob ? _protector.Unprotect(account.Name, blob) : null;
    }

    public async Task SetBlockedAsync(string name, bool blocked, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET blocked = $blocked WHERE name = $name";
        command.Parameters.AddWithValue("$blocked", blocked ? 1 : 0);
        command.Parameters.AddWithValue("$name", name.ToLowerInvariant());
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
