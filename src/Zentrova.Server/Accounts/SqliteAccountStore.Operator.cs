/*
 * Makes an operator's change to coins or km in SQLite. Where PostgreSQL locks the row, this code
 * holds _writeGate from before the read until the transaction is over, and the prize writes wait
 * on the same gate. Inside it the value is read, checked by AccountStore.Adjusted, written and,
 * for km, passed to MovePlacesAsync before the commit.
 */
using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Accounts;

public sealed partial class SqliteAccountStore
{
    /// <summary>
    /// Sets (or, with <paramref name="add"/>, adds to) an account's coin balance or km. Neither ever goes below 0.
    /// Changed km move the places of everyone passed, as a ride's do, but not the competition's km.
    /// Returns the values before and after, or why nothing changed.
    /// </summary>
    public async Task<(AdjustRefusal Refusal, double Before, double After)> AdjustAsync(string name, AccountValue value, bool add, long amount, CancellationToken cancellationToken = default)
    {
        // Waits outside the try, so a cancelled wait does not release a gate it never entered.
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            // The connection and transaction are disposed at the end of the try block, before the
            // finally opens the gate to the next writer.
            await using var connection = Open();
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            await using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT id, coins, km_accumulated FROM accounts WHERE name = $name";
            read.Parameters.AddWithValue("$name", name.ToLowerInvariant());
            int id;
            double before;
            // The reader gets its own block so that it is closed before the update and the commit
            // run on the same connection.
            await using (var reader = await read.ExecuteReaderAsync(cancellationToken))
            {
                if (!await reader.ReadAsync(cancellationToken))
                {
                    return (AdjustRefusal.NoSuchAccount, 0, 0);
                }
                id = reader.GetInt32(0);
                before = value == AccountValue.Coins ? reader.GetDouble(1) : reader.GetInt64(2);
            }
            if (AccountStore.Adjusted(before, add, amount) is not { } after)
            {
                // Leaving without a commit rolls the transaction back when it is disposed; nothing
                // had been written yet.
                return (AdjustRefusal.WouldBeNegative, before, before);
            }
            await using var write = connection.CreateCommand();
            write.Transaction = transaction;
            write.CommandText = value == AccountValue.Coins
                ? "UPDATE accounts SET coins = $after WHERE id = $id"
                : "UPDATE accounts SET km_accumulated = $after WHERE id = $id";
            write.Parameters.AddWithValue("$after", value == AccountValue.Coins ? after : (object)(long)after);
            write.Parameters.AddWithValue("$id", id);
            await write.ExecuteNonQueryAsync(cancellationToken);
            if (value == AccountValue.Km)
            {
                // Runs before the commit, so the new km and the moved places become visible
                // together or not at all.
                await MovePlacesAsync(connection, transaction, id, (long)before, (long)after, cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
            return (AdjustRefusal.None, before, after);
        }
        finally
        {
            _writeGate.Release();
        }
    }
}
