using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Accounts;

public sealed partial class SqliteAccountStore
{
    // A taxi may be rented when the account has none, or when its day's rental has run out. A rental with no end
    // (set by hand) is kept.
    private const string MayRent = """
        (cab_status = 0 OR (cab_status = 2 AND rented_for_ride = 0 AND rented_until > 0 AND rented_until <= $now))
        """;

    public async Task<Taxi> TaxiAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT cab_status, rented_until, rented_for_ride FROM accounts WHERE id = $id";
        command.Parameters.AddWithValue("$id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return default;
        }
        var until = reader.GetInt64(1);
        return new Taxi(reader.GetInt32(0), until > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(until) : null, reader.GetInt64(2) != 0);
    }

    /// <summary>
    /// Rents a taxi until <paramref name="until"/> for <paramref name="price"/> coins, in one statement whose
    /// condition is the check: no taxi and enough coins. Repeated or simultaneous purchases charge once.
    /// Returns the coins left, or null when refused.
    /// </summary>
    public async Task<double?> RentForDayAsync(int accountId, double price, DateTimeOffset until, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            UPDATE accounts SET coins = coins - $price, cab_status = 2, rented_until = $until, rented_for_ride = 0
            WHERE id = $id AND coins >= $price AND {MayRent}
            RETURNING coins
            """;
        command.Parameters.AddWithValue("$price", price);
        command.Parameters.AddWithValue("$until", until.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$id", accountId);
        return await OneWriterAsync(() => FirstValueAsync(command, cancellationToken), cancellationToken) is double coins ? coins : null;
    }

    /// <summary>Rents a taxi for the next ride the account drives; false when it already has one.</summary>
    public async Task<bool> RentForRideAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = $"""
            UPDATE accounts SET cab_status = 2, rented_until = 0, rented_for_ride = 1
            WHERE id = $id AND {MayRent}
            RETURNING id
            """;
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$id", accountId);
        return await OneWriterAsync(() => FirstValueAsync(command, cancellationToken), cancellationToken) is not null;
    }

    /// <summary>Gives back a day's rental that has run out by <paramref name="now"/>; false when there was none.</summary>
    public async Task<bool> EndDayRentalAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET cab_status = 0, rented_until = 0
            WHERE id = $id AND cab_status = 2 AND rented_for_ride = 0 AND rented_until > 0 AND rented_until <= $now
            RETURNING id
            """;
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$id", accountId);
        return await OneWriterAsync(() => FirstValueAsync(command, cancellationToken), cancellationToken) is not null;
    }

    /// <summary>Gives back a taxi rented for one ride, once that ride is over; false when there was none.</summary>
    public async Task<bool> EndRideRentalAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET cab_status = 0, rented_for_ride = 0
            WHERE id = $id AND cab_status = 2 AND rented_for_ride = 1
            RETURNING id
            """;
        command.Parameters.AddWithValue("$id", accountId);
        return await OneWriterAsync(() => FirstValueAsync(command, cancellationToken), cancellationToken) is not null;
    }

    /// <summary>Sets an account's taxi by hand (an operator's "own taxi"); any rental's end goes with it.</summary>
    public async Task SetTaxiAsync(int accountId, int status, CancellationToken cancellationToken = default)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE accounts SET cab_status = $status, rented_until = 0, rented_for_ride = 0 WHERE id = $id";
        command.Parameters.AddWithValue("$status", status);
        command.Parameters.AddWithValue("$id", accountId);
        await OneWriterAsync(() => command.ExecuteNonQueryAsync(cancellationToken), cancellationToken);
    }

    private static async Task<object?> FirstValueAsync(SqliteCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? reader.GetValue(0) : null;
    }
}
