/*
 * Shows one room in the lobby and sends the request to join it when tapped. BuildEntry makes the
 * objects for the three templates and wires the tap to OnRoomButtonClick, which leads to JoinGame
 * directly or through the request mediator. Whether the entry can be tapped follows from three
 * flags: the seat count, a join under way and a room that is closing. The list that owns the entry
 * sets the kind of game first, then the info, count and destination, and finally calls Close,
 * which animates the entry and destroys it.
 */
using System.Collections;
using System.Globalization;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>One game room in the lobby's list: owner, taxi, players against capacity, destination, a join tap.</summary>
public sealed class Room_Entry_Panel : Component, UI_Behaviour
{
    public const int TRIVIA_CAPACITY = 4;
    public const int GAME_SHOW_CAPACITY = 8;
    public const float CLOSE_DELAY = 1.5f;
    public const string GAME_START_TRIGGER = "game_start";
    public const string JOIN_NAME = "apptrivia";
    public const string TYPE_CAB = "cab";
    public const string TYPE_GAME_SHOW = "gameshow";

    internal Label? _roomName;
    internal Label? _destination;
    internal Label? _usersAmount;
    internal Button? _panelButton;
    internal Image? _joinButton;
    internal Image? _car;
    internal Sprite? _grayButton;
    internal Sprite? _greenButton;
    internal Sprite[] _cabs = [];
    internal AudioClip? _engine;
    internal string _databaseId = "";
    internal bool _isTriviaGame = true;

    // What the count allows, kept apart from the short lock while a join is under way, so a full room
    // never turns tappable when that lock lifts, and a closing room never comes back.
    private bool _joinable = true;
    /// <summary>
    /// Set by the game start event and cleared by the denied event. It is kept out of _joinable so
    /// that counts arriving in between are still recorded.
    /// </summary>
    private bool _joining;
    private bool _closing;

    public string DatabaseId => _databaseId;
    public bool IsTriviaGame { get => _isTriviaGame; set => _isTriviaGame = value; }
    public bool IsClosing => _closing;
    /// <summary>
    /// Depends on the kind of game, so IsTriviaGame must be set before SetPlayers; otherwise a game
    /// show would be measured against 4 seats instead of 8.
    /// </summary>
    public int Capacity => _isTriviaGame ? TRIVIA_CAPACITY : GAME_SHOW_CAPACITY;

    protected override void OnEnable()
    {
        // The events belong to the shared Comm object, so a join started from one entry locks
        // every enabled entry, not just the tapped one.
        Comm.Get.OnGameStartEvent += DisableStartGameButton;
        Comm.Get.OnGameDeniedEvent += EnableStartGameButton;
    }

    protected override void OnDisable()
    {
        Comm.Get.OnGameStartEvent -= DisableStartGameButton;
        Comm.Get.OnGameDeniedEvent -= EnableStartGameButton;
    }

    /// <summary>
    /// Repeats the unsubscribing in case OnDisable did not run before; removing a handler that is
    /// no longer attached does nothing.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    public void SetInfo(string title, string roomId, int rank)
    {
        if (_roomName != null) _roomName.Text = Utilities.Text.FixBiDiText(title ?? "");
        if (rank >= 2 && _car != null && _cabs.Length > 0)
        {
            // Ranks 2 to 5 pick pictures 0 to 3 and anything higher falls back to picture 0. Rank
            // 1 or less never gets here and keeps the template's own picture, which is why the
            // list passes 0 for game shows.
            int index = rank <= 5 ? rank - 2 : 0;
            if (index < _cabs.Length) _car.Sprite = _cabs[index];
        }
        _databaseId = roomId ?? "";
    }

