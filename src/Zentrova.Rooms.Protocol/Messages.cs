using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentrova.Rooms.Protocol;

/// <summary>Every frame carries one message. Messages are plain records; the codec adds the version and type name.</summary>
public abstract record Message
{
    /// <summary>Checks field lengths and value kinds; returns the first problem found or null.</summary>
    public virtual string? Validate() => null;
}

/// <summary>Messages a client may send.</summary>
public abstract record ClientMessage : Message;

/// <summary>Messages only the server sends.</summary>
public abstract record ServerMessage : Message;

// ----- client to server -----

/// <summary>Asks for a single-use sign-in challenge.</summary>
public sealed record RandomKeyRequest : ClientMessage;

/// <summary>Signs in to a zone. For an account the password is the challenge digest.</summary>
public sealed record LoginRequest : ClientMessage
{
    public required string Zone { get; init; }
    public required string UserName { get; init; }
    public required string Password { get; init; }

    public override string? Validate() =>
        Check.Name(Zone, "zone") ?? Check.Name(UserName, "userName") ?? Check.Text(Password, "password", ProtocolLimits.MaxPasswordLength);
}

public sealed record LogoutRequest : ClientMessage;

/// <summary>A command for a named server extension; <see cref="Format"/> is "json" and <see cref="Data"/> its parameters.</summary>
public sealed record ExtensionRequest : ClientMessage
{
    public required string Extension { get; init; }
    public required string Command { get; init; }
    public string Format { get; init; } = "json";
    public required JsonObject Data { get; init; }

    public override string? Validate() =>
        Check.Name(Extension, "extension") ?? Check.Name(Command, "command") ?? Check.Name(Format, "format")
        ?? (Data.Count > ProtocolLimits.MaxMembers ? "data has too many members" : null);
}

/// <summary>A chat line for everyone in a room.</summary>
public sealed record PublicMessageRequest : ClientMessage
{
    public required int RoomId { get; init; }
    public required string Text { get; init; }

    public override string? Validate() => Check.Text(Text, "text", ProtocolLimits.MaxPublicMessageLength);
}

// ----- server to client -----

public sealed record RandomKeyMessage : ServerMessage
{
    public required string Key { get; init; }
}

/// <summary>The zone accepted the sign-in; the extension's own reply follows separately.</summary>
public sealed record LoggedInMessage : ServerMessage
{
    public required int UserId { get; init; }
    public required string UserName { get; init; }
}

public sealed record LoggedOutMessage : ServerMessage;

/// <summary>A reply or push of an extension; its "_cmd" member names it.</summary>
public sealed record ExtensionResponseMessage : ServerMessage
{
    public required string Extension { get; init; }
    public string Format { get; init; } = "json";
    public required JsonObject Data { get; init; }
}

/// <summary>A keyed object sent to the client outside any extension.</summary>
public sealed record ObjectMessage : ServerMessage
{
    public int? SenderId { get; init; }
    public required JsonObject Data { get; init; }
}

public sealed record RoomListMessage : ServerMessage
{
    public required IReadOnlyList<RoomInfo> Rooms { get; init; }
}

/// <summary>The client is now in the room; carries the room's users and variables.</summary>
public sealed record RoomJoinedMessage : ServerMessage
{
    public required RoomInfo Room { get; init; }
}

public sealed record RoomLeftMessage : ServerMessage
{
    public required int RoomId { get; init; }
}

/// <summary>Changed room variables; a null value removes the variable.</summary>
public sealed record RoomVariablesMessage : ServerMessage
{
    public required int RoomId { get; init; }
    public required IReadOnlyDictionary<string, JsonElement> Variables { get; init; }

    public override string? Validate() => Check.Variables(Variables, "variables");
}

/// <summary>Changed user variables; a null value removes the variable.</summary>
public sealed record UserVariablesMessage : ServerMessage
{
    public required int UserId { get; init; }
    public required IReadOnlyDictionary<string, JsonElement> Variables { get; init; }

    public override string? Validate() => Check.Variables(Variables, "variables");
}

public sealed record UserEnteredMessage : ServerMessage
{
    public required int RoomId { get; init; }
    public required UserInfo User { get; init; }
}

