/*
 * Keeps each account's taxi in three columns of its row: the status, the end of a day's rental in
 * Unix milliseconds (0 for none), and a flag for a one-ride rental. Renting and giving back are
 * conditional updates, and the returned coins or the row count tell the caller whether the
 * condition held. TaxiAsync only reads, so a day's rental that has run out still shows as rented
 * until EndDayRentalAsync or another change updates the row.
 */
using Npgsql;

namespace Zentrova.Server.Accounts;

public sealed partial class PostgresAccountStore
{
    // Each change below is one statement whose condition is its check. A second process changing the same row
    // waits for the first and then checks the condition again on the row as the first left it, so a purchase is
    // charged once however many arrive together.
    private const string MayRent = """
        (cab_status = 0 OR (cab_status = 2 AND NOT rented_for_ride AND rented_until > 0 AND rented_until <= @now))
        """;

    public async Task<Taxi> TaxiAsync(int accountId, CancellationToken cancellationToken = default)
    {
        await using var command = _dataSource.CreateCommand("SELECT cab_status, rented_until, rented_for_ride FROM accounts WHERE id = @id");
        command.Parameters.AddWithValue("id", accountId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            // An unknown account looks like one without a taxi: status 0, no end, not for one
            // ride.
            return default;
        }
        // A stored 0 means no end and must become null, or it would read as a date in 1970.
        var until = reader.GetInt64(1);
        return new Taxi(reader.GetInt32(0), until > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(until) : null, reader.GetBoolean(2));
    }

    public async Task<double?> RentForDayAsync(int accountId, double price, DateTimeOffset until, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        // The WHERE clause sees the row before the change and RETURNING the row after it: 100
        // coins at a price of 30 give back 70, while 20 coins match no row. MayRent also lets a
        // new rental replace one whose end equals now, but not one that ends a millisecond later.
        await using var command = _dataSource.CreateCommand($"""
            UPDATE accounts SET coins = coins - @price, cab_status = 2, rented_until = @until, rented_for_ride = false
            WHERE id = @id AND coins >= @price AND {MayRent}
            RETURNING coins
            """);
        command.Parameters.AddWithValue("price", price);
        command.Parameters.AddWithValue("until", until.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("id", accountId);
        // No matching row gives no scalar, so too few coins, a taxi already held and an unknown
        // account all come back as null.
        return await command.ExecuteScalarAsync(cancellationToken) is double coins ? coins : null;
    }

    public async Task<bool> RentForRideAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        // Setting rented_until to 0 wipes the end of an expired day's rental, which TaxiAsync
        // would otherwise report for this ride.
        await using var command = _dataSource.CreateCommand($"""
            UPDATE accounts SET cab_status = 2, rented_until = 0, rented_for_ride = true
            WHERE id = @id AND {MayRent}
            """);
        command.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("id", accountId);
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    public async Task<bool> EndDayRentalAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        // The test for a finished day is the one in MayRent. If a new rental has replaced the old
        // one in the meantime, its later end fails the test and it is kept.
        await using var command = _dataSource.CreateCommand("""
            UPDATE accounts SET cab_status = 0, rented_until = 0
            WHERE id = @id AND cab_status = 2 AND NOT rented_for_ride AND rented_until > 0 AND rented_until <= @now
            """);
        command.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("id", accountId);
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    public async Task<bool> EndRideRentalAsync(int accountId, CancellationToken cancellationToken = default)
    {
        // Needs no change to rented_until, which RentForRideAsync already set to 0. A second call
        // finds status 0 and returns false.
        await using var command = _dataSource.CreateCommand("""
            UPDATE accounts SET cab_status = 0, rented_for_ride = false
            WHERE id = @id AND cab_status = 2 AND rented_for_ride
            """);
        command.Parameters.AddWithValue("id", accountId);
        return await command.ExecuteNonQueryAsync(cancellationToken) == 1;
    }

    public async Task SetTaxiAsync(int accountId, int status, CancellationToken cancellationToken = default)
    {
        // Unlike the changes above this has no condition on the present taxi. Both rental columns
        // are cleared so that TaxiAsync does not report an old end beside the new status.
        await using var command = _dataSource.CreateCommand("UPDATE accounts SET cab_status = @status, rented_until = 0, rented_for_ride = false WHERE id = @id");
        command.Parameters.AddWithValue("status", status);
        command.Parameters.AddWithValue("id", accountId);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
