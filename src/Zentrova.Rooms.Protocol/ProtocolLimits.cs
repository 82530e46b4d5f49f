namespace Zentrova.Rooms.Protocol;

/// <summary>Sizes that every frame is checked against before it is acted on.</summary>
public static class ProtocolLimits
{
    /// <summary>The protocol version written in every frame; a frame of another version is refused.</summary>
    public const int Version = 1;

    /// <summary>Largest frame a client may send (UTF-8 bytes of the whole JSON frame).</summary>
    public const int MaxClientFrameBytes = 16 * 1024;

    /// <summary>Largest frame the server sends; a lobby snapshot with many users is the big one.</summary>
    public const int MaxServerFrameBytes = 1024 * 1024;

    /// <summary>Deepest nesting of JSON objects and arrays accepted in a frame.</summary>
    public const int MaxDepth = 16;

    /// <summary>Zone, room, user, extension, command and variable names.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Passwords and digests.</summary>
    public const int MaxPasswordLength = 128;

    /// <summary>Public chat lines.</summary>
    public const int MaxPublicMessageLength = 256;

    /// <summary>Text values of room and user variables, and error texts.</summary>
    public const int MaxTextLength = 1024;

    /// <summary>Members of one variable update or of one extension data object.</summary>
    public const int MaxMembers = 128;
}
