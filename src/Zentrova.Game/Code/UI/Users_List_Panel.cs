using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// The players in the lobby room, registered players, taxi owners and high ranks first. With a tick-box
/// template it is the private mode's list, from which a driver invites players.
/// </summary>
public sealed class Users_List_Panel : Component
{
    internal Prefab _userEntryPrefab = User_Entry_Panel.Plain;
    internal readonly List<User_Entry_Panel> _usersEntries = new();

    /// <summary>Where the players of the lobby come from; the lobby room of the connection unless a test says otherwise.</summary>
    internal Func<IReadOnlyList<Listed_User>?> _roomUsers = LobbyRoomUsers;

    public IReadOnlyList<User_Entry_Panel> UsersEntries => _usersEntries;

    protected override void OnEnable()
    {
        var comm = Comm.Get;
        comm.OnUserEnterRoomEvent += OnUserEnterRoom;
        comm.OnUserLeaveRoomEvent += OnUserLeaveRoom;
        comm.OnUserVariablesUpdateEvent += OnUserVariablesUpdate;
        comm.OnLogoutEvent += OnLogout;
        foreach (var entry in _usersEntries) entry.CheckPrivate();
    }

    protected override void OnDisable()
    {
        var comm = Comm.Get;
        comm.OnUserEnterRoomEvent -= OnUserEnterRoom;
        comm.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
        comm.OnUserVariablesUpdateEvent -= OnUserVariablesUpdate;
        comm.OnLogoutEvent -= OnLogout;
        DeleteAllUsers();
    }

    // ----- the library's threads: hand over to the main thread -----

    private void OnUserEnterRoom(int roomId, User user) => Executor.QueueExecution(GenerateUserUIAsync, (new Listed_User(user), roomId));
    private void OnUserLeaveRoom(int roomId, int userId, string userName) => Executor.QueueExecution(GenerateUserUILeaveRoom, userName);
    private void OnUserVariablesUpdate(User user, IReadOnlyList<string> changed) => Executor.QueueExecution(UpdateUserVariables, (new Listed_User(user), changed));
    // Entries of a signed-out player must go from the screen too, not only from the bookkeeping.
    private void OnLogout() => Executor.QueueExecution(DeleteAllUsers);

    private static IReadOnlyList<Listed_User>? LobbyRoomUsers()
    {
        var comm = Comm.Get;
        if (comm.CurrentRoom is { Name: Room_Manager.LOBBY } current) comm.LobbyRoom = current;
        var room = comm.LobbyRoom ?? comm.CurrentRoom;
        if (room == null)
        {
            Utilities.Text.DebugMessage("error", "Parameter mismatch! room = ");
            return null;
        }
        return room.GetUsers().Select(u => new Listed_User(u)).ToList();
    }

    // ----- main thread -----

    /// <summary>Rebuilds the list from the players of the lobby room.</summary>
    public void ShowUsersInTheRoom()
    {
        DeleteAllUsers();
        if (!IsAlive) return;
        var users = _roomUsers();
        if (users == null) return;
        foreach (var user in users.ToArray())
        {
            try { _usersEntries.Add(MakeEntry(user)); }
            catch (Exception e) { Utilities.Text.DebugMessage("error", "e" + e.Message); }
        }
        SortList();
    }

    private User_Entry_Panel MakeEntry(Listed_User user)
    {
        var entry = _userEntryPrefab.Instantiate<User_Entry_Panel>(Transform);
        entry.SetInfo(user);
        if (entry.Transform.Parent != Transform) entry.Transform.SetParent(Transform);
        entry.CheckPrivate();
        return entry;
    }

