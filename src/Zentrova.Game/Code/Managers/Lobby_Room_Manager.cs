/*
 * Runs the lobby from activation to departure. OnEnable picks the way in from the last scene (an
 * ad, an end-of-game message or a login), then hooks up connection events and server replies,
 * which OnDisable lets go. A request for a game room goes to the server, and the room-joined event
 * leads through ReadyFor and Proceed to the game's scene. Invitations wait in a list whose head
 * Update shows, guarded by a running flag and timed by one coroutine. Callbacks from the network
 * library queue their scene work on Executor.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// The lobby screen's manager: brings the player into the lobby room whatever came before, creates the
/// player's own game rooms, shows invitations one at a time, and handles a lost connection.
/// </summary>
public sealed class Lobby_Room_Manager : Component, IResponse_Handler
{
    public const string USER_ALREADY_IN_GAME_ROOM = "USER_ALREADY_IN_GAME_ROOM";
    public const string GAME_IS_ALREADY_FULLED = "GAME_IS_ALREADY_FULLED";
    public const string GAME_ALREADY_STOPPED_OR_BEGAN = "GAME_ALREADY_STOPPED_OR_BEGAN";
    public const string GAME_ALREADY_STARTED_OR_FULL = "GAME_ALREADY_STARTED_OR_FULL";
    public const string POPUP_CANVAS_TAG = "popup_canvas";
    public const string INVITES_YOU = " מזמין אותך למשחק ";
    public const string JOIN_BUTTON = "הצטרף";
    public const string DOWNLOAD_BUTTON = "להורדה";
    public const float NOTIFICATION_SECONDS = 9;
    public const float SWIPE_SECONDS = 1;
    public const float ROOM_DELAY = 1;
    public const float LOST_CONNECTION_DELAY = 0.5f;

    /// <summary>
    /// Sender of the latest invitation received; EnterRoomMultiByInvitation sends it back in the
    /// reply.
    /// </summary>
    internal string username = "";
    internal GameObject? _canvasPopup;
    internal Toolbar_Manager? _toolbarManager;
    internal Prize_Manager? _prizeManager;
    internal GameObject? store;
    internal GameObject? _debug;
    internal Rooms_List_Panel? _roomsListPanel;
    internal Users_List_Panel[] _usersListPanel = [];
    internal Chats_List_Panel[]? _chatsListPanel;
    internal Login_Page? _login;
    internal Profile_Manager? _profileManager;
    internal High_Scores_Manager? _highScoreManager;
    internal GameObject? _teaserPopup;
    /// <summary>
    /// Invitations in order of arrival. The head is the one on display while _notificationRunning
    /// is true, and it stays in the list until DestroyNotification removes it.
    /// </summary>
    internal List<Prompt_Notification> _notificationsPool = new();
    internal bool _notificationRunning;
    /// <summary>
    /// The one timer that will remove the head: first the display time, then the shorter swipe time
    /// once the player swipes.
    /// </summary>
    internal Coroutine? _resetNotification;
    private Dictionary<string, Action<object?>> _responseHandlers = new();

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value; }
    public Profile_Manager? ProfileManager => _profileManager;

    /// <summary>
    /// Looks through the scene on each access, so read it on the main thread only. It may be null,
    /// in which case the callers' ?. drops the request.
    /// </summary>
    private static Server_Request_Mediator? Mediator => Object_Mapper.FindObjectOfType<Server_Request_Mediator>();
    private static Game_Manager GameManager => Game_Manager.Ensure();

    // ----- activation -----

    protected override void OnEnable()
    {
        _notificationsPool = new List<Prompt_Notification>();
        _canvasPopup = FindTagged(POPUP_CANVAS_TAG);
        ConnectToLobbyServer();
        // The handler table must be built before SubscribeToResponses, which hands this object and
        // its ResponseHandlers to the dispatcher.
        InitializeHandlers();
        Comm.Get.OnConnectionLostEvent += OnConnectionLost;
        Comm.Get.OnConnectionEvent += OnConnectionEvent;
        SubscribeToResponses();
        StartCoroutine(FirstFrame());
    }

    protected override void OnDisable()
    {
        Comm.Get.OnConnectionLostEvent -= OnConnectionLost;
        Comm.Get.OnConnectionEvent -= OnConnectionEvent;
        // The two room events are hooked only while a room request is pending. Removing a handler
        // that is not there does nothing, so both can be dropped without checking.
        Comm.Get.OnJoinedRoomEvent -= OnReadyForMulti;
        Comm.Get.OnJoinedRoomEvent -= OnReadyForMultiGameShow;
        UnsubscribeFromResponses();
    }

    /// <summary>
    /// Searches the active scene depth first and returns the first object with the tag; without
    /// one, the main canvas serves as the parent to search for invitations.
    /// </summary>
    private static GameObject? FindTagged(string tag)
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
            if (Find(root.Transform, tag) is { } found) return found;
        return Object_Mapper.FindObjectOfType<Main_Canvas>()?.GameObject;

        static GameObject? Find(RectTransform t, string tag)
        {
            if (t.GameObject.Tag == tag) return t.GameObject;
            foreach (var child in t.Children)
                if (Find(child, tag) is { } f) return f;
            return null;
        }
    }

    private IEnumerator FirstFrame()
    {
        // Waits one frame, so the rest runs after the objects enabled together with this one have
        // had their own OnEnable.
        yield return null;
        if (!Globals.General.IS_LIVE_MODE) _debug?.SetActive(true);
        _toolbarManager?.CheckGlows();
        var teaser = Globals.General.SHOW_TEASER;
        // Shows the teaser on every fifth count starting at 1: 1, 6 and 11 give a remainder of 0,
        // while 2 to 5 do not. The session flag is cleared on showing, so returning to the lobby
        // does not bring it up again; in that case the popup is destroyed instead.
        if (teaser != -1 && Globals.General.SHOW_TEASER_SESSION && (teaser - 1) % 5 == 0)
        {
            Globals.General.SHOW_TEASER_SESSION = false;
            _teaserPopup?.SetActive(true);
        }
        else if (_teaserPopup != null)
        {
            GameObject.Destroy(_teaserPopup);
            _teaserPopup = null;
        }
    }

    /// <summary>
    /// Builds a new table on each call, so entries added to the old one are lost. The keys are the
    /// server's reply names.
    /// </summary>
    public void InitializeHandlers() => _responseHandlers = new Dictionary<string, Action<object?>>
    {
        [Globals.Extension_Responses.INVITATION] = RecieveInvitation,
        [Globals.Extension_Responses.JOIN_GAME_FAILED] = JoinGameFailed,
        [Globals.Extension_Responses.REQUEST_LIMIT] = InvitationsLimited,
    };

    // The dispatcher is found on the main thread when subscribing; leaving it may happen on the library's thread
    // (a room was joined), where no scene object may be looked up.
    private Extension_Responder? _responder;

    public void SubscribeToResponses() => (_responder = Extension_Responder.Instance).Subscribe(this);
    public void UnsubscribeFromResponses() => _responder?.Unsubscribe(this);

    // ----- lobby entry -----

    private static bool Is(string? a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    internal void ConnectToLobbyServer()
    {
        // Must be read before LastScene is overwritten with "lobby" below, since the whole choice
        // of entry depends on it.
        var last = Scene_Traversal.LastScene;
        var manager = GameManager;
        // A game was played or its intro had begun: show an ad, then ask for the lobby room.
        // IntroStarted is tested here and reset only at the end of the method, so it affects a
        // single entry.
        if (Is(last, "Trivia") || Is(last, "Game_Show") || manager.IntroStarted)
        {
            Utilities.Text.DebugMessage("warning", "st.LastScene" + last);
            ShowAd();
        }
        else if (Is(last, "Trivia_Intro") || Is(last, "Trivia_bus"))
        {
            // Null when there is no current room or the room has no such variable. Both cases
            // count as a finished intro, just like "endedLobby"; with any other status the game is
            // told to end first and the player returns by way of the ad.
            var status = Comm.Get.CurrentRoom?.GetVariableText("status");
            if (status == null || status == "endedLobby")
            {
                Mediator?.InvokeMethodRetry(EndIntro, []);
                _toolbarManager?.OnUserJoinedLobby();
            }
            else
            {
                Comm.Get.SendExtension(Globals.Extension_Commands.END_GAME, (JsonObject?)null, GameExtensionFor(last), Comm.JSON);
                ShowAd();
            }
        }
        else
        {
            // Any other last scene, "lobby" itself included, means no game to leave, so the player
            // is logged in.
            ConnectToUser();
        }

        if (manager.CompetitionSoon || manager.CompetitionStarted) _login?.EnableCompetition();
        Scene_Traversal.LastScene = "lobby";
        // The flag is cleared before the prize is shown, so one rise in rank is celebrated once.
        if (manager.RankUp)
        {
            manager.RankUp = false;
            _prizeManager?.RankUp();
        }
        manager.IntroStarted = false;
        manager.RoundObject = null;
        manager.SubscribeToResponses();
    }

    /// <summary>
    /// Only the intro scene, in any letter case, maps to the first extension; every other name gets
    /// the game show's.
    /// </summary>
    private static string GameExtensionFor(string last) => Is(last, "Trivia_Intro") ? "extZentrova" : "extTriviaGameShow";

    public void EndIntro(object?[] args) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.END_INTRO_TRIVIA, (JsonObject?)null, GameExtensionFor(Scene_Traversal.LastScene), Comm.JSON);

    public void ShowAd()
    {
        var ads = Object_Mapper.FindObjectOfType<Ads_Manager>();
        if (ads == null) { JoinLobbyAfterAd(); return; }
        // The same callback is passed for both outcomes, so the player gets on to the lobby
        // whichever one the ad reports.
        ads.GameEndInterstitial.ShowInterstitial(JoinLobbyAfterAd, JoinLobbyAfterAd);
    }

    public void JoinLobbyAfterAd()
    {
        // The connection is checked only now because it can drop while the ad is on screen.
        // Without one, the login path is taken instead of a request that could not be sent.
        if (!Comm.Get.IsConnected) ConnectToUser();
        else Mediator?.InvokeMethodRetry(JoinLobby, []);
    }

    public void JoinLobby(object?[] args) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.JOIN_LOBBY_MULTI, new Dictionary<string, object?> { ["name"] = "lobby" }, Comm.DEFAULT_EXTENSION, Comm.JSON);

    /// <summary>
    /// Logs in with the stored details if the file holds a Login_Details, otherwise as a guest. It
    /// is reached both on entering the lobby and from the connection event, so it has to bear being
    /// called repeatedly.
    /// </summary>
    public void ConnectToUser()
    {
        Mediator?.StopTimeout();
        if (SaveLoad.Load(Globals.File_Names.AVATAR) is Login_Details details) _login?.AutoLogin(details);
        else _login?.GuestLogin();
        // The flag lives in Globals, beyond this component, so re-entering the lobby does not
        // queue the start-up ad a second time.
        if (!Globals.General.startAppInterstitialShown)
        {
            Executor.QueueExecution(ShowAppStartInterstitial);
            Globals.General.startAppInterstitialShown = true;
        }
    }

    private static void ShowAppStartInterstitial() =>
        Object_Mapper.FindObjectOfType<Ads_Manager>()?.AppStartInterstitial.ShowInterstitial(null, null);

    /// <summary>On the library's thread when a connection is made.</summary>
    private void OnConnectionEvent() => Executor.QueueExecution(ConnectToUser);

    // ----- creating game rooms -----

    public void CreateGameRoom(bool isPrivate)
    {
        // A player without a cab is sent to the store and no request goes out.
        if (Globals.Player.Myself._cabStatus == Me.CabType.NoCab)
        {
            OpenStore(isTaxi: true);
            return;
        }
        // The choice travels as the first argument, which EnterRoomMulti reads back from args[0].
        Mediator?.InvokeMethodRetry(EnterRoomMulti, [isPrivate]);
    }

    public void CreateGameShowRoom()
    {
        if (Globals.Player.Myself._cabStatus == Me.CabType.NoCab)
        {
            OpenStore(isTaxi: false);
            return;
        }
        Mediator?.InvokeMethodRetry(EnterGameShowRoomMulti, []);
    }

    private void OpenStore(bool isTaxi) =>
        (store?.GetComponent<Store_Manager>() ?? Object_Mapper.FindObjectOfType<Store_Manager>())?.ToggleStore(true, isTaxi);

    /// <summary>
    /// A guest is identified by user name, a registered player by database id, written in the
    /// invariant culture so the server gets the same digits on every device.
    /// </summary>
    private static string NameExtended()
    {
        var me = Globals.Player.Myself;
        return me._guest ? me._userName : me._databaseId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void EnterRoomMulti(object?[] args)
    {
        // Only a boxed true counts: an empty array, null or any other type gives a public room.
        // The "private" key is then left out rather than sent as "false".
        bool isPrivate = args.Length > 0 && args[0] is true;
        var data = new Dictionary<string, object?> { ["name"] = "apptrivia", ["type"] = "cab", ["nameExtended"] = NameExtended() };
        if (isPrivate) data["private"] = "true";
        SuspendRoomManager(true);
        Comm.Get.SendExtension(Globals.Extension_Commands.MULTI, data, Comm.DEFAULT_EXTENSION, Comm.JSON);
        // The reply comes as a room-joined event, not as a result of this call; OnReadyForMulti
        // takes over from there and unhooks itself.
        Comm.Get.OnJoinedRoomEvent += OnReadyForMulti;
    }

    public void EnterGameShowRoomMulti(object?[] args)
    {
        var data = new Dictionary<string, object?> { ["name"] = "apptrivia", ["type"] = "gameshow", ["nameExtended"] = NameExtended() };
        SuspendRoomManager(true);
        Comm.Get.SendExtension(Globals.Extension_Commands.MULTI, data, Comm.DEFAULT_EXTENSION, Comm.JSON);
        Comm.Get.OnJoinedRoomEvent += OnReadyForMultiGameShow;
    }

    /// <summary>
    /// Does nothing when the scene has no room manager. Proceed lifts the suspension before
    /// changing scene.
    /// </summary>
    private static void SuspendRoomManager(bool suspended)
    {
        if (Object_Mapper.FindObjectOfType<Room_Manager>() is { } manager) manager.SetSuspension(suspended);
    }

    /// <summary>On the library's thread: a room was joined after the player asked for one.</summary>
    public void OnReadyForMulti(Room room) => ReadyFor(room, OnReadyForMulti, ProceedToRoom);
    public void OnReadyForMultiGameShow(Room room) => ReadyFor(room, OnReadyForMultiGameShow, ProceedToGameShowRoom);

    /// <summary>
    /// Common end of both room requests. The caller passes its own method as self; delegates to the
    /// same method and object compare equal, so -= finds the hooked one.
    /// </summary>
    private void ReadyFor(Room room, Action<Room> self, Action proceed)
    {
        // Joining the lobby is not the game room asked for: the wait ends here and the scene
        // stays.
        if (room.Name == "lobby")
        {
            Comm.Get.OnJoinedRoomEvent -= self;
            return;
        }
        // Switching off the panels and changing scene touch scene objects, so both are queued, the
        // panels first. Unsubscribing can run at once because it uses the stored dispatcher.
        Executor.QueueExecution(RemoveListerens);
        UnsubscribeFromResponses();
        Comm.Get.OnJoinedRoomEvent -= self;
        Executor.QueueExecution(proceed);
    }

    public void ProceedToRoom() => Proceed(Scene_Names.TRIVIA_INTRO);
    public void ProceedToGameShowRoom() => Proceed(Scene_Names.TRIVIA_BUS);

    private void Proceed(string scene)
    {
        Mediator?.StopTimeout();
        SuspendRoomManager(false);
        // A coroutine needs an active component to run on. If the lobby has been switched off
        // meanwhile, the scene change happens at once, without the delay.
        if (IsActiveAndEnabled) StartCoroutine(GoToRoom(scene));
        else GoToGame(scene);
    }

    private IEnumerator GoToRoom(string scene)
    {
        yield return new WaitForSeconds(ROOM_DELAY);
        GoToGame(scene);
    }

    // The room manager may have heard of the same room first and be loading its scene already.
    private static void GoToGame(string scene)
    {
        if (!Scene_Traversal.IsInOrGoingTo(scene)) Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(scene, true, true);
    }

    /// <summary>
    /// Either kind of request may have failed, so both handlers are unhooked; otherwise a later,
    /// unrelated join would change the scene. A reply that is not a JSON object still stops the
    /// timeout.
    /// </summary>
    public void JoinGameFailed(object? reply)
    {
        Comm.Get.OnJoinedRoomEvent -= OnReadyForMulti;
        Comm.Get.OnJoinedRoomEvent -= OnReadyForMultiGameShow;
        if (reply is JsonObject json)
        {
            var info = json.MemberText("info");
            // The player already sits in a game room, so he is taken to the intro scene instead.
            // For any other reason the room is taken off the list by its type and "ne" text.
            if (info == USER_ALREADY_IN_GAME_ROOM) Executor.QueueExecution(ProceedToRoom);
            else _roomsListPanel?.DeleteRoomJoinFailed(json.MemberText("type") ?? "", json.MemberText("ne") ?? "");
        }
        Mediator?.StopTimeout();
    }

    // ----- invitations -----

    /// <summary>The server held the driver's invitations back; he stays in the lobby and is told why.</summary>
    public void InvitationsLimited(object? reply) => UI_Manager.ShowAccept(Globals.Lobby_Prompts.TOO_MANY_REQUESTS, isHappy: false);

    /// <summary>
    /// Turns an invitation into a prompt and queues it for Update to announce. A reply without a
    /// sender is dropped.
    /// </summary>
    public void RecieveInvitation(object? reply)
    {
        if (reply is not JsonObject json || json.MemberText("sender") is not { } sender) return;
        username = sender;
        if (_canvasPopup != null)
            foreach (var child in _canvasPopup.Transform.Children)
                if (child.GameObject.GetComponent<Prompt_Notification>() is { IsAlive: true } shown && shown.Username == sender) return;
        var prompt = Object_Mapper.FindObjectOfType<UI_Manager>()?.GetPrompt<Prompt_Notification>(true);
        if (prompt == null) return;
        prompt.Setup(sender + INVITES_YOU, EnterRoomMultiByInvitation, sender, JOIN_BUTTON, IgnoreInvites);
        _notificationsPool.Add(prompt);
    }

    protected override void Update()
    {
        // Blocking invitations pauses the queue without emptying it; what is waiting is shown once
        // the block is lifted.
        if (_notificationsPool.Count == 0 || _notificationRunning || Globals.Player.Myself._blockInvites) return;
        ShowNextNotification();
    }

    // Apart from Update: the swipe handler's closure would otherwise be allocated on every frame.
    private void ShowNextNotification()
    {
        _notificationRunning = true;
        var first = _notificationsPool[0];
        // The prompt may have been destroyed while it waited. Removing it also clears the running
        // flag, so the next Update tries the one behind it.
        if (!first.IsAlive) { DestroyNotification(); return; }
        first.Animator?.SetTrigger("notify");
        first.EventTrigger?.OnEndDrag.AddListener(_ => Swiped(first));
        _resetNotification = StartCoroutine(After(NOTIFICATION_SECONDS));
    }

    private void Swiped(Prompt_Notification notification)
    {
        // A swipe counts only for the prompt at the head; a late one on a removed prompt must not
        // cut short its successor.
        if (_notificationsPool.Count == 0 || _notificationsPool[0] != notification) return;
        // The old timer has to stop before the short one starts. Swiped after 4 seconds, the
        // prompt goes at 5; a timer left running would fire at 9 and remove the next prompt after
        // only about 4 seconds.
        StopCoroutine(_resetNotification);
        notification.Animator?.SetTrigger("swipe");
        _resetNotification = StartCoroutine(After(SWIPE_SECONDS));
    }

    private IEnumerator After(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        DestroyNotification();
    }

    /// <summary>
    /// Removes the head, destroying its object if it still lives, and clears the flag so that
    /// Update can show the next. With an empty list only the flag is cleared.
    /// </summary>
    public void DestroyNotification()
    {
        if (_notificationsPool.Count > 0)
        {
            var first = _notificationsPool[0];
            _notificationsPool.RemoveAt(0);
            if (first.IsAlive) GameObject.Destroy(first.GameObject);
        }
        _notificationRunning = false;
    }

    /// <summary>
    /// Accepting sends the reply and then waits for the same room-joined event as a room of the
    /// player's own, so it too ends in the intro scene.
    /// </summary>
    public void EnterRoomMultiByInvitation()
    {
        Comm.Get.SendExtension(Globals.Extension_Responses.INVITATION_REPLY, new Dictionary<string, object?> { ["sender"] = username }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        SuspendRoomManager(true);
        Comm.Get.OnJoinedRoomEvent += OnReadyForMulti;
    }

    public void IgnoreInvites()
    {
        _profileManager?.MuteInvites();
        // False clears the invitations only and leaves other messages on the canvas.
        ResetNotification(false);
    }

    public void ResetNotification(bool removeMessages)
    {
        Object_Mapper.FindObjectOfType<UI_Manager>()?.Requests.Clear();
        _notificationsPool.Clear();
        if (_resetNotification != null) StopCoroutine(_resetNotification);
        _resetNotification = null;
        // The stopped timer will no longer call DestroyNotification, so the flag must be cleared
        // here; left true, it would keep Update from ever showing another invitation.
        _notificationRunning = false;
        var canvas = Object_Mapper.FindObjectOfType<Main_Canvas>();
        // Emptying the list does not destroy the prompts themselves; the queued canvas call takes
        // them off the screen.
        if (removeMessages) Executor.QueueExecution(() => canvas?.RemoveAllMessages());
        else Executor.QueueExecution(() => canvas?.RemoveAllInvites());
        Executor.QueueExecution(CheckForNewVersion);
    }

    public void CheckForNewVersion()
    {
        var manager = GameManager;
        if (manager.ShownUpdateOption) return;
        if (manager.AppVersion < manager.VersionXml)
        {
            // Set only when the prompt is really shown. While the app is not older than the listed
            // version the flag stays false, so a later call compares again.
            manager.ShownUpdateOption = true;
            UI_Manager.ShowAccept(Globals.General.NEW_VERSION, DownloadNewVersion, null, DOWNLOAD_BUTTON, true);
        }
    }

    public void DownloadNewVersion() => Application.OpenUrl(Globals.General.GOOGLE_PLAY_URL);

    // ----- lost connection -----

    /// <summary>On the library's thread.</summary>
    public void OnConnectionLost()
    {
        // Keeps one reference, so the null check and the three reads see the same object even if
        // the field changes meanwhile.
        var login = _login;
        // During a login attempt, a block or a double login the loss of connection is not reported
        // from here.
        if (login != null && (login.IsConnecting || login.Blocked || login.IsAlreadyInTheRoom)) return;
        // Whether the lobby is active is checked when the queued action runs, not when the event
        // came, since the scene may have changed in between.
        Executor.QueueExecution(() => { if (IsActiveAndEnabled) StartCoroutine(LostConnection()); });
    }

    private IEnumerator LostConnection()
    {
        yield return new WaitForSeconds(LOST_CONNECTION_DELAY);
        string message;
        // Tells a dead server from a dead network. With internet access the server list is loaded
        // again before the message; without it, loading would be pointless.
        if (Utilities.Internet.CheckForInternetConnection())
        {
            XML.LoadXmlExternal(Globals.General.SERVERS_URL);
            message = Globals.Server_Errors.SERVER_DOWN;
        }
        else message = Globals.Server_Errors.NO_INTERNET_CONNECTION;
        UI_Manager.ShowAccept(message, BackToLogin, BackToLogin, null, false);
    }

    public void BackToLogin()
    {
        // The player is replaced by a blank one before Relogin, so the new login starts without
        // the old name, id or cab. Open panels are closed afterwards, as they show the previous
        // player's data.
        Globals.Player.Myself = new Me();
        _login?.Relogin();
        if (_profileManager is { IsActiveAndEnabled: true }) _profileManager.Hide();
        if (_highScoreManager is { IsActiveAndEnabled: true })
        {
            _highScoreManager.Hide();
            _highScoreManager.ShowRegularHighscores();
        }
        var storeManager = store?.GetComponent<Store_Manager>();
        if (storeManager?.InnerPanel is { ActiveInHierarchy: true }) storeManager.ToggleStore(false, true);
        foreach (var list in _usersListPanel) list?.ShowUsersInTheRoom();
    }

    /// <summary>
    /// Empties chats, user lists and room list in that order. One try covers them all, so an
    /// exception is logged and skips whatever is left.
    /// </summary>
    public void DeleteCurrentData()
    {
        try
        {
            foreach (var chat in _chatsListPanel ?? []) chat.DeleteAllMessages();
            foreach (var list in _usersListPanel) list.DeleteAllUsers();
            _roomsListPanel?.DeleteAllRooms();
        }
        catch (Exception e) { Log.Error("DeleteCurrentData Exception: " + e.Message); }
    }

    public void RemoveListerens()
    {
        // Without chat panels the method does nothing at all, the other lists included.
        if (_chatsListPanel == null) return;
        try
        {
            // The panels are disabled, not destroyed, before the scene is left; messages still on
            // the main canvas are removed last.
            foreach (var chat in _chatsListPanel) chat.Enabled = false;
            foreach (var list in _usersListPanel) list.Enabled = false;
            if (_roomsListPanel != null) _roomsListPanel.Enabled = false;
            Object_Mapper.FindObjectOfType<Main_Canvas>()?.RemoveAllMessages();
        }
        catch (Exception e) { Log.Error("RemoveListerens Exception: " + e.Message); }
    }

    public void DestroyTeaser()
    {
        if (_teaserPopup != null) GameObject.Destroy(_teaserPopup);
        // Clearing the field makes a second call harmless and keeps FirstFrame from touching a
        // destroyed popup.
        _teaserPopup = null;
    }
}
