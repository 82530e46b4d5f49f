/*
 * Changes one account's coin balance or total km on an operator's order, inside a single
 * transaction. The row is found by its lower-case name and stays locked while Adjusted works out
 * the new value and an UPDATE stores it. For km, MovePlacesAsync then gets the old and new totals
 * under the same transaction. Both refusals return before anything is written.
 */
using Npgsql;
using static Zentrova.Server.Accounts.AccountStore;

namespace Zentrova.Server.Accounts;

public sealed partial class PostgresAccountStore
{
    // The row is locked as it is read, so a ride's coins stored meanwhile by another process are not written over.
    public Task<(AdjustRefusal Refusal, double Before, double After)> AdjustAsync(string name, AccountValue value, bool add, long amount, CancellationToken cancellationToken = default) =>
        InTransactionAsync(movesPlaces: value == AccountValue.Km, async (connection, transaction) =>
        {
            int id;
            double before;
            await using (var read = new NpgsqlCommand("SELECT id, coins, km_accumulated FROM accounts WHERE name = @name FOR UPDATE", connection, transaction))
            {
                read.Parameters.AddWithValue("name", name.ToLowerInvariant());
                await using var reader = await read.ExecuteReaderAsync(cancellationToken);
                if (!await reader.ReadAsync(cancellationToken))
                {
                    return (AdjustRefusal.NoSuchAccount, 0.0, 0.0);
                }
                id = reader.GetInt32(0);
                before = value == AccountValue.Coins ? reader.GetDouble(1) : reader.GetInt64(2);
            }
            // A null from Adjusted means the change is refused; before is returned twice, so the
            // caller sees a value that did not move.
            if (Adjusted(before, add, amount) is not { } after)
            {
                return (AdjustRefusal.WouldBeNegative, before, before);
            }
            await using var write = new NpgsqlCommand(value == AccountValue.Coins
                ? "UPDATE accounts SET coins = @after WHERE id = @id"
                : "UPDATE accounts SET km_accumulated = @after WHERE id = @id", connection, transaction);
            // Km go back to long because they are read as a whole number. Without the object cast
            // the conditional would turn both branches into double.
            write.Parameters.AddWithValue("after", value == AccountValue.Coins ? after : (object)(long)after);
            write.Parameters.AddWithValue("id", id);
            await write.ExecuteNonQueryAsync(cancellationToken);
            if (value == AccountValue.Km)
            {
                await MovePlacesAsync(connection, transaction, id, (long)before, (long)after, cancellationToken);
            }
            return (AdjustRefusal.None, before, after);
        }, cancellationToken);
}
