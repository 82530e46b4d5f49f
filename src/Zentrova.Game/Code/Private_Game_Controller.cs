/*
 * Lets the player tick up to three lobby entries and sends them one shared ride invitation. Ticks
 * go through AddToInviteList into _invitedUsers, and StartButtonActive chooses between the send
 * button and a hint from that list and the lobby room's user count. Room events are handled
 * through Executor, so the queued work checks first that the component is still active.
 * _animationActive is the shared gate: StartNotification raises it, the button and hint stay as
 * they are while it is up, and HideNotification or OnDisable lowers it.
 */
using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>The private mode's invitations: a driver ticks one to three players and sends them a ride invitation.</summary>
public sealed class Private_Game_Controller : Component
{
    public const int MIN_PLAYERS = 1;
    public const int MAX_PLAYERS = 3;
    public const float NOTIFICATION_SECONDS = 5;
    public const string NOTIFICATION_TRIGGER = "notification";
    public const string WAIT_FOR_PLAYERS = "המתן לשחקנים נוספים שיצטרפו newline ותוכל לשלוח להם הזמנה למשחק";

    internal GameObject? _startButton;
    internal GameObject? _lobbyEmpty;
    internal Label? _requestNotification;
    internal List<User_Entry_Panel> _invitedUsers = new();
    internal bool _animationActive;

    /// <summary>How many players the lobby room holds, the player included; the connection's lobby unless a test says otherwise.</summary>
    internal Func<int?> _lobbyCount = static () => Comm.Get.LobbyRoom?.UserCount;

    public IReadOnlyList<User_Entry_Panel> InvitedUsers => _invitedUsers;
    public bool AnimationActive => _animationActive;

    private Button? StartControl => _startButton?.GetComponent<Button>();
    private Image? StartImage => _startButton?.GetComponent<Image>();
    /// <summary>
    /// Derived from the label rather than stored, so the label must remain a direct child of the
    /// frame that is shown and hidden.
    /// </summary>
    private GameObject? NotificationFrame => _requestNotification?.Transform.Parent?.GameObject;

    protected override void OnEnable()
    {
        _invitedUsers = new List<User_Entry_Panel>();
        CheckUsersCountStatus();
        Comm.Get.OnUserEnterRoomEvent += OnUserEnterRoom;
        Comm.Get.OnUserLeaveRoomEvent += OnUserLeaveRoom;
    }

    protected override void OnDisable()
    {
        Comm.Get.OnUserEnterRoomEvent -= OnUserEnterRoom;
        // Stopping the coroutines also drops a waiting HideNotification, so its clean-up is done
        // by hand below. If _animationActive stayed true, StartButtonActive would return early
        // after the next enable.
        Comm.Get.OnUserLeaveRoomEvent -= OnUserLeaveRoom;
        // What this controller queued checks that it is still active, so other screens' queued work is left alone.
        StopAllCoroutines();
        NotificationFrame?.SetActive(false);
        _animationActive = false;
        ResetTooltips();
        _invitedUsers.Clear();
    }

    private void OnUserEnterRoom(int roomId, User user) => Executor.QueueExecution(() => { if (IsActiveAndEnabled) CheckUsersCountStatus(); });

    private void OnUserLeaveRoom(int roomId, int userId, string userName) => Executor.QueueExecution(UserLeft, userName);

    public void UserLeft(object? parameter)
    {
        if (parameter is not string userName || !IsActiveAndEnabled) return;
        // A leaver who was ticked must go from the list, or the next invitation would still carry
        // the name. Names are compared through AreUsersTheSame, not by plain equality.
        var ticked = _invitedUsers.FirstOrDefault(e => e.User != null && Utilities.Text.AreUsersTheSame(e.User.Name, userName));
        if (ticked != null) _invitedUsers.Remove(ticked);
        // The player's own departure does not trigger a recount.
        if (!Utilities.Text.IsThisMe(userName)) CheckUsersCountStatus();
    }

