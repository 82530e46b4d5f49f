/*
 * Hands the arguments to the launcher and exits with its code.
 */
using Zentrova.App;

return await Launcher.RunAsync(args);
