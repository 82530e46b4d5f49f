/*
 * Creates the SQLite prize table, adds prizes to it and lists them per account. AddPrizeAsync
 * holds _writeGate for the whole transaction: the insert shows whether the claim is new, then the
 * coins are added, then both are committed. PrizesAsync opens its own connection and does not take
 * the gate. CreatePrizeTable must have run on the database before either of them.
 */
using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Accounts;

public sealed partial class SqliteAccountStore
{
    private static void CreatePrizeTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        // Both statements do nothing when the table and index exist, so this can run on a database
        // already in use. The primary key on claim is what ON CONFLICT in AddPrizeAsync relies on,
        // and the index serves the lookup by account in PrizesAsync.
        command.CommandText = """
            CREATE TABLE IF NOT EXISTS account_prizes (
                claim TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id),
                kind TEXT NOT NULL,
                value INTEGER NOT NULL,
                created_utc TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS account_prizes_by_account ON account_prizes (account_id);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Stores a prize and its coins (to the balance and the coins ever won) in one transaction. The claim names
    /// the event; a claim already stored changes nothing and returns false.
    /// </summary>
    public async Task<bool> AddPrizeAsync(string claim, int accountId, string kind, int value, long coins, CancellationToken cancellationToken = default)
    {
        // Stays outside the try: if the wait is cancelled, the finally must not release a gate
        // that was not taken.
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = Open();
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            await using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            // An unknown account selects no row and a stored claim is skipped, so both insert 0
            // rows. SQLite also needs the WHERE here, since without it the parser could take ON
            // for part of a join.
            insert.CommandText = """
                INSERT INTO account_prizes (claim, account_id, kind, value, created_utc)
                SELECT $claim, id, $kind, $value, $created FROM accounts WHERE id = $id
                ON CONFLICT (claim) DO NOTHING
                """;
            insert.Parameters.AddWithValue("$claim", claim);
            insert.Parameters.AddWithValue("$id", accountId);
            insert.Parameters.AddWithValue("$kind", kind);
            insert.Parameters.AddWithValue("$value", value);
            // The "O" format writes UTC as fixed-width text, so the stored times also sort in time
            // order.
            insert.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("O"));
            if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
            {
                // Nothing was inserted, and disposing the uncommitted transaction ends it before
                // the gate is released.
                return false;
            }
            // Coins of 0 skip the update. Otherwise the same amount goes to the balance, which can
            // be spent, and to the total ever won, which a purchase leaves alone.
            if (coins != 0)
            {
                await using var update = connection.CreateCommand();
                update.Transaction = transaction;
                update.CommandText = "UPDATE accounts SET coins = coins + $coins, coins_accumulated = coins_accumulated + $coins WHERE id = $id";
                update.Parameters.AddWithValue("$coins", coins);
                update.Parameters.AddWithValue("$id", accountId);
                await update.ExecuteNonQueryAsync(cancellationToken);
            }
            // If the coin update throws, this is not reached and the prize row is rolled back too,
            // so the same claim can be tried again.
            await transaction.CommitAsync(cancellationToken);
            return true;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The prizes an account won, oldest first.</summary>
    public async Task<IReadOnlyList<StoredPrize>> PrizesAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        // The text primary key leaves the table its hidden rowid, which normally grows with each
        // insert and so gives the order of winning.
        command.CommandText = "SELECT claim, kind, value FROM account_prizes WHERE account_id = $id ORDER BY rowid";
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var prizes = new List<StoredPrize>();
        while (await reader.ReadAsync(cancellationToken))
        {
            prizes.Add(new StoredPrize(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }
        return prizes;
    }
}
