using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The lobby's manager; the sign-in screen only asks it to forget the lobby's lists before joining again.</summary>
public sealed class Lobby_Room_Manager : Component
{
    public void DeleteCurrentData()
    {
    }
}
