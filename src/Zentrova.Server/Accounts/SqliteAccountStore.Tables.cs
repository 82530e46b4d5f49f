using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Accounts;

public sealed partial class SqliteAccountStore
{
    /// <summary>The leading rows of a table in place order (ties: the older account first), read from its km index.</summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancellationToken = default)
    {
        var column = AccountStore.KmColumn(board);
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT id, name, {column} FROM accounts WHERE {column} > 0 ORDER BY {column} DESC, id LIMIT $count";
        command.Parameters.AddWithValue("$count", Math.Max(count, 0));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<BoardRow>(Math.Clamp(count, 0, 1000));
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new BoardRow(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return rows;
    }

    /// <summary>An account's place on a table: one more than the accounts with more km there, counted on the index.</summary>
    public async Task<BoardPlace> PlaceAsync(Board board, int accountId, CancellationToken cancellationToken = default)
    {
        var column = AccountStore.KmColumn(board);
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT mine.{column}, CASE WHEN mine.{column} > 0
                THEN 1 + (SELECT COUNT(*) FROM accounts AS other WHERE other.{column} > mine.{column}) ELSE 0 END
            FROM accounts AS mine WHERE mine.id = $id
            """;
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new BoardPlace(reader.GetInt32(1), reader.GetInt64(0)) : default;
    }

    /// <summary>
    /// Makes <paramref name="week"/> the competition that km count for. When another one was counting, its table is
    /// kept (every account with km in it, by place) and competition km start again from 0, all in one transaction;
    /// false when <paramref name="week"/> was already the counting one, or the first one this store counts for.
    /// </summary>
    public async Task<bool> BeginCompetitionAsync(string week, CancellationToken cancellationToken = default)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = Open();
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken);
            var first = false;
            await using (var read = connection.CreateCommand())
            {
                read.Transaction = transaction;
                read.CommandText = "SELECT value FROM server_state WHERE key = $key";
                read.Parameters.AddWithValue("$key", AccountStore.CompetitionWeekKey);
                var current = await read.ExecuteScalarAsync(cancellationToken) as string;
                if (current == week)
                {
                    return false;
                }
                first = current is null;
                await using var keep = connection.CreateCommand();
                keep.Transaction = transaction;
                // The first competition a store sees is the one its km were counted for: nothing to keep yet.
                keep.CommandText = current is null
                    ? "INSERT OR REPLACE INTO server_state (key, value) VALUES ($key, $next)"
                    : """
                    INSERT OR REPLACE INTO competition_results (week, place, account_id, name, km)
                    SELECT $week, RANK() OVER (ORDER BY competition_km DESC), id, name, competition_km FROM accounts WHERE competition_km > 0;
                    UPDATE accounts SET competition_km = 0 WHERE competition_km <> 0;
                    INSERT OR REPLACE INTO server_state (key, value) VALUES ($key, $next);
                    """;
                keep.Parameters.AddWithValue("$week", current ?? "");
                keep.Parameters.AddWithValue("$key", AccountStore.CompetitionWeekKey);
                keep.Parameters.AddWithValue("$next", week);
                await keep.ExecuteNonQueryAsync(cancellationToken);
            }
            await transaction.CommitAsync(cancellationToken);
            return !first;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>The kept table of a finished competition; the latest one when <paramref name="week"/> is null.</summary>
    public async Task<IReadOnlyList<CompetitionResult>> CompetitionResultsAsync(string? week = null, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT week, place, account_id, name, km FROM competition_results
            WHERE week = COALESCE($week, (SELECT MAX(week) FROM competition_results))
            ORDER BY place, account_id
            """;
        command.Parameters.AddWithValue("$week", (object?)week ?? DBNull.Value);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<CompetitionResult>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new CompetitionResult(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetString(3), reader.GetInt64(4)));
        }
        return rows;
    }
}
