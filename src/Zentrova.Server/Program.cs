using Zentrova.Server;
using Zentrova.Server.Accounts;

if (args is ["account", ..])
{
    // The command's log goes to standard error, apart from its answers on standard output.
    using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(logging =>
        Microsoft.Extensions.Logging.ConsoleLoggerExtensions.AddConsole(logging, console => console.LogToStandardErrorThreshold = Microsoft.Extensions.Logging.LogLevel.Trace));
    return await AccountCommand.RunAsync(args, Console.In, Console.Out, Console.Error, loggers);
}
// --cluster: one silo of several that find each other in PostgreSQL (Zentrova:Cluster:*).
args = [.. args.Select(arg => arg == "--cluster" ? "--Zentrova:Cluster:Enabled=true" : arg)];
await ZentrovaServerHost.RunStandaloneAsync(args);
return 0;
