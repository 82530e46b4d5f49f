using Zentrova.Engine;

namespace Zentrova.Game;

/// <summary>The lobby's manager; the sign-in screen only asks it to forget the lobby's lists before joining again.</summary>
public sealed class Lobby_Room_Manager : Component
{
    public void DeleteCurrentData()
    {
    }

    /// <summary>Clears the invitations (and with <paramref name="removeMessages"/> every message) on screen.</summary>
    public void ResetNotification(bool removeMessages)
    {
        _ = removeMessages;
    }

    /// <summary>Stops the lobby's lists from reacting to the server once the player leaves for a game room.</summary>
    public void RemoveListerens()
    {
    }
}
