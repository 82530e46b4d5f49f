/*
 * Runs one operator command against the accounts store and reports it as text plus an exit code: 0
 * when done, 1 when refused or failed, 2 when the words or the amount cannot be understood.
 * RunAsync splits the arguments into settings and positional words, opens the store for the length
 * of the command and picks a case by the shape of the words. Changes of coins and km go on to
 * AdjustAsync, which works on the same store and writers and alone writes to the log.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Accounts;

/// <summary>
/// account create NAME PASSWORD | account block NAME | account unblock NAME | account taxi NAME |
/// account coins NAME set|add AMOUNT | account km NAME set|add AMOUNT | account competition [WEEK].
/// A PASSWORD of "-" is read from standard input, which keeps it out of the process list and shell history.
/// Every change of coins or km is written to the log with the values before and after.
/// </summary>
internal static class AccountCommand
{
    private const string Usage = "usage: account create NAME PASSWORD|-   account block NAME   account unblock NAME   account taxi NAME\n" +
        "       account coins NAME set|add AMOUNT   account km NAME set|add AMOUNT   account competition [WEEK]";

    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error, ILoggerFactory? loggers = null)
    {
        // Without a factory the null logger discards its entries, so a caller that wants changes
        // of coins and km recorded must pass one.
        var log = (loggers ?? NullLoggerFactory.Instance).CreateLogger("Zentrova.Server.AccountCommand");
        var configuration = new ConfigurationManager();
        // The first argument is skipped, and only words starting with "--" go to the settings. A
        // setting must therefore be one word: in "--key value" the value would stay positional and
        // spoil the match below. This runs before the try, so its exceptions reach the caller.
        var options = ZentrovaServerHost.ReadOptions(configuration, args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray());
        var positional = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        try
        {
            // Opened inside the try so that a failure of the kinds caught below ends as a message
            // and exit code 1.
            await using var store = AccountStore.Open(options, PasswordProtector.FromOptions(options), HebrewLatinTable.Default);
            switch (positional)
            {
                case ["create", var name, var password]:
                    if (password == "-")
                    {
                        // At the end of input ReadLine gives null; the empty text used instead is
                        // shorter than AccountNames.MinimumLength.
                        password = input.ReadLine() ?? "";
                    }
                    var account = await store.CreateAsync(name, password);
                    output.WriteLine($"Created account \"{account.Name}\" (id {account.Id}).");
                    return 0;
                case ["block" or "unblock", var name]:
                    if (await store.FindAsync(name) is null)
                    {
                        error.WriteLine($"No account named \"{name}\".");
                        return 1;
                    }
                    await store.SetBlockedAsync(name, positional[0] == "block");
                    output.WriteLine($"Account \"{name.ToLowerInvariant()}\" {positional[0]}ed.");
                    return 0;
                case ["taxi", var name]:
                    // Until the taxi store is open, an operator hands a player his own taxi.
                    if (await store.FindAsync(name) is not { } owner)
                    {
                        error.WriteLine($"No account named \"{name}\".");
                        return 1;
                    }
                    await store.SetTaxiAsync(owner.Id, Taxi.Own);
                    output.WriteLine($"Account \"{owner.Name}\" owns a taxi.");
                    return 0;
                case ["coins" or "km", var name, "set" or "add", var amountText]:
                    return await AdjustAsync(store, positional[0] == "coins" ? AccountValue.Coins : AccountValue.Km, name,
                        positional[2] == "add", amountText, output, error, log);
                // The slice takes whatever follows the first word: none asks the store with a null
                // week, one names the week, and two or more fail the guard and end at the usage
                // text.
                case ["competition", .. var week] when week.Length <= 1:
                    var results = await store.CompetitionResultsAsync(week.FirstOrDefault());
                    if (results.Count == 0)
                    {
                        error.WriteLine("No competition table is kept" + (week.Length == 1 ? $" for {week[0]}." : "."));
                        return 1;
                    }
                    output.WriteLine($"Competition of {(results[0].Week.Length > 0 ? results[0].Week : "before the schedule")}:");
                    foreach (var row in results)
                    {
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row.Place,4}  {row.Name}  {row.Km} km"));
                    }
                    return 0;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or FormatException)
        {
            // Other exception types pass through to the caller. A name already taken belongs here,
            // since AccountStore.AlreadyExists builds an InvalidOperationException.
            error.WriteLine(e.Message);
            return 1;
        }
    }

    // The largest amount an operator may give: far above anything play reaches, far below where numbers break.
    private const long MaxAmount = 1_000_000_000_000;

    private static async Task<int> AdjustAsync(IAccountStore store, AccountValue value, string name, bool add, string amountText, TextWriter output, TextWriter error, ILogger log)
    {
        // Only a sign and digits parse, so "1,000" and "2.5" are refused while "-500" passes,
        // which lets "add" take away. The limit itself is still accepted.
        if (!long.TryParse(amountText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) || Math.Abs(amount) > MaxAmount)
        {
            error.WriteLine($"\"{amountText}\" is not a whole number of at most {MaxAmount:N0}.");
            return 2;
        }
        var what = value == AccountValue.Coins ? "coins" : "km";
        var (refusal, before, after) = await store.AdjustAsync(name, value, add, amount);
        // A refusal without a case here falls through and is reported as a change, so a new kind
        // needs its own case. By the rule in AccountStore.Adjusted, adding -500 to 300 would give
        // -200 and is refused.
        switch (refusal)
        {
            case AdjustRefusal.NoSuchAccount:
                error.WriteLine($"No account named \"{name}\".");
                return 1;
            case AdjustRefusal.WouldBeNegative:
                error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The {what} of \"{name.ToLowerInvariant()}\" would fall below 0 (now {before}); nothing changed."));
                return 1;
        }
        log.LogInformation("Operator changed the {What} of {Name} from {Before} to {After} ({Change})", what, name.ToLowerInvariant(),
            before, after, add ? $"add {amount}" : $"set {amount}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The {what} of \"{name.ToLowerInvariant()}\" went from {before} to {after}."));
        return 0;
    }
}
