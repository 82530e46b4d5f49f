/*
 * Builds the lobby's object tree and joins its parts through Lobby_Room_Manager. Build starts with
 * the shared services of Scene_Common, puts each list panel in a fixed region of the canvas, then
 * adds the layers that open above them. The room manager is added to an inactive object, receives
 * its references, and is activated as the very last step. Creation order matters throughout,
 * because later children of a parent lie above earlier ones. Region and Teaser create objects for
 * Build, while FindButton looks up one that a panel has already made.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The lobby: toolbar, rooms, chat and players, with the sign-in panel and the profile above them.</summary>
public static class Lobby_Scene
{
    public const string TEASER_TEXT = "ברוכים הבאים לזנטרובה! newline פתחו מונית, הזמינו חברים newline וענו יחד על שאלות הטריוויה";
    public const string TEASER_BUTTON = "יאללה!";

    public static void Build()
    {
        var screen = Scene_Common.Build(Scene_Names.LOBBY, clouds: false);
        var canvas = screen.Transform;

        var toolbar = Toolbar_Manager.Build(Region(canvas, "Toolbar", 0, 0, 1280, 96));
        var rooms = Rooms_List_Panel.Build(Region(canvas, "Rooms", 880, 106, 1270, 710));
        var chat = Chats_List_Panel.Build(Region(canvas, "Chat", 330, 106, 870, 710));
        var modes = Users_List_Panel.BuildLobbyLists(Region(canvas, "Users", 10, 106, 320, 710));
        // Index 0 is the regular list and index 1 the private one. The room manager and the rooms
        // panel are later given this same array, so a replaced element is seen by both.
        Users_List_Panel[] users = [modes.regularList!, modes.privateList!];

        var lobbyObject = new GameObject("Lobby_Room_Manager", canvas);
        // Inactive before the component is added, so the manager does not wake while its fields
        // are still empty. The listeners below may already refer to it, since they run only on a
        // click.
        lobbyObject.SetActive(false);
        var lobby = lobbyObject.AddComponent<Lobby_Room_Manager>();
        toolbar._beginButton?.OnClick.AddListener(() => lobby.CreateGameRoom(false));
        toolbar._gameShowIcon?.OnClick.AddListener(lobby.CreateGameShowRoom);

        // Invitations lie above the lists and beneath every screen that opens over them.
        var requests = new GameObject("Requests", canvas);
        requests.Transform.Stretch();
        requests.Tag = Lobby_Room_Manager.POPUP_CANVAS_TAG;
        // The UI_Manager is kept for the whole process while this layer belongs to one lobby, so
        // each build must point it at the new layer. Scene_Common.Build has already made sure that
        // a manager exists.
        Object_Mapper.FindObjectOfType<UI_Manager>()!.RequestsLayer = requests.Transform;

        // The login page is built after the profile and so covers it, and the teaser covers both.
        // Changing the order of these calls changes what hides what.
        var overlays = new GameObject("Overlays", canvas);
        overlays.Transform.Stretch();
        var profile = Profile_Manager.Build(overlays.Transform);
        var login = Login_Page.Build(overlays.Transform);
        var teaser = Teaser(overlays.Transform, lobby);

        var highscores = High_Scores_Manager.Build(overlays.Transform);
        highscores._screenCapture = new GameObject(nameof(ScreenCapture), canvas).AddComponent<ScreenCapture>();
        // The toolbar's chart place opens the tables.
        UiKit.TapArea(toolbar.Transform.GetChildWithName("Chart")!, "Highscores_Button").OnClick.AddListener(highscores.Show);
        // The store lies inside the Rooms region: it spans 890 to 1260 across and 540 to 700 down,
        // which leaves 10 units to the region's left, right and bottom edges. Moving one means
        // moving the other.
        var store = Store_Manager.Build(canvas, new Rect(890, 540, 370, 160));
        store._roomManager = lobby;
        modes._store = store;
        var storeObject = store.GameObject;
        var prizes = Prize_Manager.Build(canvas);
        _ = Ads_Manager.Instance; // made by the first scene; here when the lobby is built on its own

        lobby._toolbarManager = toolbar;
        lobby._roomsListPanel = rooms;
        lobby._chatsListPanel = [chat];
        lobby._usersListPanel = users;
        rooms._toolbarManager = toolbar;
        rooms._usersList = users;
        rooms._store = storeObject;
        FindButton(toolbar.Transform, "Profile_Button")?.OnClick.AddListener(profile.ToggleProfile);
        lobby._login = login;
        lobby._profileManager = profile;
        lobby._highScoreManager = highscores;
        lobby._prizeManager = prizes;
        lobby.store = storeObject;
        lobby._teaserPopup = teaser;
        // Stays null when no debug overlay exists; Scene_Common creates one only outside live
        // mode.
        lobby._debug = Object_Mapper.FindObjectOfType<Debug_UI>()?.GameObject;
        // Must stay after the last assignment above, because the manager wakes here and expects to
        // be wired.
        lobbyObject.SetActive(true);
    }

    /// <summary>
    /// Gives null both when no child has the name and when the child has no Button, so the caller
    /// has to use a null-conditional call.
    /// </summary>
    private static Button? FindButton(RectTransform root, string name) =>
        root.GetChildWithName(name)?.GameObject.GetComponent<Button>();

    /// <summary>An empty rectangle of the reference canvas, from its top-left to its bottom-right corner.</summary>
    private static RectTransform Region(RectTransform canvas, string name, float left, float top, float right, float bottom)
    {
        var go = new GameObject(name, canvas);
        // The size is the difference of the corners: Rooms, from (880, 106) to (1270, 710),
        // becomes 390 by 604 placed at (880, 106).
        go.Transform.Place(Vector2.Zero, new Vector2(right - left, bottom - top), new Vector2(left, top));
        return go.Transform;
    }

    /// <summary>
    /// Builds the welcome popup hidden and returns its root, which Build stores in the room
    /// manager. The close button calls DestroyTeaser on that same manager, so the manager controls
    /// both showing and removal.
    /// </summary>
    private static GameObject Teaser(RectTransform overlays, Lobby_Room_Manager lobby)
    {
        var root = new GameObject("Teaser", overlays);
        root.Transform.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = Palette.Dim;
        var frame = UiKit.Panel(root.Transform, "Frame", Palette.Panel, 32);
        frame.Transform.Place(Vector2.Half, new Vector2(760, 420));
        var taxi = UiKit.Picture(frame.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0), new Vector2(240, 130), new Vector2(0, 20), new Vector2(0.5f, 0));
        var text = UiKit.Label(frame.Transform, "Text", "", Palette.BodySize + 2, Palette.Ink);
        text.Transform.Place(new Vector2(0.5f, 0), new Vector2(680, 160), new Vector2(0, 150), new Vector2(0.5f, 0));
        Utilities.Text.FixMultiline(text, TEASER_TEXT, false);
        var (close, _) = UiKit.Button(frame.Transform, "Close", Utilities.Text.FixBiDiText(TEASER_BUTTON));
        close.Transform.Place(new Vector2(0.5f, 1), new Vector2(220, 70), new Vector2(0, -24), new Vector2(0.5f, 1));
        close.OnClick.AddListener(lobby.DestroyTeaser);
        root.SetActive(false);
        return root;
    }
}
