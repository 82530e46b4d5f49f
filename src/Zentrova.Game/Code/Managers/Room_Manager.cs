using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>Loads a game's scene once the server has put the player into its room.</summary>
public sealed class Room_Manager : Component
{
    public const string LOBBY = "lobby";

    internal bool _isSuspended;
    public string sceneName = "";

    /// <summary>Set while the lobby manager loads the waiting room itself for a room it asked for.</summary>
    public bool IsSuspended { get => _isSuspended; set => _isSuspended = value; }

    public void SetSuspension(bool flag) => _isSuspended = flag;

    protected override void OnEnable() => Comm.Get.OnJoinedRoomEvent += OnJoinedRoom;
    protected override void OnDisable() => Comm.Get.OnJoinedRoomEvent -= OnJoinedRoom;

    // The library's thread: hand the room over to the main thread and nothing more.
    private void OnJoinedRoom(Room room) => Executor.QueueExecution(JoinedRoom, room);

    public void JoinedRoom(object? room)
    {
        if (room is not Room joined) return;
        EnterRoom(joined.Name);
    }

    /// <summary>The part of a join that needs only the room's name.</summary>
    internal void EnterRoom(string roomName)
    {
        if (_isSuspended) return;
        sceneName = roomName ?? "";
        if (sceneName == LOBBY) return;
        var lobby = Object_Mapper.FindObjectOfType<Lobby_Room_Manager>();
        if (lobby != null) Executor.QueueExecution(lobby.RemoveListerens);
        Executor.QueueExecution(MoveToIntro);
    }

    public static string SceneFor(string roomName) =>
        roomName.Contains(Globals.Extension_Commands.GAME_ROOM_INITIALS, StringComparison.Ordinal) ? Scene_Names.TRIVIA_INTRO
        : roomName.Contains(Globals.Extension_Commands.GAME_SHOW_ROOM_INITIALS, StringComparison.Ordinal) ? Scene_Names.TRIVIA_BUS
        : roomName;

    public void MoveToIntro()
    {
        if (!Globals.General.IS_DENY_JOIN && !Scene_Traversal.IsInOrGoingTo(SceneFor(sceneName)))
        {
            Scene_Traversal.LastScene = sceneName;
            Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(SceneFor(sceneName), false, false);
        }
        Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
    }
}
