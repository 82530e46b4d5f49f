using System.Text.Json.Nodes;

namespace Zentrova.Server.Extensions;

/// <summary>What both games answer before their own rules exist: a player leaving the waiting room or the game.</summary>
public abstract class GameExtension : CommandExtension
{
    protected GameExtension(string roomPrefix)
    {
        RoomPrefix = roomPrefix;
        On("exit_wait", LeaveAsync);
        On("end", LeaveAsync);
    }

    /// <summary>The name prefix of this game's rooms; a leave names no room, so it applies to the player's own.</summary>
    public string RoomPrefix { get; }

    // Leaving a game room puts the player back into the lobby (the room list does that on every leave).
    private async Task LeaveAsync(ExtensionContext context, JsonObject data)
    {
        _ = data;
        var room = context.Sender.Rooms.LastOrDefault(r => r.IsGame && r.Name.StartsWith(RoomPrefix, StringComparison.Ordinal));
        if (room is null)
        {
            return; // late or repeated: the player is no longer in one of this game's rooms
        }
        await context.Zone.LeaveRoomAsync(context.Sender, room);
    }
}

/// <summary>The trivia ride's extension. Its commands are added here as the ride's rules are built.</summary>
public sealed class ExtZentrova() : GameExtension(Lobby.GameRooms.RidePrefix)
{
    public const string ExtensionName = "extZentrova";

    public override string Name => ExtensionName;
}

/// <summary>The gameshow's extension. Its commands are added here as the gameshow's rules are built.</summary>
public sealed class ExtTriviaGameShow() : GameExtension(Lobby.GameRooms.GameshowPrefix)
{
    public const string ExtensionName = "extTriviaGameShow";

    public override string Name => ExtensionName;
}