    public void CheckUsersCountStatus()
    {
        // With no lobby room the count is null and nothing is queued, so the button and hint keep
        // their state.
        if (_lobbyCount() is { } count) Executor.QueueExecution(StartButtonActive, count);
    }

    /// <summary>
    /// Turns a missing room into 0, so a tick still leads to a refresh; StartButtonActive then
    /// shows the waiting hint.
    /// </summary>
    private int LobbyCount => _lobbyCount() ?? 0;

    public void StartButtonActive(object? parameter)
    {
        // Skipped while a notification is up; HideNotification asks for a recount afterwards,
        // which catches up on whatever changed meanwhile.
        if (parameter is not int count || !IsActiveAndEnabled || _animationActive) return;
        // The count includes the player, so 2 means one other person. With 1 the waiting hint
        // shows, with 2 and no tick the not-enough-players hint, and with 2 and one tick the send
        // button.
        if (count >= 2 && _invitedUsers.Count >= MIN_PLAYERS)
        {
            _startButton?.SetActive(true);
            _lobbyEmpty?.SetActive(false);
            return;
        }
        _lobbyEmpty?.SetActive(true);
        _startButton?.SetActive(false);
        var text = _lobbyEmpty?.GetComponentInChildren<Label>();
        if (text != null) Utilities.Text.FixMultiline(text, count < 2 ? WAIT_FOR_PLAYERS : Globals.Lobby_Prompts.NOT_ENOUGH_PLAYERS);
    }

    /// <summary>A press on a tick box: ticks, or unticks, or refuses a fourth.</summary>
    public void AddToInviteList(User_Entry_Panel entry)
    {
        if (_invitedUsers.Contains(entry))
        {
            RemoveUserFromInviteList(entry);
            Executor.QueueExecution(StartButtonActive, LobbyCount);
        }
        else if (_invitedUsers.Count < MAX_PLAYERS)
        {
            // StartButtonActive reads _invitedUsers when it runs, not when it is queued, so the
            // entry added on the next line counts only if the queue is drained after that.
            Executor.QueueExecution(StartButtonActive, LobbyCount);
            _invitedUsers.Add(entry);
            entry.ShowTick(true);
        }
        else if (!_animationActive)
        {
            // Reached when three are already ticked and the entry is not one of them. The list
            // stays unchanged, and during a running notification the press has no effect.
            StartNotification(Globals.Lobby_Prompts.REQUESTS_LIMIT_REACHED, true);
        }
    }

    public void RemoveUserFromInviteList(User_Entry_Panel entry)
    {
        _invitedUsers.Remove(entry);
        entry.ShowTick(false);
    }

