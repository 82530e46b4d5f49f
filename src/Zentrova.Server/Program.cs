using Zentrova.Server;
using Zentrova.Server.Accounts;

if (args is ["account", ..])
{
    return await AccountCommand.RunAsync(args, Console.In, Console.Out, Console.Error);
}
await ZentrovaServerHost.RunStandaloneAsync(args);
return 0;