    /// <summary>The text shown for a destination id; throws when <paramref name="destinationId"/> is not a number.</summary>
    public static string DestinationText(string destinationId)
    {
        // Rooms_List_Panel relies on this throwing for an empty or non-numeric id, to reject a
        // record before an entry is made for it. A number without a name, such as 9, is no error
        // and gives an empty text.
        int id = int.Parse(destinationId, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return id switch
        {
            5 => "זוהרינה",
            6 => "טלמונה",
            7 => "ברקית",
            8 => Object_Mapper.FindObjectOfType<Game_Manager>()?.CompetitionStarted == true ? "הגביעה" : "נופרה",
            _ => "",
        };
    }

    /// <summary>
    /// Expects a destination id such as "5", not the text to display, and throws like
    /// DestinationText when the id is not a number.
    /// </summary>
    public void ChangeDestination(string text)
    {
        if (_destination == null) return;
        _destination.Text = Utilities.Text.FixBiDiText(DestinationText(text));
    }

    public void ChangeUserCount(string text)
    {
        if (_usersAmount == null) return;
        _usersAmount.Text = text ?? "";
    }

    /// <summary>Shows the count against the capacity and lets the room be tapped only while it has a free seat.</summary>
    public void SetPlayers(int count)
    {
        ChangeUserCount($"{count.ToString(CultureInfo.InvariantCulture)}/{Capacity.ToString(CultureInfo.InvariantCulture)}");
        // For a taxi, 3 players give "3/4" and a free seat, while 4 give "4/4" and a grey button.
        // The result is stored even when a join or closing keeps the button locked for now.
        _joinable = count < Capacity;
        ToggleButton(_joinable && !_joining && !_closing);
    }

    /// <summary>
    /// Changes only what is shown and tappable, not the three flags, so callers work out the right
    /// value from the flags first.
    /// </summary>
    public void ToggleButton(bool flag)
    {
        if (_panelButton == null) return;
        _panelButton.Interactable = flag;
        if (_joinButton != null) _joinButton.Sprite = flag ? _greenButton : _grayButton;
    }

    /// <summary>
    /// Reads the button rather than _joinable, so it is also false while a join is under way, while
    /// the room is closing, or without a button.
    /// </summary>
    public bool IsJoinable => _panelButton is { Interactable: true };

    public void EnableStartGameButton()
    {
        _joining = false;
        // Restores what the latest count allows instead of simply switching on: a room that filled
        // to 4/4 during the lock stays grey.
        ToggleButton(_joinable && !_closing);
    }

    public void DisableStartGameButton()
    {
        _joining = true;
        ToggleButton(false);
    }

    /// <summary>The room started or went away: grey the entry and play it out.</summary>
    public void StartGameAnimation()
    {
        // Nothing sets this back, so later counts and denied joins cannot make the entry tappable
        // again.
        _closing = true;
        ToggleButton(false);
        if (_isTriviaGame) Object_Mapper.FindObjectOfType<Sound_Manager>()?.PlaySound(_engine, 0.1f);
        GetComponent<Animator>()?.SetTrigger(GAME_START_TRIGGER);
    }

    /// <summary>Plays the closing animation and removes the entry once it has played.</summary>
    public void Close()
    {
        // The list drops an entry before closing it, but the object may already have been
        // destroyed by other means, such as clearing the lobby.
        if (!IsAlive) return;
        StartGameAnimation();
        // A coroutine needs an active object. A hidden entry has no animation to show either, so
        // it is destroyed at once.
        if (GameObject.ActiveInHierarchy) StartCoroutine(DestroyAfterClosing());
        else GameObject.Destroy(GameObject);
    }

    private IEnumerator DestroyAfterClosing()
    {
        yield return new WaitForSeconds(CLOSE_DELAY);
        GameObject.Destroy(GameObject);
    }

    public void OnRoomButtonClick()
    {
        var mediator = Object_Mapper.FindObjectOfType<Server_Request_Mediator>();
        // The mediator receives JoinGame as a callback, which is why that method takes an argument
        // array it does not use. Without a mediator the join is sent directly.
        if (mediator != null) mediator.InvokeMethod(JoinGame, false, true, false, []);
        else JoinGame([]);
    }

    public void JoinGame(object?[] args)
    {
        _ = args;
        // The entry knows its game; the count text only ever said the same thing.
        Comm.Get.SendExtension(Globals.Extension_Commands.MULTI, new Dictionary<string, object?>
        {
            ["type"] = _isTriviaGame ? TYPE_CAB : TYPE_GAME_SHOW,
            ["name"] = JOIN_NAME,
            ["nameExtended"] = _databaseId,
        }, Comm.DEFAULT_EXTENSION, Comm.JSON);
        // Called after the request has been handed to SendExtension. The "type" sent there is the
        // same text DeleteRoomJoinFailed compares to find the entry of a failed join.
        Comm.Get.OnGameStart();
    }

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    // ----- the templates -----

    public static readonly Prefab PublicRide = new("Room_Entry_Ride", p => BuildEntry(p, EntryKind.Public), typeof(Room_Entry_Panel));
    public static readonly Prefab PrivateRide = new("Room_Entry_VIP", p => BuildEntry(p, EntryKind.Private), typeof(Room_Entry_Panel));
    public static readonly Prefab GameShow = new("Room_Entry_Head_To_Head", p => BuildEntry(p, EntryKind.GameShow), typeof(Room_Entry_Panel));

    /// <summary>
    /// Public and private rides are the same game and differ in looks alone; GameShow also changes
    /// the capacity and the type sent on joining.
    /// </summary>
    private enum EntryKind { Public, Private, GameShow }

    public const float ENTRY_HEIGHT = 112;

    private static GameObject BuildEntry(RectTransform? parent, EntryKind kind)
    {
        Lobby_Pictures.Register();
        var root = new GameObject(kind == EntryKind.GameShow ? "GameShow_Room" : "Ride_Room", parent);
        root.Transform.Place(new Vector2(0.5f, 0), new Vector2(370, ENTRY_HEIGHT), default, new Vector2(0.5f, 0));
        // The list's vertical layout takes the height from here, so it must agree with the size
        // given to Place.
        root.AddComponent<LayoutElement>().PreferredHeight = ENTRY_HEIGHT;
        var group = root.AddComponent<CanvasGroup>();
        var entry = root.AddComponent<Room_Entry_Panel>();
        entry._isTriviaGame = kind != EntryKind.GameShow;

        var card = UiKit.Panel(root.Transform, "Card", kind switch
        {
            EntryKind.Private => Palette.Taxi.WithAlpha(0.35f).Multiply(Color.White),
            EntryKind.GameShow => Palette.PanelSoft,
            _ => Palette.Panel,
        }, 20);
        card.Transform.Stretch(0, 4, 0, 4);
        if (kind == EntryKind.Private) card.Outline = Palette.TaxiDark;
        if (kind == EntryKind.GameShow) card.Outline = Palette.SkyDeep;

        entry._panelButton = card.GameObject.AddComponent<Button>();
        entry._panelButton.TargetGraphic = card;
        entry._panelButton.OnClick.AddListener(entry.OnRoomButtonClick);

        // Right to left: the taxi at the right edge, the texts beside it, the join arrow at the left.
        entry._car = UiKit.Picture(card.Transform, "Car", kind == EntryKind.GameShow ? Lobby_Pictures.GameShow : GamePictures.Taxi);
        entry._car.Transform.Place(new Vector2(1, 0.5f), new Vector2(104, 64), new Vector2(-12, 0), new Vector2(1, 0.5f));
        // Cab numbers start at 1 and array indexes at 0, so rank 2 uses index 0, which is Cab(1),
        // and rank 5 uses Cab(4).
        entry._cabs = Enumerable.Range(1, Lobby_Pictures.CABS).Select(i => Resources.LoadSprite(Lobby_Pictures.Cab(i))).ToArray();

        entry._roomName = UiKit.Label(card.Transform, "Room_Name", "", Palette.BodySize, Palette.Navy, TextAnchor.MiddleRight);
        // The right inset of 126 clears the taxi (12 + 104 = 116) and the left inset of 80 clears
        // the join arrow (12 + 64 = 76). The name takes the upper half of the card; destination
        // and count share the lower.
        entry._roomName.Transform.Stretch(80, 10, 126, 52);
        entry._destination = UiKit.Label(card.Transform, "Destination", "", Palette.SmallSize, Palette.InkSoft, TextAnchor.MiddleRight);
        entry._destination.Transform.Stretch(150, 56, 126, 10);
        entry._usersAmount = UiKit.Label(card.Transform, "Users_Amount", "", Palette.SmallSize, Palette.Ink, TextAnchor.MiddleLeft);
        entry._usersAmount.Transform.Stretch(80, 56, 200, 10);
        if (kind == EntryKind.Private)
        {
            var vip = UiKit.Label(card.Transform, "Private", Utilities.Text.FixBiDiText("פרטי"), Palette.SmallSize, Palette.TaxiDark, TextAnchor.MiddleLeft);
            vip.Transform.Stretch(80, 10, 200, 52);
        }

        entry._greenButton = Resources.LoadSprite(Lobby_Pictures.JoinGreen);
        entry._grayButton = Resources.LoadSprite(Lobby_Pictures.JoinGray);
        entry._joinButton = UiKit.Picture(card.Transform, "Join_Button", Lobby_Pictures.JoinGreen);
        entry._joinButton.Transform.Place(new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(12, 0), new Vector2(0, 0.5f));
        entry._engine = Resources.LoadClip(Lobby_Pictures.EngineSound);

        var animator = root.AddComponent<Animator>();
        // The fade runs for 1.4 seconds, 0.1 less than the wait in DestroyAfterClosing, so it is
        // finished before the object goes. At t = 1 the entry is fully transparent and at 0.8 of
        // its size.
        animator.BindTrigger(GAME_START_TRIGGER, () => new Tween(CLOSE_DELAY - 0.1f, t =>
        {
            group.Alpha = 1 - t;
            root.Transform.LocalScale = new Vector2(1 - 0.2f * t, 1 - 0.2f * t);
        }, Ease.OutCubic));
        return root;
    }
}
