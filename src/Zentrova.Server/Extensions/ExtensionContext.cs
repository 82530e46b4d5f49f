using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;
using Zentrova.Server.Rooms;

namespace Zentrova.Server.Extensions;

/// <summary>What an extension sees of one incoming command: who sent it, the zone, the clock, and ways to answer.</summary>
public sealed class ExtensionContext
{
    public ExtensionContext(string extensionName, ServerUser sender, Zone zone, TimeProvider clock, ILogger logger)
    {
        ExtensionName = extensionName;
        Sender = sender;
        Zone = zone;
        Clock = clock;
        Logger = logger;
    }

    public string ExtensionName { get; }

    public ServerUser Sender { get; }

    public Zone Zone { get; }

    public TimeProvider Clock { get; }

    public ILogger Logger { get; }

    /// <summary>Sends a reply to the sender; <paramref name="data"/> must carry "_cmd".</summary>
    public void Reply(JsonObject data) => Send(Sender, data);

    public void Send(ServerUser user, JsonObject data) => user.Send(Response(ExtensionName, data));

    /// <summary>Sends to every user in the room; call inside the room's queue.</summary>
    public void SendToRoom(RoomState room, JsonObject data, ServerUser? except = null) => room.Broadcast(Response(ExtensionName, data), except);

    public void ReportUnknownCommand(string command)
    {
        Logger.LogWarning("User {User} sent unknown command {Command} to {Extension}", Sender, command, ExtensionName);
        Sender.Send(new ErrorMessage { Code = ErrorCodes.UnknownCommand, Text = $"{ExtensionName} has no command \"{command}\"" });
    }

    public static ExtensionResponseMessage Response(string extension, JsonObject data) => new() { Extension = extension, Data = data };

    /// <summary>Builds a reply object whose "_cmd" is <paramref name="command"/>.</summary>
    public static JsonObject Command(string command) => new() { ["_cmd"] = command };
}

/// <summary>Reads parameters the way clients send them: texts, numbers or flags, all readable as text.</summary>
public static class JsonData
{
    public static string? GetText(this JsonObject data, string name) => data.TryGetPropertyValue(name, out var node) && node is JsonValue value
        ? value.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.String => value.GetValue<string>(),
            System.Text.Json.JsonValueKind.Number => value.ToJsonString(),
            System.Text.Json.JsonValueKind.True => "true",
            System.Text.Json.JsonValueKind.False => "false",
            _ => null,
        }
        : null;

    public static int? GetInt(this JsonObject data, string name) =>
        int.TryParse(data.GetText(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
}
