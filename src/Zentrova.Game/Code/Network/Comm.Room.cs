namespace Zentrova.Game;

public sealed partial class Comm
{
    // Filled by the connection once the room-server client is in place.
    public object? Client => null;
    public bool IsConnected => false;
    public string LibraryVersion => "";
    public RoomInfo? CurrentRoom => null;

    public sealed record RoomInfo(int Id, string Name, int UserCount, bool IsGame, bool IsLimbo);
}