    public void SendInvitationRequestsAndStartGame()
    {
        if (_invitedUsers.Count == 0)
        {
            UI_Manager.ShowAccept(Globals.Lobby_Prompts.NOT_ENOUGH_PLAYERS, null, null, null, false);
            return;
        }
        // The names travel as one comma-separated string, for example "A,B" for two ticked
        // players.
        var names = string.Join(",", _invitedUsers.Select(e => e.User?.Name ?? ""));
        Comm.Get.SendExtension(Globals.Extension_Commands.MULTI_REQUEST, new Dictionary<string, object?> { ["name"] = names }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        // The wording depends on how many were ticked, so it must be chosen before the list is
        // cleared below.
        if (!_animationActive)
            StartNotification(_invitedUsers.Count > 1 ? Globals.Lobby_Prompts.REQUESTS_SENT_PLURAL : Globals.Lobby_Prompts.REQUESTS_SENT_SINGULAR, true);
        // An entry may have been destroyed while it was ticked, hence the IsAlive test.
        // RemoveUserFromInviteList cannot be used here, because removing from the list would break
        // the running enumeration.
        foreach (var entry in _invitedUsers) if (entry.IsAlive) entry.ShowTick(false);
        _invitedUsers.Clear();
    }

    public void StartNotification(string message, bool disable)
    {
        // Raised before anything is shown; it comes down in HideNotification after
        // NOTIFICATION_SECONDS or in OnDisable, whichever is first.
        _animationActive = true;
        if (disable)
        {
            if (StartControl is { } button) button.Interactable = false;
            if (StartImage is { } image) image.Color = Palette.InkSoft;
        }
        var frame = NotificationFrame;
        // The frame is made active before its trigger is set, so the fade runs on an active
        // object.
        frame?.SetActive(true);
        if (_requestNotification != null) Utilities.Text.FixMultiline(_requestNotification, message);
        frame?.GetComponent<Animator>()?.SetTrigger(NOTIFICATION_TRIGGER);
        StartCoroutine(HideNotification(disable));
    }

    private IEnumerator HideNotification(bool disable)
    {
        yield return new WaitForSeconds(NOTIFICATION_SECONDS);
        NotificationFrame?.SetActive(false);
        _ = disable;
        // Cleared either way: a notification that never lifted this flag would silence the controls for good.
        _animationActive = false;
        ResetTooltips();
        // Brings the button and hint up to date. After a sent invitation the list is empty, so
        // this is where the send button gives way to the hint.
        CheckUsersCountStatus();
    }

    /// <summary>The start control back to its usable white look.</summary>
    public void ResetTooltips()
    {
        if (StartControl is { } button) button.Interactable = true;
        // Restores Palette.Taxi, the colour Build gives the button, after StartNotification has
        // set InkSoft. The two colours must change together with Build.
        if (StartImage is { } image) image.Color = Palette.Taxi;
    }

    /// <summary>The start control, the hint shown instead of it, and the notification frame, along the bottom of the private panel.</summary>
    internal static Private_Game_Controller Build(RectTransform panel)
    {
        var area = new GameObject("Private_Game_Controller", panel);
        area.Transform.Place(new Vector2(0.5f, 1), new Vector2(-20, Users_List_Panel.START_AREA_HEIGHT - 12), new Vector2(0, -8), new Vector2(0.5f, 1));
        // Overrides the anchors Place has just set, so the area spans the panel's width; the width
        // of -20 then means 20 less than the panel.
        area.Transform.AnchorMin = new Vector2(0, 1);
        area.Transform.AnchorMax = new Vector2(1, 1);
        area.Tag = User_Entry_Panel.PRIVATE_CONTROLLER_TAG;
        var controller = area.AddComponent<Private_Game_Controller>();

        var (start, _) = UiKit.Button(area.Transform, "Start_Button", Utilities.Text.FixBiDiText("שלח הזמנות"), Palette.Taxi, Palette.BodySize);
        start.Transform.Stretch(10, 20, 10, 20);
        start.OnClick.AddListener(controller.SendInvitationRequestsAndStartGame);
        controller._startButton = start.GameObject;
        // Nobody is ticked yet, so the hint object takes the button's place until
        // StartButtonActive decides.
        start.GameObject.SetActive(false);

        var empty = UiKit.Child(area.Transform, "Lobby_Empty");
        UiKit.Label(empty.Transform, "Text", "", Palette.SmallSize, Palette.InkSoft);
        controller._lobbyEmpty = empty;

        var frame = UiKit.Panel(area.Transform, "Request_Notification", Palette.Navy, 18);
        var group = frame.GameObject.AddComponent<CanvasGroup>();
        var animator = frame.GameObject.AddComponent<Animator>();
        // Only the appearance is animated; hiding simply deactivates the frame.
        animator.BindTrigger(NOTIFICATION_TRIGGER, () => new Tween(0.3f, t => group.Alpha = t, Ease.OutCubic));
        controller._requestNotification = UiKit.Label(frame.Transform, "Text", "", Palette.SmallSize, Palette.Panel);
        controller._requestNotification.Transform.Stretch(8, 4, 8, 4);
        frame.GameObject.SetActive(false);
        return controller;
    }
}
