using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Accounts;
using Zentrova.Server.Extensions;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Store;

/// <summary>The taxi store's prices and rental times.</summary>
public sealed class StoreOptions
{
    public int DayRentalPrice { get; set; } = 10_000;

    public TimeSpan DayRentalLength { get; set; } = TimeSpan.FromDays(1);
}

/// <summary>
/// "multi_purchase": a taxi rented for a day with coins (id 2) or for one ride after a watched advertisement
/// (id 4). The store's condition decides, in one statement, so a purchase sent twice or twice at once is made
/// once. The server ends rentals itself: a day's at its time (a timer of the server's clock while the player is
/// online, and at sign-in), a ride's when the next ride its account drives is over. The "owner" user variable
/// follows each change.
/// </summary>
public sealed class TaxiStore
{
    public const int DayRental = 2;
    public const int RideRental = 4;

    private readonly Zone _zone;
    private readonly IAccountStore _accounts;
    private readonly StoreOptions _options;
    private readonly TimeProvider _clock;
    private readonly ILogger<TaxiStore> _logger;
    private readonly ConcurrentDictionary<int, ITimer> _dayRentalEnds = new();
    // Guests have no account row: a guest's one-ride taxi lives as long as the guest.
    private readonly ConcurrentDictionary<int, bool> _guestRideRentals = new();

    public TaxiStore(Zone zone, IAccountStore accounts, Ride.Rides rides, ServerOptions options, ILogger<TaxiStore> logger)
    {
        _zone = zone;
        _accounts = accounts;
        _options = options.Store;
        _clock = options.Clock;
        _logger = logger;
        zone.UserRemoved += Forget;
        rides.RideFinished += ownerKey => _ = GameFinishedAsync(ownerKey);
    }

    /// <summary>The "purchase" reply to "multi_purchase" with <paramref name="id"/>.</summary>
    public async Task<JsonObject> PurchaseAsync(ServerUser user, int id)
    {
        var done = id switch
        {
            DayRental => await RentForDayAsync(user),
            RideRental => await RentForRideAsync(user),
            _ => false,
        };
        var reply = ExtensionContext.Command("purchase");
        reply["res"] = done ? "ok" : "fail";
        reply["id"] = id;
        if (!done)
        {
            _logger.LogInformation("{User} was refused purchase {Id}", user, id);
        }
        return reply;
    }

    /// <summary>At sign-in, before the "owner" variable is made: a day's rental that ran out meanwhile is given back.</summary>
    public async Task<Account> SigningInAsync(Account account)
    {
        if (account.CabStatus != Taxi.Rented || !await _accounts.EndDayRentalAsync(account.Id, _clock.GetUtcNow()))
        {
            return account;
        }
        _logger.LogInformation("The day's taxi of {Name} (#{Id}) ran out while away", account.Name, account.Id);
        return account with { CabStatus = Taxi.None };
    }

    /// <summary>After sign-in: the day's rental of a signed-in account ends on time.</summary>
    public async Task SignedInAsync(ServerUser user)
    {
        try
        {
            if (user.AccountId is { } accountId && await _accounts.TaxiAsync(accountId) is { Status: Taxi.Rented, Until: { } until })
            {
                WatchDayRental(user, accountId, until);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Reading the taxi of {User} failed; a day's rental of it ends at the next sign-in", user);
        }
    }

    private async Task<bool> RentForDayAsync(ServerUser user)
    {
        if (user.AccountId is not { } accountId)
        {
            return false;
        }
        var now = _clock.GetUtcNow();
        var until = now + _options.DayRentalLength;
        if (await _accounts.RentForDayAsync(accountId, _options.DayRentalPrice, until, now) is not { } coins)
        {
            return false;
        }
        _logger.LogInformation("{User} rented a taxi until {Until:u} for {Price} coins", user, until, _options.DayRentalPrice);
        await SetOwnerAsync(user, Taxi.Rented);
        var balance = ExtensionContext.Command("avt_update_coins");
        balance["c"] = (long)Math.Floor(coins);
        user.Send(ExtensionContext.Response(ExtManager.ExtensionName, balance));
        WatchDayRental(user, accountId, until);
        return true;
    }

    private async Task<bool> RentForRideAsync(ServerUser user)
    {
        if (user.AccountId is { } accountId)
        {
            if (!await _accounts.RentForRideAsync(accountId, _clock.GetUtcNow()))
            {
                return false;
            }
        }
        else if (Lobby.GameRooms.TaxiStatus(user) != Taxi.None || !_guestRideRentals.TryAdd(user.Id, true))
        {
            return false;
        }
        _logger.LogInformation("{User} rented a taxi for one ride after an advertisement", user);
        await SetOwnerAsync(user, Taxi.Rented);
        return true;
    }

    private void WatchDayRental(ServerUser user, int accountId, DateTimeOffset until)
    {
        var delay = until - _clock.GetUtcNow();
        var timer = _clock.CreateTimer(_ => _ = DayRentalEndedAsync(user, accountId), null,
            delay > TimeSpan.Zero ? delay : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        if (_dayRentalEnds.TryRemove(user.Id, out var previous))
        {
            previous.Dispose();
        }
        _dayRentalEnds[user.Id] = timer;
        if (!user.IsOnline)
        {
            Forget(user);
        }
    }

    private async Task DayRentalEndedAsync(ServerUser user, int accountId)
    {
        try
        {
            if (!await _accounts.EndDayRentalAsync(accountId, _clock.GetUtcNow()))
            {
                return;
            }
            _logger.LogInformation("The day's taxi of {User} ran out", user);
            if (user.IsOnline)
            {
                await SetOwnerAsync(user, Taxi.None);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Ending the day's taxi of {User} failed; it ends at the next sign-in", user);
        }
    }

    /// <summary>
    /// A game that began is over; <paramref name="ownerKey"/> is its room owner's (account id, or a guest's name).
    /// A taxi that owner rented for one game goes back. Rides call it when they end; the gameshow may too.
    /// </summary>
    public async Task GameFinishedAsync(string ownerKey)
    {
        try
        {
            if (int.TryParse(ownerKey, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var accountId))
            {
                if (!await _accounts.EndRideRentalAsync(accountId))
                {
                    return;
                }
                _logger.LogInformation("The one-ride taxi of account #{Id} went back after its ride", accountId);
                if (_zone.FindUser((await _accounts.FindAsync(accountId))?.Name ?? "") is { AccountId: var id } user && id == accountId)
                {
                    await SetOwnerAsync(user, Taxi.None);
                }
            }
            else if (_zone.FindUser(ownerKey) is { IsGuest: true } guest && _guestRideRentals.TryRemove(guest.Id, out _))
            {
                _logger.LogInformation("The one-ride taxi of {User} went back after its ride", guest);
                await SetOwnerAsync(guest, Taxi.None);
            }
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
            _logger.LogError(e, "Giving back the one-ride taxi of {Owner} failed", ownerKey);
        }
    }

    private Task SetOwnerAsync(ServerUser user, int status) =>
        _zone.SetUserVariablesAsync(user, new Dictionary<string, JsonElement> { ["owner"] = ExtManager.Keyed(status, "owner") });

    private void Forget(ServerUser user)
    {
        _guestRideRentals.TryRemove(user.Id, out _);
        if (_dayRentalEnds.TryRemove(user.Id, out var timer))
        {
            timer.Dispose();
        }
    }
}
