using System.Text.Json.Nodes;

namespace Zentrova.Server.Extensions;

/// <summary>A server extension: the target of the client's extension messages, chosen by <see cref="Name"/>.</summary>
public interface IExtension
{
    string Name { get; }

    /// <summary>Handles one command of a signed-in user. Exceptions are logged and answered with an error; they never end the session.</summary>
    Task HandleAsync(ExtensionContext context, string command, JsonObject data);
}

/// <summary>An extension whose commands are a table, so an unknown command is answered the same way everywhere.</summary>
public abstract class CommandExtension : IExtension
{
    private readonly Dictionary<string, Func<ExtensionContext, JsonObject, Task>> _commands = new(StringComparer.Ordinal);

    public abstract string Name { get; }

    public IReadOnlyCollection<string> Commands => _commands.Keys;

    public Task HandleAsync(ExtensionContext context, string command, JsonObject data)
    {
        if (_commands.TryGetValue(command, out var handler))
        {
            return handler(context, data);
        }
        context.ReportUnknownCommand(command);
        return Task.CompletedTask;
    }

    protected void On(string command, Func<ExtensionContext, JsonObject, Task> handler) => _commands.Add(command, handler);

    protected void On(string command, Action<ExtensionContext, JsonObject> handler) => _commands.Add(command, (context, data) =>
    {
        handler(context, data);
        return Task.CompletedTask;
    });
}
