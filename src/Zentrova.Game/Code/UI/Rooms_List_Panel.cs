/*
 * Keeps the lobby's list of open rooms in step with the server. While enabled it is subscribed to
 * two responses: onRoomListUpdate replaces all entries with a full list, and UpdateRoomVars
 * applies a change to one room, adding or closing an entry as needed. Both create entries through
 * AddNewRoom, and _roomsEntries holds those that count as open; an entry playing its closing
 * animation has already left it. The loading block also serves as the sign that no list has
 * arrived yet, which ShowEmptyHint depends on. Build creates the column and places this component
 * on the scrolling content.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The game rooms other players opened: the whole list on joining the lobby ("roomList"), then one
/// change at a time ("ru"). Entries keep their order of arrival.
/// </summary>
public sealed class Rooms_List_Panel : Component, IResponse_Handler
{
    /// <summary>
    /// Compared with the "n" member of a room record. Any other value, or none at all, is taken as
    /// a taxi ride.
    /// </summary>
    public const string GAME_SHOW = "tg";
    public const string NEW_ROOM_DESTINATION = "5";
    public const string NO_ROOMS = "אין כרגע חדרים פתוחים newline פתחו נסיעה משלכם!"; // no rooms open right now / open a ride of your own!

    internal Toolbar_Manager? _toolbarManager;
    internal Users_List_Panel[] _usersList = [];
    internal GameObject? _store;
    internal Prefab _roomEntryPrefab = Room_Entry_Panel.PublicRide;
    internal Prefab _roomVIPEntryPrefab = Room_Entry_Panel.PrivateRide;
    internal Prefab _roomHeadToHeadEntryPrefab = Room_Entry_Panel.GameShow;
    internal GameObject? _block;
    internal Label? _emptyHint;
    internal readonly List<Room_Entry_Panel> _roomsEntries = new();
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    public IReadOnlyList<Room_Entry_Panel> RoomsEntries => _roomsEntries;
    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }

    protected override void OnEnable()
    {
        // The handler table is filled before Subscribe is given this object, so the responder does
        // not meet an empty table.
        InitializeHandlers();
        SubscribeToResponses();
        Comm.Get.OnUserLeaveRoomEvent += OnUserLeaveRoom;
    }

    protected override void OnDisable()
    {
        UnsubscribeFromResponses();
        Comm.Get.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
    }

    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [Globals.Extension_Responses.ROOM_UPDATE] = UpdateRoomVars,
        [Globals.Extension_Responses.ROOM_LIST_INITIAL] = onRoomListUpdate,
    };

    public void SubscribeToResponses() => Extension_Responder.Instance.Subscribe(this);
    public void UnsubscribeFromResponses() => Extension_Responder.Instance.Unsubscribe(this);

    // Rooms empty out through "ru"; a player leaving the lobby changes nothing here.
    private static void OnUserLeaveRoom(int roomId, int userId, string userName) { }

    public Room_Entry_Panel AddNewRoom(string title, string roomId, bool isPrivate, int rank, bool isTrivia, int count, string destination)
    {
        // A game show gets its template whether or not it is private; the private look applies to
        // taxi rides alone.
        var template = !isTrivia ? _roomHeadToHeadEntryPrefab : isPrivate ? _roomVIPEntryPrefab : _roomEntryPrefab;
        var entry = template.Instantiate<Room_Entry_Panel>(Transform);
        // Must come before SetPlayers, because the capacity shown and the free-seat check depend
        // on the kind of game.
        entry.IsTriviaGame = isTrivia;
        entry.SetInfo(title, roomId, isTrivia ? rank : 0);
        if (entry.Transform.Parent != Transform) entry.Transform.SetParent(Transform);
        entry.SetPlayers(count);
        entry.ChangeDestination(destination);
        _roomsEntries.Add(entry);
        ShowEmptyHint();
        return entry;
    }

    /// <summary>An empty list says so, once the list has arrived (the loading block shows until then).</summary>
    private void ShowEmptyHint()
    {
        if (_emptyHint is not { IsAlive: true }) return;
        // The hint needs both conditions: no entries, and a block that is gone. While the block
        // stands, an empty list merely means that nothing has arrived yet.
        bool empty = _roomsEntries.Count == 0 && _block is not { IsAlive: true };
        if (empty != _emptyHint.GameObject.ActiveSelf) _emptyHint.GameObject.SetActive(empty);
    }

    /// <summary>
    /// The full list, on joining the lobby. It replaces what is shown: a player back from a game gets the list
    /// twice (the server's on his return and the answer to his own "multi_joinLobby").
    /// </summary>
    public void onRoomListUpdate(object? parameter)
    {
        // The finally part runs on every way out, including a wrong parameter or an unreadable
        // list, so the player is not left behind the loading block.
        try
        {
            (_toolbarManager ??= Object_Mapper.FindObjectOfType<Toolbar_Manager>())?.OnUserJoinedLobby();
            Object_Mapper.FindObjectOfType<Lobby_Room_Manager>()?.ResetNotification(true);
            foreach (var list in _usersList) if (list is { IsAlive: true }) list.ShowUsersInTheRoom();

            // Looks at the entries shown before this list is applied, so rooms contained in the
            // new list do not influence it.
            if (_roomsEntries.Count == 0 && Globals.Player.Myself._cabStatus == Me.CabType.NoCab) _store?.SetActive(true);

            if (parameter is not JsonObject json)
            {
                Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Rooms_List_Panel > onRoomListUpdate > Wrong parameter type!");
                return;
            }
            var rooms = ReadList(json["list"]);
            // The list is read before the old entries are removed, so an unreadable answer leaves
            // the rooms on screen as they were.
            if (rooms == null) return;
            RemoveShownRooms();
            // A bad record ends the loop but not the method. If the third of five records is bad,
            // the first two stay on screen and the last two are not added.
            try
            {
                foreach (var element in rooms)
                {
                    if (element is not JsonObject room) throw new FormatException("a room record is not an object");
                    var id = room.MemberText("nE");
                    var owner = room.MemberText("o");
                    var title = owner != null ? Unescape(owner) : id ?? "";
                    int count = int.Parse(room.MemberText("c") ?? "-1", NumberStyles.Integer, CultureInfo.InvariantCulture);
                    // A missing rank counts as 1, which leaves the template's taxi picture in
                    // place. A rank that is present but not a number throws and ends the loop.
                    int rank = int.Parse(room.MemberText("r") ?? "1", NumberStyles.Integer, CultureInfo.InvariantCulture);
                    bool isTrivia = room.MemberText("n") != GAME_SHOW;
                    // Checked before the entry is made, so a record that cannot be shown leaves nothing half-built.
                    var destination = room.MemberText("t") ?? "";
                    _ = Room_Entry_Panel.DestinationText(destination);
                    // The mere presence of "p" makes a room private; its value is not looked at.
                    AddNewRoom(title, id ?? "", room.ContainsKey("p"), rank, isTrivia, count, destination);
                }
            }
            catch (Exception e)
            {
                Utilities.Text.DebugMessage("error", "e.message" + e.Message);
            }
        }
        finally
        {
            Object_Mapper.FindObjectOfType<Server_Request_Mediator>()?.StopTimeout();
            if (_block is { IsAlive: true }) GameObject.Destroy(_block);
            // Cleared before ShowEmptyHint, which takes a null block to mean that the list has
            // arrived.
            _block = null;
            ShowEmptyHint();
        }
    }

    /// <summary>One room changed: its destination, its count, its end, or a new room.</summary>
    public void UpdateRoomVars(object? parameter)
    {
        if (parameter is not JsonObject json)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Rooms_List_Panel > UpdateRoomVars > Wrong parameter type!");
            return;
        }
        var id = json.MemberText("nE");
        if (id == null)
        {
            Utilities.Text.DebugMessage("error", "Rooms_List_Panel > UpdateRoomVars > a room update without \"nE\"");
            return;
        }
        var countText = json.MemberText("c");
        // A missing count and a count of 0 mean different things: without "c" the update says
        // nothing about players, while 0 says the room has ended. That is why countText is tested
        // for null further down.
        int count = 0;
        if (countText != null && !int.TryParse(countText, NumberStyles.Integer, CultureInfo.InvariantCulture, out count))
        {
            Utilities.Text.DebugMessage("error", $"Rooms_List_Panel > UpdateRoomVars > the count \"{countText}\" is not a number");
            return;
        }
        var destination = json.MemberText("t");
        bool taxi = json.MemberText("n") != GAME_SHOW;

        bool done = false;
        // Walks over a copy because entries are removed from the list inside the loop.
        foreach (var entry in _roomsEntries.ToArray())
        {
            if (entry.DatabaseId != id) continue;
            var e = entry;
            // The change is queued, and the entry may be destroyed before it runs, so IsAlive is
            // tested inside the action and not here.
            if (destination != null) Executor.QueueExecution(() => { if (e.IsAlive) e.ChangeDestination(destination); });
            if (countText == null) continue;
            if (count != 0)
            {
                int players = count;
                // IsClosing is tested as well, so that a late count does not alter an entry that
                // is already fading out.
                Executor.QueueExecution(() => { if (e.IsAlive && !e.IsClosing) e.SetPlayers(players); });
                done = true;
                break;
            }
            // A taxi ride and a game show may carry the same id, so the ending room is matched by
            // kind too. With no match of that kind, nothing is closed.
            var same = _roomsEntries.FirstOrDefault(r => r.DatabaseId == id && r.IsTriviaGame == taxi);
            if (same == null) continue;
            // Taken out of the list first, since Close keeps the object alive for its animation.
            // The hint can then appear at once, and further updates no longer find the room.
            _roomsEntries.Remove(same);
            same.Close();
            ShowEmptyHint();
            done = true;
            break;
        }

        // Past this point the room is unknown and has players, so it is new. A destination-only
        // update or a 0 for an unknown room ends here.
        if (done || countText == null || count == 0) return;
        var owner = json.MemberText("o");
        if (owner == null) return;
        int rank = int.TryParse(json.MemberText("r"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r : 1;
        bool isPrivate = json.ContainsKey("p");
        // A new entry starts with one player and destination "5", and gets its further changes
        // from later updates.
        AddNewRoom(owner, id, isPrivate, rank, taxi, 1, NEW_ROOM_DESTINATION);
        if (!isPrivate) DeleteRequest(owner);
    }

    /// <summary>The owner opened a public room, so his invitations on screen are stale.</summary>
    public void DeleteRequest(string username)
    {
        var requests = Object_Mapper.FindObjectOfType<UI_Manager>()?.Requests;
        if (requests == null) return;
        for (int i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var notification = request is { IsAlive: true } ? request.GetComponent<Prompt_Notification>() : null;
            if (notification == null) break;
            // Names are compared without regard to case, so "Dana" and "dana" are the same
            // inviter.
            if (!string.Equals(notification.Username, username, StringComparison.InvariantCultureIgnoreCase)) continue;
            GameObject.Destroy(request);
            // Steps back after the removal so the next request is not skipped. When index 1 is
            // removed, the old index 2 moves to 1, i drops to 0 and the loop raises it to 1 again.
            requests.RemoveAt(i--);
        }
    }

    public void DeleteRoomJoinFailed(string type, string roomId)
    {
        // Any type other than "cab" is treated as a game show. Both id and kind must match before
        // an entry is closed.
        bool trivia = type == Room_Entry_Panel.TYPE_CAB;
        foreach (var entry in _roomsEntries.ToArray())
        {
            if (entry.DatabaseId != roomId || entry.IsTriviaGame != trivia) continue;
            _roomsEntries.Remove(entry);
            entry.Close();
        }
        ShowEmptyHint();
    }

    private void RemoveShownRooms()
    {
        // Destroys the entries without the closing animation, because the new list takes their
        // place immediately.
        foreach (var entry in _roomsEntries) if (entry.IsAlive) GameObject.Destroy(entry.GameObject);
        _roomsEntries.Clear();
    }

    public void DeleteAllRooms()
    {
        // Goes through the child objects rather than _roomsEntries, so entries still playing their
        // closing animation, which have left that list, are removed too.
        foreach (var child in Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
        _roomsEntries.Clear();
        ShowEmptyHint();
    }

    /// <summary>The "list" member is a text holding a JSON array; an array itself is taken as it is.</summary>
    private static JsonArray? ReadList(JsonNode? list)
    {
        try
        {
            if (list is JsonArray array) return array;
            // The text "null" parses to no node at all and, like an object, ends up in the
            // FormatException. The catch logs it and returns null, which the caller takes as a
            // reason to keep the old list.
            if (list is JsonValue value && value.TryGetValue<string>(out var text)) return JsonNode.Parse(text) as JsonArray
                ?? throw new FormatException("the room list is not an array");
            throw new FormatException("the room list is missing");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Utilities.Text.DebugMessage("error", "e.message" + e.Message);
            return null;
        }
    }

    // Owner names may arrive escaped once more than the list around them.
    private static string Unescape(string text)
    {
        if (text.IndexOf('\\') < 0) return text;
        try { return Regex.Unescape(text); }
        catch (ArgumentException) { return text; }
    }

    // ----- the lobby's room column -----

    public static Rooms_List_Panel Build(RectTransform region)
    {
        Lobby_Pictures.Register();
        var frame = UiKit.Panel(region, "Rooms_List", Palette.Panel, 24);
        var title = UiKit.Label(frame.Transform, "Title", Utilities.Text.FixBiDiText("חדרי משחק"), Palette.BodySize + 4, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(360, 52), new Vector2(0, 8), new Vector2(0.5f, 0));

        // The list starts at 68 because the title ends at 8 + 52 = 60, which leaves a gap of 8.
        var (scroll, content) = Build_Scroll_List(frame.Transform, "Rooms", 68);
        // Placed on the content, so the panel's own Transform is the parent of the entries, as
        // AddNewRoom and DeleteAllRooms expect.
        var panel = content.GameObject.AddComponent<Rooms_List_Panel>();
        _ = scroll;

        // Created after the scroll view so that it covers the rooms until the first list arrives.
        var block = UiKit.Panel(frame.Transform, "Block", Palette.Panel.WithAlpha(0.85f), 24, false);
        UiKit.Label(block.Transform, "Text", Utilities.Text.FixBiDiText("טוען חדרים..."), Palette.BodySize, Palette.InkSoft);
        panel._block = block.GameObject;

        var hint = UiKit.Label(frame.Transform, "Empty_Hint", "", Palette.BodySize, Palette.InkSoft);
        hint.Transform.Place(new Vector2(0.5f, 0), new Vector2(340, 120), new Vector2(0, 90), new Vector2(0.5f, 0));
        // Lets taps and drags through to the list beneath the hint.
        hint.RaycastTarget = false;
        Utilities.Text.FixMultiline(hint, NO_ROOMS);
        // Starts hidden; ShowEmptyHint decides once the loading block is gone.
        hint.GameObject.SetActive(false);
        panel._emptyHint = hint;

        // Beside the list rather than on it: the list is switched off when the player leaves the lobby,
        // and that is exactly when the game's scene must still be loaded.
        new GameObject("Room_Manager", region).AddComponent<Room_Manager>();
        return panel;
    }

    /// <summary>A scroll view below a heading, whose content stacks entries and grows with them.</summary>
    internal static (ScrollRect Scroll, RectTransform Content) Build_Scroll_List(RectTransform parent, string name, float top, float bottom = 12)
    {
        var viewport = new GameObject(name + "_Viewport", parent);
        viewport.Transform.Stretch(10, top, 10, bottom);
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        // Invisible, but it gives the viewport a surface to be hit, so a drag that begins between
        // two entries still scrolls.
        hit.Color = Color.Clear;
        var scroll = viewport.AddComponent<ScrollRect>();
        var content = new GameObject(name + "_Content", viewport.Transform);
        // Both anchors lie on the top edge and span the full width, so the content is as wide as
        // the viewport and grows downwards. Its height starts at 0 and comes from the layout
        // through FitHeight.
        content.Transform.AnchorMin = new Vector2(0, 0);
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.FitHeight = true;
        layout.Spacing = 6;
        layout.Padding = new Padding(2, 2, 2, 2);
        scroll.Content = content.Transform;
        scroll.Viewport = viewport.Transform;
        return (scroll, content.Transform);
    }
}
