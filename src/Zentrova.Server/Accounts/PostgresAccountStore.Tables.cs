/*
 * Reads the two highscore tables straight from the km columns of the accounts, and turns the
 * weekly competition over. BeginCompetitionAsync compares the stored week with the new one, copies
 * the standings into competition_results, clears the competition km and records the new week, in
 * that order and in one transaction. CompetitionResultsAsync later reads the kept rows. Places are
 * worked out by the same rule for live and kept tables: equal km share a place.
 */
using Npgsql;
using static Zentrova.Server.Accounts.AccountStore;

namespace Zentrova.Server.Accounts;

public sealed partial class PostgresAccountStore
{
    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancellationToken = default)
    {
        // A column name cannot be sent as a parameter, so KmColumn turns the enum value into the
        // name that is put into the SQL text.
        var column = KmColumn(board);
        await using var command = _dataSource.CreateCommand($"SELECT id, name, {column} FROM accounts WHERE {column} > 0 ORDER BY {column} DESC, id LIMIT @count");
        // PostgreSQL rejects a negative LIMIT, so a count of -1 becomes 0 and gives an empty list.
        command.Parameters.AddWithValue("count", Math.Max(count, 0));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Only the starting capacity is capped at 1000, so a huge count reserves little memory;
        // the list still grows to hold every row read.
        var rows = new List<BoardRow>(Math.Clamp(count, 0, 1000));
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new BoardRow(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return rows;
    }

    public async Task<BoardPlace> PlaceAsync(Board board, int accountId, CancellationToken cancellationToken = default)
    {
        var column = KmColumn(board);
        // Counting only the accounts strictly above gives ties one place and leaves a gap after
        // them: km of 90, 70, 70 and 40 give places 1, 2, 2 and 4. COUNT is a bigint, hence the
        // cast for GetInt32.
        await using var command = _dataSource.CreateCommand($"""
            SELECT mine.{column}, CASE WHEN mine.{column} > 0
                THEN 1 + (SELECT COUNT(*) FROM accounts AS other WHERE other.{column} > mine.{column}) ELSE 0 END::integer
            FROM accounts AS mine WHERE mine.id = @id
            """);
        command.Parameters.AddWithValue("id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // An unknown account gives place 0 and 0 km, the same answer as an account with no km.
        return await reader.ReadAsync(cancellationToken) ? new BoardPlace(reader.GetInt32(1), reader.GetInt64(0)) : default;
    }

    // Under the places lock, so that of several processes reaching a new week together exactly one keeps the last
    // table, and no ride's competition km land between keeping it and starting again from 0.
    public Task<bool> BeginCompetitionAsync(string week, CancellationToken cancellationToken = default) =>
        InTransactionAsync(movesPlaces: true, async (connection, transaction) =>
        {
            string? current;
            await using (var read = new NpgsqlCommand("SELECT value FROM server_state WHERE key = @key", connection, transaction))
            {
                read.Parameters.AddWithValue("key", CompetitionWeekKey);
                current = await read.ExecuteScalarAsync(cancellationToken) as string;
            }
            if (current == week)
            {
                return false;
            }
            // The first competition a store sees is the one its km were counted for: nothing to keep yet.
            if (current is not null)
            {
                // The rows are filed under the week that ended, not the new one. RANK shares
                // places as PlaceAsync does, and a row already kept for that week and account is
                // overwritten instead of failing the transaction.
                await using (var keep = new NpgsqlCommand("""
                    INSERT INTO competition_results (week, place, account_id, name, km)
                    SELECT @week, RANK() OVER (ORDER BY competition_km DESC), id, name, competition_km FROM accounts WHERE competition_km > 0
                    ON CONFLICT (week, account_id) DO UPDATE SET place = EXCLUDED.place, name = EXCLUDED.name, km = EXCLUDED.km
                    """, connection, transaction))
                {
                    keep.Parameters.AddWithValue("week", current);
                    await keep.ExecuteNonQueryAsync(cancellationToken);
                }
                // This has to follow the copy above, which reads the same column. Rows already at
                // 0 are skipped to spare needless writes.
                await using var reset = new NpgsqlCommand("UPDATE accounts SET competition_km = 0 WHERE competition_km <> 0", connection, transaction);
                await reset.ExecuteNonQueryAsync(cancellationToken);
            }
            await using var next = new NpgsqlCommand("""
                INSERT INTO server_state (key, value) VALUES (@key, @next)
                ON CONFLICT (key) DO UPDATE SET value = EXCLUDED.value
                """, connection, transaction);
            next.Parameters.AddWithValue("key", CompetitionWeekKey);
            next.Parameters.AddWithValue("next", week);
            await next.ExecuteNonQueryAsync(cancellationToken);
            // False for the first week ever stored, although it has just been recorded.
            return current is not null;
        }, cancellationToken);

    public async Task<IReadOnlyList<CompetitionResult>> CompetitionResultsAsync(string? week = null, CancellationToken cancellationToken = default)
    {
        // A null week falls back to MAX(week). Weeks are compared as text, so the latest is the
        // one that sorts last, and week names have to sort in time order.
        await using var command = _dataSource.CreateCommand("""
            SELECT week, place, account_id, name, km FROM competition_results
            WHERE week = COALESCE(@week, (SELECT MAX(week) FROM competition_results))
            ORDER BY place, account_id
            """);
        command.Parameters.Add(Text("week", week));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<CompetitionResult>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new CompetitionResult(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4)));
        }
        return rows;
    }
}