public sealed record UserLeftMessage : ServerMessage
{
    public required int RoomId { get; init; }
    public required int UserId { get; init; }
    public required string UserName { get; init; }
}

/// <summary>
/// Users who came into a busy room (the lobby) since its last batch, as they are now. A user the client already
/// has in the room is only refreshed.
/// </summary>
public sealed record UsersEnteredMessage : ServerMessage
{
    public required int RoomId { get; init; }
    public required IReadOnlyList<UserInfo> Users { get; init; }
}

/// <summary>Users who left a busy room since its last batch. A user the client does not have in the room is skipped.</summary>
public sealed record UsersLeftMessage : ServerMessage
{
    public required int RoomId { get; init; }
    public required IReadOnlyList<LeftUser> Users { get; init; }
}

/// <summary>What changed in the room list since the last push: rooms added, rooms changed (as they are now), ids removed.</summary>
public sealed record RoomListChangedMessage : ServerMessage
{
    public IReadOnlyList<RoomInfo> Added { get; init; } = [];
    public IReadOnlyList<RoomInfo> Changed { get; init; } = [];
    public IReadOnlyList<int> Removed { get; init; } = [];
}

/// <summary>The server refused or dropped a frame. <see cref="Code"/> is one of <see cref="ErrorCodes"/>.</summary>
public sealed record ErrorMessage : ServerMessage
{
    public required string Code { get; init; }
    public string Text { get; init; } = "";
}

// ----- shared records -----

public sealed record RoomInfo
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required int UserCount { get; init; }
    public required int Capacity { get; init; }
    public bool IsGame { get; init; }
    public bool IsLimbo { get; init; }
    public IReadOnlyDictionary<string, JsonElement> Variables { get; init; } = new Dictionary<string, JsonElement>();
    public IReadOnlyList<UserInfo> Users { get; init; } = [];
}

public sealed record UserInfo
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public IReadOnlyDictionary<string, JsonElement> Variables { get; init; } = new Dictionary<string, JsonElement>();
}

public sealed record LeftUser
{
    public required int Id { get; init; }
    public required string Name { get; init; }
}

public static class ErrorCodes
{
    public const string FrameTooLarge = "frame_too_large";
    public const string Malformed = "malformed";
    public const string UnsupportedVersion = "unsupported_version";
    public const string UnknownType = "unknown_type";
    public const string UnexpectedType = "unexpected_type";
    public const string InvalidField = "invalid_field";
    public const string RateLimited = "rate_limited";
    public const string NotLoggedIn = "not_logged_in";
    public const string UnknownExtension = "unknown_extension";
    public const string UnknownCommand = "unknown_command";
    public const string UnknownRoom = "unknown_room";
    /// <summary>The command is not open to this user (for example a guest asking for what accounts may do).</summary>
    public const string NotAllowed = "not_allowed";
    public const string InternalError = "internal_error";
}

/// <summary>Field checks shared by the message records.</summary>
public static class Check
{
    public static string? Name(string? value, string field) => Text(value, field, ProtocolLimits.MaxNameLength, allowEmpty: false);

    public static string? Text(string? value, string field, int maxLength, bool allowEmpty = true)
    {
        if (value is null)
        {
            return $"{field} is missing";
        }
        if (!allowEmpty && value.Length == 0)
        {
            return $"{field} is empty";
        }
        return value.Length > maxLength ? $"{field} is longer than {maxLength} characters" : null;
    }

    /// <summary>Variables hold texts, numbers, flags, or null for removal; nothing nested.</summary>
    public static string? Variables(IReadOnlyDictionary<string, JsonElement>? variables, string field)
    {
        if (variables is null)
        {
            return $"{field} is missing";
        }
        if (variables.Count > ProtocolLimits.MaxMembers)
        {
            return $"{field} has too many members";
        }
        foreach (var (name, value) in variables)
        {
            if (Name(name, field + " name") is { } problem)
            {
                return problem;
            }
            switch (value.ValueKind)
            {
                case JsonValueKind.String when value.GetString()!.Length > ProtocolLimits.MaxTextLength:
                    return $"{field} \"{name}\" is too long";
                case JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null:
                    break;
                default:
                    return $"{field} \"{name}\" must be a text, number, flag or null";
            }
        }
        return null;
    }
}
