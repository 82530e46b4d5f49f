namespace Zentrova.Server.Accounts;

/// <summary>
/// The accounts: what play, the store, the highscores and the operator's command read and change. SQLite keeps
/// them for one process (<see cref="SqliteAccountStore"/>), PostgreSQL for several processes sharing one database
/// (<see cref="PostgresAccountStore"/>); <see cref="AccountStore.Open"/> picks one from the settings. Every change
/// that reads what it changes is one transaction, so a repeated or simultaneous command never grants twice.
/// </summary>
public interface IAccountStore : IAsyncDisposable
{
    /// <summary>Creates an account; the name is stored in lower case, as clients sign in with it.</summary>
    Task<Account> CreateAsync(string name, string password, CancellationToken cancellationToken = default);

    Task<Account?> FindAsync(string name, CancellationToken cancellationToken = default);

    Task<Account?> FindAsync(int id, CancellationToken cancellationToken = default);

    /// <summary>
    /// Writes the values the game decides (coins, km, chart, rank, taxi) as given, for setting up tests and tools;
    /// it moves nobody else's place. Play changes km through <see cref="AddWinningsAsync"/> and operators through
    /// <see cref="AdjustAsync"/>, which keep every place right.
    /// </summary>
    Task UpdateProgressAsync(Account account, CancellationToken cancellationToken = default);

    /// <summary>
    /// Adds what one ride event won to its accounts, all of them in one transaction: coins (to the balance and
    /// the total ever won), km, and competition km while the competition runs. Returns each account's standing
    /// before and after the event; an unknown account is left out.
    /// </summary>
    Task<IReadOnlyList<Standing>> AddWinningsAsync(IReadOnlyList<(int AccountId, long Coins, long Km)> winnings, bool competition, CancellationToken cancellationToken = default);

    /// <summary>The prepared password of an account, decrypted for the challenge; null when it cannot be read.</summary>
    Task<string?> GetPreparedPasswordAsync(Account account, CancellationToken cancellationToken = default);

    Task SetBlockedAsync(string name, bool blocked, CancellationToken cancellationToken = default);

    /// <summary>The leading rows of a table in place order (ties: the older account first), read from its km index.</summary>
    Task<IReadOnlyList<BoardRow>> TopAsync(Board board, int count, CancellationToken cancellationToken = default);

    /// <summary>An account's place on a table: one more than the accounts with more km there, counted on the index.</summary>
    Task<BoardPlace> PlaceAsync(Board board, int accountId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Makes <paramref name="week"/> the competition that km count for. When another one was counting, its table is
    /// kept (every account with km in it, by place) and competition km start again from 0, all in one transaction;
    /// false when <paramref name="week"/> was already the counting one, or the first one this store counts for.
    /// </summary>
    Task<bool> BeginCompetitionAsync(string week, CancellationToken cancellationToken = default);

    /// <summary>The kept table of a finished competition; the latest one when <paramref name="week"/> is null.</summary>
    Task<IReadOnlyList<CompetitionResult>> CompetitionResultsAsync(string? week = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// Sets (or, with <paramref name="add"/>, adds to) an account's coin balance or km. Neither ever goes below 0.
    /// Changed km move the places of everyone passed, as a ride's do, but not the competition's km.
    /// Returns the values before and after, or why nothing changed.
    /// </summary>
    Task<(AdjustRefusal Refusal, double Before, double After)> AdjustAsync(string name, AccountValue value, bool add, long amount, CancellationToken cancellationToken = default);

    /// <summary>
    /// Stores a prize and its coins (to the balance and the coins ever won) in one transaction. The claim names
    /// the event; a claim already stored, or an unknown account, changes nothing and returns false.
    /// </summary>
    Task<bool> AddPrizeAsync(string claim, int accountId, string kind, int value, long coins, CancellationToken cancellationToken = default);

    /// <summary>The prizes an account won, oldest first.</summary>
    Task<IReadOnlyList<StoredPrize>> PrizesAsync(int accountId, CancellationToken cancellationToken = default);

    Task<Taxi> TaxiAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>
    /// Rents a taxi until <paramref name="until"/> for <paramref name="price"/> coins when the account has none
    /// (or its day's rental has run out by <paramref name="now"/>) and enough coins. Repeated or simultaneous
    /// purchases charge once. Returns the coins left, or null when refused.
    /// </summary>
    Task<double?> RentForDayAsync(int accountId, double price, DateTimeOffset until, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Rents a taxi for the next ride the account drives; false when it already has one.</summary>
    Task<bool> RentForRideAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Gives back a day's rental that has run out by <paramref name="now"/>; false when there was none.</summary>
    Task<bool> EndDayRentalAsync(int accountId, DateTimeOffset now, CancellationToken cancellationToken = default);

    /// <summary>Gives back a taxi rented for one ride, once that ride is over; false when there was none.</summary>
    Task<bool> EndRideRentalAsync(int accountId, CancellationToken cancellationToken = default);

    /// <summary>Sets an account's taxi by hand (an operator's "own taxi"); any rental's end goes with it.</summary>
    Task SetTaxiAsync(int accountId, int status, CancellationToken cancellationToken = default);
}

/// <summary>The two highscore tables: km ever driven, and km of the weekly competition.</summary>
public enum Board
{
    AllTime,
    Competition,
}

/// <summary>One row of a highscore table.</summary>
public readonly record struct BoardRow(int AccountId, string Name, long Km);

/// <summary>Where one account stands on a table; a place of 0 means it has no km there.</summary>
public readonly record struct BoardPlace(int Place, long Km);

/// <summary>A kept row of a finished competition.</summary>
public readonly record struct CompetitionResult(string Week, int Place, int AccountId, string Name, long Km);

/// <summary>What an operator may change by hand.</summary>
public enum AccountValue
{
    Coins,
    Km,
}

/// <summary>Why an operator's change was not made.</summary>
public enum AdjustRefusal
{
    None,
    NoSuchAccount,
    WouldBeNegative,
}

/// <summary>One prize an account won: its kind ("coins", "achiviePoints", "item", "subscription") and value.</summary>
public sealed record StoredPrize(string Claim, string Kind, int Value);

/// <summary>An account's taxi: 0 none, 1 its own, 2 rented (for a day until <see cref="Until"/>, or for one ride).</summary>
public readonly record struct Taxi(int Status, DateTimeOffset? Until, bool ForOneRide)
{
    public const int None = 0;
    public const int Own = 1;
    public const int Rented = 2;
}