    public void GenerateUserUIAsync(object? parameter)
    {
        if (parameter is not ValueTuple<Listed_User?, int> pair)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Enter User to room variables errors > Wrong parameter type!");
            return;
        }
        var (user, roomId) = pair;
        if (user == null)
        {
            Utilities.Text.DebugMessage("error", $"Parameter mismatch! User = null | roomId = {roomId}");
            return;
        }
        if (!IsAlive || _usersEntries.Any(e => e.User != null && Utilities.Text.AreUsersTheSame(e.User.Name, user.Name))) return;
        _usersEntries.Add(MakeEntry(user));
        SortList();
    }

    public void GenerateUserUILeaveRoom(object? parameter)
    {
        if (parameter is not string userName)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Enter User to room variables errors > Wrong parameter type!");
            return;
        }
        var leaving = _usersEntries.FirstOrDefault(e => e.User != null && Utilities.Text.AreUsersTheSame(e.User.Name, userName));
        if (leaving == null) return;
        _usersEntries.Remove(leaving);
        GameObject.Destroy(leaving.GameObject);
    }

    public void UpdateUserVariables(object? parameter)
    {
        if (parameter is not ValueTuple<Listed_User?, IReadOnlyList<string>?> pair)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > User Variables Updater > UpdateUserVariables > Wrong parameter type!");
            return;
        }
        var (user, variables) = pair;
        if (user == null || variables == null)
        {
            Utilities.Text.DebugMessage("error", $"Parameter mismatch! User = {user} | Variables = {(variables == null ? "" : string.Join(",", variables))}");
            return;
        }
        var requests = user.Value(User_Entry_Panel.REQUESTS);
        if (requests == null) return;
        var entry = _usersEntries.FirstOrDefault(e => e.User != null && Utilities.Text.AreUsersTheSame(e.User.Name, user.Name));
        if (entry == null) return;
        if (requests == User_Entry_Panel.REQUESTS_ON) entry.MuteRequests(false);
        else if (requests == User_Entry_Panel.REQUESTS_BLOCK) entry.MuteRequests(true);
    }

    public void DeleteAllUsers()
    {
        foreach (var entry in _usersEntries) if (entry.IsAlive) GameObject.Destroy(entry.GameObject);
        _usersEntries.Clear();
    }

    /// <summary>Registered before guests, taxi owners before the rest, high ranks first, then by name.</summary>
    public void SortList()
    {
        var sorted = _usersEntries.OrderBy(e => e.User, Lobby_Order.Instance).ToList();
        _usersEntries.Clear();
        _usersEntries.AddRange(sorted);
        for (int i = 0; i < sorted.Count; i++) sorted[i].Transform.SetSiblingIndex(i);
    }

    /// <summary>The lobby's order of players. An absent value sorts below any present one.</summary>
    internal sealed class Lobby_Order : IComparer<Listed_User?>
    {
        public static readonly Lobby_Order Instance = new();

        public int Compare(Listed_User? a, Listed_User? b)
        {
            if (a == null || b == null) return (a == null ? 0 : 1) - (b == null ? 0 : 1);
            int c = Guest(a).CompareTo(Guest(b));
            if (c != 0) return c;
            c = Ownership(b).CompareTo(Ownership(a));
            if (c != 0) return c;
            c = (b.Number(User_Entry_Panel.RANK) ?? int.MinValue).CompareTo(a.Number(User_Entry_Panel.RANK) ?? int.MinValue);
            if (c != 0) return c;
            return string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);
        }

        private static bool Guest(Listed_User u) => u.GetVariableText(User_Entry_Panel.GUEST) != null;

        // 2 owns a taxi, 1 has the variable with no taxi (0, or 4), 0 has none at all.
        private static int Ownership(Listed_User u) => u.Value(User_Entry_Panel.OWNER) switch
        {
            null => 0,
            "0" or "4" => 1,
            _ => 2,
        };
    }

    // ----- the lobby's player column -----

    public const float HEADER_HEIGHT = 64;
    public const float START_AREA_HEIGHT = 120;

    /// <summary>The regular list of the lobby; the private mode's list and its controls sit beside it, behind the mode toggle.</summary>
    public static Users_List_Panel Build(RectTransform region) => BuildLobbyLists(region).regularList!;

    /// <summary>Both lists of the lobby's player column with the mode toggle and the private-game controls.</summary>
    public static Toggle_Mode BuildLobbyLists(RectTransform region)
    {
        Lobby_Pictures.Register();
        var frame = UiKit.Panel(region, "Users_List", Palette.Panel, 24);
        var mode = frame.GameObject.AddComponent<Toggle_Mode>();

        var regular = UiKit.Child(frame.Transform, "Regular_Panel");
        var regularTitle = UiKit.Label(regular.Transform, "Title", Utilities.Text.FixBiDiText("שחקנים בלובי"), Palette.BodySize, Palette.Navy, TextAnchor.MiddleRight);
        regularTitle.Transform.Place(new Vector2(1, 0), new Vector2(170, HEADER_HEIGHT - 8), new Vector2(-14, 6), new Vector2(1, 0));
        var (_, regularContent) = Rooms_List_Panel.Build_Scroll_List(regular.Transform, "Users", HEADER_HEIGHT);
        var regularList = regularContent.GameObject.AddComponent<Users_List_Panel>();

        var @private = UiKit.Child(frame.Transform, "Private_Panel");
        var privateTitle = UiKit.Label(@private.Transform, "Title", Utilities.Text.FixBiDiText("הזמנת חברים"), Palette.BodySize, Palette.Navy, TextAnchor.MiddleRight);
        privateTitle.Transform.Place(new Vector2(1, 0), new Vector2(170, HEADER_HEIGHT - 8), new Vector2(-14, 6), new Vector2(1, 0));
        var (_, privateContent) = Rooms_List_Panel.Build_Scroll_List(@private.Transform, "Private_Users", HEADER_HEIGHT, START_AREA_HEIGHT);
        var privateList = privateContent.GameObject.AddComponent<Users_List_Panel>();
        privateList._userEntryPrefab = User_Entry_Panel.WithCheckbox;
        Private_Game_Controller.Build(@private.Transform);

        // The switch sits in the heading of both modes, at the left, where the title leaves room.
        var (toggle, toggleText) = UiKit.Button(frame.Transform, "Mode_Toggle", "", Palette.Taxi, Palette.SmallSize);
        toggle.Transform.Place(Vector2.Zero, new Vector2(118, 48), new Vector2(12, 10));
        toggle.OnClick.AddListener(mode.ChangeMode);

        mode._regularPanel = regular;
        mode._privatePanel = @private;
        mode.regularList = regularList;
        mode.privateList = privateList;
        mode._toggleText = toggleText;
        @private.SetActive(false);
        mode.ShowModeText();
        return mode;
    }
}
