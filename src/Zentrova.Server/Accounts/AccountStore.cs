using System.Data.Common;
using System.Globalization;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Accounts;

/// <summary>An account row. The password is only ever held encrypted here.</summary>
/// <summary>An account's chart place and rank before and after one ride event; a place of 0 means none yet.</summary>
public readonly record struct Standing(int AccountId, int ChartBefore, int Chart, int RankBefore, int Rank)
{
    public bool ChartRose => Chart > 0 && (ChartBefore == 0 || Chart < ChartBefore);

    public bool RankRose => Rank > RankBefore;
}

public sealed record Account(
    int Id,
    string Name,
    double Coins,
    double CoinsAccumulated,
    long KmAccumulated,
    long CompetitionKm,
    int Chart,
    int Rank,
    int Color,
    int CabStatus,
    bool Blocked);

public static class AccountNames
{
    public const int MinimumLength = 4;

    /// <summary>
    /// Digits, Latin and Hebrew letters, at least four, not only digits: the names the sign-in screen accepts,
    /// without Hebrew points or anything else that a reader cannot tell apart.
    /// </summary>
    public static bool IsValid(string name) =>
        name.Length is >= MinimumLength and <= ProtocolLimits.MaxNameLength && UserText.IsNameText(name) && !name.All(char.IsAsciiDigit);

    public static bool IsValidPassword(string password) => password.Length is >= MinimumLength and <= ProtocolLimits.MaxPasswordLength;
}

/// <summary>
/// Opens the accounts store on the provider the settings name, and holds what every provider shares (the rules
/// of a new account, the rank table, how a row is read), so that each provider keeps only its own SQL.
/// </summary>
public static class AccountStore
{
    /// <summary>SQLite in the data folder by default; PostgreSQL when <c>Zentrova:Accounts:Provider</c> is <c>postgres</c>.</summary>
    public static IAccountStore Open(ServerOptions options, PasswordProtector protector, HebrewLatinTable letters) =>
        options.Accounts.Provider == AccountProvider.Postgres
            ? new PostgresAccountStore(options.Accounts.ConnectionString, protector, letters)
            : new SqliteAccountStore(options.ResolvedDatabasePath, protector, letters);

    /// <summary>
    /// A new account's stored name (lower case, as clients sign in with it) and its encrypted prepared password;
    /// throws <see cref="ArgumentException"/> for a name or password the sign-in screen would not accept.
    /// </summary>
    internal static (string Name, byte[] Password) NewAccount(string name, string password, PasswordProtector protector, HebrewLatinTable letters)
    {
        if (!AccountNames.IsValid(name))
        {
            throw new ArgumentException("An account name has 4 to 64 digits, Latin or Hebrew letters, and not only digits.", nameof(name));
        }
        if (!AccountNames.IsValidPassword(password))
        {
            throw new ArgumentException($"A password has 4 to {ProtocolLimits.MaxPasswordLength} characters.", nameof(password));
        }
        var stored = name.ToLowerInvariant();
        return (stored, protector.Protect(stored, SignInDigest.PreparePassword(password, letters)));
    }

    internal static InvalidOperationException AlreadyExists(string name, Exception cause) =>
        new($"An account named \"{name.ToLowerInvariant()}\" (or one that looks the same) already exists.", cause);

    /// <summary>The km ever driven from which each rank above the first is held, highest first.</summary>
    internal static readonly IReadOnlyList<(long Km, int Rank)> Ranks = [(35_000, 5), (20_000, 4), (15_000, 3), (10_000, 2)];

    /// <summary>The rank that <c>km_accumulated</c> earns, as an SQL expression both dialects understand.</summary>
    internal static readonly string RankOfKm =
        "CASE " + string.Join(" ", Ranks.Select(r => string.Create(CultureInfo.InvariantCulture, $"WHEN km_accumulated >= {r.Km} THEN {r.Rank}"))) + " ELSE 1 END";

    /// <summary>The columns of <see cref="Account"/>, in the order <see cref="ReadAccount"/> reads them.</summary>
    internal const string AccountColumns = "id, name, coins, coins_accumulated, km_accumulated, competition_km, chart, rank, color, cab_status, blocked";

    internal static Account ReadAccount(DbDataReader reader) => new(
        reader.GetInt32(0), reader.GetString(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetInt64(4), reader.GetInt64(5),
        reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8), reader.GetInt32(9), Convert.ToBoolean(reader.GetValue(10), CultureInfo.InvariantCulture));

    /// <summary>The key in <c>server_state</c> of the week whose competition km count.</summary>
    internal const string CompetitionWeekKey = "competition_week";

    // Only these two column names ever reach the statements of the tables.
    internal static string KmColumn(Board board) => board == Board.Competition ? "competition_km" : "km_accumulated";

    /// <summary>An operator's new value: the amount itself, or added to the old one; null when it would fall below 0.</summary>
    internal static double? Adjusted(double before, bool add, long amount)
    {
        var after = add ? before + amount : amount;
        return after < 0 ? null : after;
    }
}
