namespace Zentrova.Game;

/// <summary>Closes the connection to the game server when the game ends.</summary>
public sealed class Server_Cleaner : Scene_Singleton<Server_Cleaner>
{
    protected override void OnDisable() => Comm.Get.Dispose();
}
