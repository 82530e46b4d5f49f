using Microsoft.Extensions.Configuration;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Server.Accounts;

/// <summary>
/// account create NAME PASSWORD | account block NAME | account unblock NAME | account taxi NAME.
/// A PASSWORD of "-" is read from standard input, which keeps it out of the process list and shell history.
/// </summary>
internal static class AccountCommand
{
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var configuration = new ConfigurationManager();
        var options = ZentrovaServerHost.ReadOptions(configuration, args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray());
        var positional = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        try
        {
            var store = new AccountStore(options.ResolvedDatabasePath, PasswordProtector.FromOptions(options), HebrewLatinTable.Default);
            switch (positional)
            {
                case ["create", var name, var password]:
                    if (password == "-")
                    {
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
                    await store.UpdateProgressAsync(owner with { CabStatus = 1 });
                    output.WriteLine($"Account \"{owner.Name}\" owns a taxi.");
                    return 0;
                default:
                    error.WriteLine("usage: account create NAME PASSWORD|-   account block NAME   account unblock NAME   account taxi NAME");
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or FormatException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
