using Microsoft.Data.Sqlite;
using Zentrova.Rooms.Protocol;
using static Zentrova.Server.Accounts.AccountStore;

namespace Zentrova.Server.Accounts;

/// <summary>Accounts in SQLite, for one server process. Every statement is parameterised.</summary>
public sealed partial class SqliteAccountStore : IAccountStore
{
    private readonly string _connectionString;
    private readonly PasswordProtector _protector;
    private readonly HebrewLatinTable _letters;
    // SQLite takes one writer at a time; waiting here costs no thread, while its busy retry blocks one. A write
    // that reads back what it changed (RETURNING) must wait here too: SQLite reports a rival writer to it as
    // "database is locked" when the statement ends, past the driver's busy retry.
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private async Task<T> OneWriterAsync<T>(Func<Task<T>> write, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            return await write();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    public SqliteAccountStore(string databasePath, PasswordProtector protector, HebrewLatinTable letters)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (directory is not null)
        {
            Directory.CreateDirectory(directory);
        }
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true, DefaultTimeout = BusySeconds }.ToString();
        _protector = protector;
        _letters = letters;
        Initialize();
    }

    // How long a statement waits for the database while another connection holds it (a reader during a
    // checkpoint, another process such as the account command) before it fails.
    private const int BusySeconds = 30;

    private void Initialize()
    {
        using var connection = Open();
        using (var journal = connection.CreateCommand())
        {
            // Kept in the file: readers no longer stop the writer, nor the writer the readers.
            journal.CommandText = "PRAGMA journal_mode = WAL";
            journal.ExecuteNonQuery();
        }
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

        // Databases made before the weekly competition and the taxi store lack their columns.
        AddColumnIfMissing(connection, "competition_km", "INTEGER NOT NULL DEFAULT 0");
        AddColumnIfMissing(connection, "rented_until", "INTEGER NOT NULL DEFAULT 0");
        AddColumnIfMissing(connection, "rented_for_ride", "INTEGER NOT NULL DEFAULT 0");
        AddNameKeys(connection);

        using var more = connection.CreateCommand();
        more.CommandText = """
            CREATE INDEX IF NOT EXISTS accounts_by_competition_km ON accounts (competition_km);
            CREATE TABLE IF NOT EXISTS server_state (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS competition_results (
                week TEXT NOT NULL,
                place INTEGER NOT NULL,
                account_id INTEGER NOT NULL,
                name TEXT NOT NULL,
                km INTEGER NOT NULL,
                PRIMARY KEY (week, account_id)
            );
            """;
        more.ExecuteNonQuery();
        PlaceEveryone(connection);
    }

    private static void AddColumnIfMissing(SqliteConnection connection, string column, string definition)
    {
        using var columns = connection.CreateCommand();
        columns.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = $column";
        columns.Parameters.AddWithValue("$column", column);
        if (Convert.ToInt64(columns.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
        {
            using var alter = connection.CreateCommand();
            // Both names are this class's own constants, never outside input.
            alter.CommandText = $"ALTER TABLE accounts ADD COLUMN {column} {definition}";
            alter.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Every account gets the key of its name (<see cref="UserText.NameKey"/>), and no two accounts share one, so a
    /// name that only looks like a taken one is refused as taken. Accounts made before the key existed get theirs
    /// here; of two old names with the same key the older account keeps it, the other signs in as before.
    /// </summary>
    private static void AddNameKeys(SqliteConnection connection)
    {
        AddColumnIfMissing(connection, "name_key", "TEXT");
        using var transaction = connection.BeginTransaction();
        var missing = new List<(long Id, string Name)>();
        using (var read = connection.CreateCommand())
        {
            read.Transaction = transaction;
            read.CommandText = "SELECT id, name FROM accounts WHERE name_key IS NULL ORDER BY id";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                missing.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }
        using (var write = connection.CreateCommand())
        {
            write.Transaction = transaction;
            write.CommandText = """
                UPDATE accounts SET name_key = $key
                WHERE id = $id AND NOT EXISTS (SELECT 1 FROM accounts AS other WHERE other.name_key = $key)
                """;
            var key = write.Parameters.Add("$key", SqliteType.Text);
            var id = write.Parameters.Add("$id", SqliteType.Integer);
            foreach (var account in missing)
            {
                key.Value = UserText.NameKey(account.Name);
                id.Value = account.Id;
                write.ExecuteNonQuery();
            }
        }
        using (var index = connection.CreateCommand())
        {
            index.Transaction = transaction;
            index.CommandText = "CREATE UNIQUE INDEX IF NOT EXISTS accounts_by_name_key ON accounts (name_key)";
            index.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Creates an account; the name is stored in lower case, as clients sign in with it. A name whose key
    /// (<see cref="UserText.NameKey"/>) another account has is taken.
    /// </summary>
    public async Task<Account> CreateAsync(string name, string password, CancellationToken cancellationToken = default)
    {
        var (stored, blob) = NewAccount(name, password, _protector, _letters);
        try
        {
            await OneWriterAsync(() => InsertAsync(stored, blob, cancellationToken), cancellationToken);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            throw AlreadyExists(stored, e);
        }
        return (await FindAsync(stored, cancellationToken))!;
    }

    private async Task<long> InsertAsync(string name, byte[] password, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO accounts (name, name_key, password, created_utc) VALUES ($name, $key, $password, $created) RETURNING id";
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$key", UserText.NameKey(name));
        command.Parameters.AddWithValue("$password", password);
        command.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("O"));
        return Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken));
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

    /// <summary>
    /// Writes the values the game decides (coins, km, chart, rank, taxi) as given, for setting up tests and tools;
    /// it moves nobody else's place. Play changes km through <see cref="AddWinningsAsync"/> and operators through
    /// <see cref="AdjustAsync"/>, which keep every place right.
    /// </summary>
    public Task UpdateProgressAsync(Account account, CancellationToken cancellationToken = default) =>
        OneWriterAsync(() => UpdateProgressNowAsync(account, cancellationToken), cancellationToken);

    private async Task<int> UpdateProgressNowAsync(Account account, CancellationToken cancellationToken)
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
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Adds what one ride event won to its accounts, all of them in one transaction: coins (to the balance and
    /// the total ever won), km, and competition km while the competition runs.
    /// </summary>
    public Task<IReadOnlyList<Standing>> AddWinningsAsync(IReadOnlyList<(int AccountId, long Coins, long Km)> winnings, bool competition, CancellationToken cancellationToken = default) =>
        OneWriterAsync(() => AddWinningsNowAsync(winnings, competition, cancellationToken), cancellationToken);

    private async Task<IReadOnlyList<Standing>> AddWinningsNowAsync(IReadOnlyList<(int AccountId, long Coins, long Km)> winnings, bool competition, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
        // Every standing before the event, then the moves: one account passing another changes the other's place.
        var before = new List<(int AccountId, int Chart, int Rank)>(winnings.Count);
        foreach (var (accountId, _, _) in winnings)
        {
            if (await ReadStandingAsync(connection, transaction, accountId, cancellationToken) is { } standing)
            {
                before.Add((accountId, standing.Chart, standing.Rank));
            }
        }
        foreach (var (accountId, coins, km) in winnings)
        {
            if (await ReadStandingAsync(connection, transaction, accountId, cancellationToken) is not { } standing)
            {
                continue;
            }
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
            await MovePlacesAsync(connection, transaction, accountId, standing.Km, standing.Km + km, cancellationToken);
        }
        // Read after every account of the event moved: a later one may have passed an earlier one.
        var standings = new List<Standing>(before.Count);
        foreach (var (accountId, chart, rank) in before)
        {
            var after = (await ReadStandingAsync(connection, transaction, accountId, cancellationToken))!.Value;
            standings.Add(new Standing(accountId, chart, after.Chart, rank, after.Rank));
        }
        await transaction.CommitAsync(cancellationToken);
        return standings;
    }

    private static async Task<(int Chart, int Rank, long Km)?> ReadStandingAsync(SqliteConnection connection, SqliteTransaction transaction, int accountId, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT chart, rank, km_accumulated FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? (reader.GetInt32(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// One account's km went from <paramref name="kmBefore"/> to <paramref name="kmAfter"/>: the accounts it passed
    /// (or that passed it) move one place, read from the km index, and its own place and rank are set again.
    /// A place is one more than the accounts that drove further; an account that drove nothing has none (0).
    /// The rank follows the km ever driven and never falls, so an operator's correction cannot take a taxi away.
    /// </summary>
    private static async Task MovePlacesAsync(SqliteConnection connection, SqliteTransaction transaction, int accountId, long kmBefore, long kmAfter, CancellationToken cancellationToken)
    {
        if (kmBefore != kmAfter)
        {
            var (low, high, step) = kmAfter > kmBefore ? (kmBefore, kmAfter, 1) : (kmAfter, kmBefore, -1);
            await using var others = connection.CreateCommand();
            others.Transaction = transaction;
            others.CommandText = """
                UPDATE accounts SET chart = chart + $step
                WHERE km_accumulated >= $low AND km_accumulated < $high AND km_accumulated > 0 AND id <> $id
                """;
            others.Parameters.AddWithValue("$step", step);
            others.Parameters.AddWithValue("$low", low);
            others.Parameters.AddWithValue("$high", high);
            others.Parameters.AddWithValue("$id", accountId);
            await others.ExecuteNonQueryAsync(cancellationToken);
        }
        await using var own = connection.CreateCommand();
        own.Transaction = transaction;
        own.CommandText = $"""
            UPDATE accounts SET
                chart = CASE WHEN km_accumulated > 0
                    THEN 1 + (SELECT COUNT(*) FROM accounts AS other WHERE other.km_accumulated > accounts.km_accumulated)
                    ELSE 0 END,
                rank = MAX(rank, {RankOfKm})
            WHERE id = $id
            """;
        own.Parameters.AddWithValue("$id", accountId);
        await own.ExecuteNonQueryAsync(cancellationToken);
    }

    // Once at start: every place from scratch, so places written by older versions (or by hand) are right again
    // before the moves above keep them so.
    private static void PlaceEveryone(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET chart = placed.place
            FROM (SELECT id, RANK() OVER (ORDER BY km_accumulated DESC) AS place FROM accounts WHERE km_accumulated > 0) AS placed
            WHERE accounts.id = placed.id AND accounts.chart <> placed.place;
            UPDATE accounts SET chart = 0 WHERE km_accumulated <= 0 AND chart <> 0;
            """;
        command.ExecuteNonQuery();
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

    public Task SetBlockedAsync(string name, bool blocked, CancellationToken cancellationToken = default) =>
        OneWriterAsync(() => SetBlockedNowAsync(name, blocked, cancellationToken), cancellationToken);

    private async Task<int> SetBlockedNowAsync(string name, bool blocked, CancellationToken cancellationToken)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET blocked = $blocked WHERE name = $name";
        command.Parameters.AddWithValue("$blocked", blocked ? 1 : 0);
        command.Parameters.AddWithValue("$name", name.ToLowerInvariant());
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per connection, unlike the journal mode: SQLite itself waits for a lock (also the one a statement
        // takes as it ends) instead of answering "database is locked" at once.
        using var busy = connection.CreateCommand();
        busy.CommandText = $"PRAGMA busy_timeout = {BusySeconds * 1000}";
        busy.ExecuteNonQuery();
        return connection;
    }

    // The driver keeps a pool of connections per file; nothing of the store's own is open between calls.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
