using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Zentrova.Rooms.Protocol;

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

/// <summary>The trivia ride's extension: the players' commands go to the ride of the room they are in.</summary>
public sealed class ExtZentrova : GameExtension
{
    public const string ExtensionName = "extZentrova";

    public static readonly IReadOnlyList<string> RideCommands =
        ["setTopic", "start", "ready", "answer", "activateUpgrade", "startRoadblock", "answerRoadblock", "addBot"];

    private readonly Ride.Rides _rides;

    public ExtZentrova(Ride.Rides rides) : base(Lobby.GameRooms.RidePrefix)
    {
        _rides = rides;
        foreach (var command in RideCommands)
        {
            On(command, (context, data) => ToRideAsync(context, command, data));
        }
    }

    public override string Name => ExtensionName;

    private async Task ToRideAsync(ExtensionContext context, string command, JsonObject data)
    {
        if (!await _rides.CommandAsync(context.Sender, command, data))
        {
            context.Logger.LogWarning("{User} sent {Command} outside a ride", context.Sender, command);
            context.Sender.Send(new ErrorMessage { Code = ErrorCodes.UnknownRoom, Text = $"{command}: not in a ride" });
        }
    }
}

/// <summary>The gameshow's extension: the players' commands go to the gameshow of the room they are in.</summary>
public sealed class ExtTriviaGameShow : GameExtension
{
    public const string ExtensionName = "extTriviaGameShow";

    public static readonly IReadOnlyList<string> GameshowCommands = ["ready", "answer", "pickPresent"];

    private readonly Gameshow.Gameshows _gameshows;

    public ExtTriviaGameShow(Gameshow.Gameshows gameshows) : base(Lobby.GameRooms.GameshowPrefix)
    {
        _gameshows = gameshows;
        foreach (var command in GameshowCommands)
        {
            On(command, (context, data) => ToGameshowAsync(context, command, data));
        }
    }

    public override string Name => ExtensionName;

    private async Task ToGameshowAsync(ExtensionContext context, string command, JsonObject data)
    {
        if (!await _gameshows.CommandAsync(context.Sender, command, data))
        {
            context.Logger.LogWarning("{User} sent {Command} outside a gameshow", context.Sender, command);
            context.Sender.Send(new ErrorMessage { Code = ErrorCodes.UnknownRoom, Text = $"{command}: not in a gameshow" });
        }
    }
}
