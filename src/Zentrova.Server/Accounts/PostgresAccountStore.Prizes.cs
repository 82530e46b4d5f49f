/*
 * Stores prizes under a unique claim and lists them per account. In AddPrizeAsync the insert
 * itself decides whether the prize is new, and the coins are paid in the same transaction only
 * after a row went in, so a repeated claim cannot pay again. PrizesAsync is a plain read on its
 * own command from the data source.
 */
using Npgsql;

namespace Zentrova.Server.Accounts;

public sealed partial class PostgresAccountStore
{
    // A second process storing the same claim at once waits on the claim's key and then inserts nothing.
    public Task<bool> AddPrizeAsync(string claim, int accountId, string kind, int value, long coins, CancellationToken cancellationToken = default) =>
        InTransactionAsync(movesPlaces: false, async (connection, transaction) =>
        {
            // Taking the id from accounts gives no row for an unknown account, and ON CONFLICT
            // skips a claim already stored. Both end as 0 inserted rows, so both return false
            // without an exception.
            await using (var insert = new NpgsqlCommand("""
                INSERT INTO account_prizes (claim, account_id, kind, value)
                SELECT @claim, id, @kind, @value FROM accounts WHERE id = @id
                ON CONFLICT (claim) DO NOTHING
                """, connection, transaction))
            {
                insert.Parameters.AddWithValue("claim", claim);
                insert.Parameters.AddWithValue("id", accountId);
                insert.Parameters.AddWithValue("kind", kind);
                insert.Parameters.AddWithValue("value", value);
                if (await insert.ExecuteNonQueryAsync(cancellationToken) == 0)
                {
                    return false;
                }
            }
            // A prize that carries no coins leaves the account row alone; one with 50 raises the
            // balance and the total ever won by 50 each.
            if (coins != 0)
            {
                await using var update = new NpgsqlCommand(
                    "UPDATE accounts SET coins = coins + @coins, coins_accumulated = coins_accumulated + @coins WHERE id = @id", connection, transaction);
                update.Parameters.AddWithValue("coins", coins);
                update.Parameters.AddWithValue("id", accountId);
                await update.ExecuteNonQueryAsync(cancellationToken);
            }
            return true;
        }, cancellationToken);

    public async Task<IReadOnlyList<StoredPrize>> PrizesAsync(int accountId, CancellationToken cancellationToken = default)
    {
        // The insert does not name seq, so the database fills it in. An account without prizes
        // gives an empty list.
        await using var command = _dataSource.CreateCommand("SELECT claim, kind, value FROM account_prizes WHERE account_id = @id ORDER BY seq");
        command.Parameters.AddWithValue("id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var prizes = new List<StoredPrize>();
        while (await reader.ReadAsync(cancellationToken))
        {
            prizes.Add(new StoredPrize(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }
        return prizes;
    }
}
