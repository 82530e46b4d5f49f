/*
 * Models one row of the lobby's player lists and the player data it shows. Listed_User hides where
 * the data comes from: both constructors end in one lookup delegate, on which Value and Number
 * build. A row is made from one of two prefabs, then needs SetInfo before CheckPrivate, because
 * the latter reads the stored user. In the private list, CheckPrivate ties the tick box to the
 * Private_Game_Controller, and MuteRequests later switches it off or on as the player's request
 * variable changes.
 */
using System.Globalization;
using System.Text.Json;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Client;

namespace Zentrova.Game;

/// <summary>
/// A player as the lobby's lists read him: name, whether he is the player himself, and his user variables.
/// In the game it stands for the library's user; tests can fill one by hand.
/// </summary>
public sealed class Listed_User
{
    /// <summary>
    /// Set by each constructor, so the variable readers work the same for a library user and for a
    /// plain dictionary.
    /// </summary>
    private readonly Func<string, string?> _variable;

    public Listed_User(User user)
    {
        Library = user;
        Id = user.Id;
        Name = user.Name;
        IsItMe = user.IsItMe;
        // Binds the method, not a snapshot: each read asks the library's user again, whereas Id,
        // Name and IsItMe are fixed here.
        _variable = user.GetVariableText;
    }

    internal Listed_User(int id, string name, bool isItMe, IReadOnlyDictionary<string, string> variables)
    {
        Id = id;
        Name = name;
        IsItMe = isItMe;
        _variable = key => variables.TryGetValue(key, out var value) ? value : null;
    }

    /// <summary>
    /// Null when the user was built from a dictionary.
    /// </summary>
    public User? Library { get; }
    public int Id { get; }
    public string Name { get; }
    public bool IsItMe { get; }

    /// <summary>The variable's text, or null when the player has none by that name.</summary>
    public string? GetVariableText(string name) => _variable(name);

    /// <summary>The value part of a "value|key" variable, or null when absent.</summary>
    public string? Value(string name) => GetVariableText(name) is { } text ? Utilities.StripOffKey(text) : null;

    /// <summary>A decimal variable, or null when absent or not a number.</summary>
    public int? Number(string name) =>
        int.TryParse(Value(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    public override string ToString() => Name;
}

/// <summary>One player in a lobby list: name, rank wheel and, in the private mode, a tick box.</summary>
public sealed class User_Entry_Panel : Component, UI_Behaviour
{
    public const string RANK = "r";
    public const string OWNER = "owner";
    public const string GUEST = "guest";
    public const string REQUESTS = "req";
    public const string REQUESTS_ON = "on";
    public const string REQUESTS_BLOCK = "block";
    public const string PRIVATE_CONTROLLER_TAG = "private_controller";
    public const float ENTRY_HEIGHT = 64;

    internal Listed_User? _user;
    internal Label? _userName;
    internal Image? _wheel;
    internal Sprite[] _wheels = [];
    internal Sprite? _noWheel;
    internal Image? _checkboxButton;
    internal Image? _checkboxFilled;
    internal Button? _checkboxPanel;
    internal Sprite? _checkbox;
    internal Sprite? _mute;
    /// <summary>
    /// Stays null until CheckPrivate finds a controller with the right tag; once set, it also marks
    /// the entry as already tied.
    /// </summary>
    internal Private_Game_Controller? _privateGameController;
    private bool _muted;

    public Listed_User? User => _user;
    public bool HasCheckbox => _checkboxButton != null;
    public bool IsMuted => _muted;
    /// <summary>
    /// False for a plain entry too, since the pattern fails on a null image.
    /// </summary>
    public bool IsTicked => _checkboxFilled is { GameObject.ActiveSelf: true };

    public void SetInfo(Listed_User user)
    {
        _user = user;
        if (_userName != null) _userName.Text = Utilities.Text.FixBiDiText(user.Name);
        // A missing or non-numeric rank becomes -1, which fails the range test below and leads to
        // the empty wheel.
        int rank = user.Number(RANK) ?? -1;
        int? owner = user.Number(OWNER);
        if (_wheel != null)
        {
            // Ranks count from 1 and the array from 0: owner 2 with rank 3 shows _wheels[2]. Owner
            // 0, 4 or absent, or a rank beyond the array, gives _noWheel.
            _wheel.Sprite = owner is >= 1 and <= 3 && rank >= 1 && rank <= _wheels.Length ? _wheels[rank - 1] : _noWheel;
            // The variable's presence alone marks a guest; its text is not looked at.
            if (user.GetVariableText(GUEST) != null) _wheel.Color = _wheel.Color.WithAlpha(0.5f);
        }
    }

    /// <summary>Ties the tick box to the private-game controller, once, when the scene has one.</summary>
    public void CheckPrivate()
    {
        // The list calls this on creation and again whenever it is enabled, so a tied entry must
        // return here or it would gain a second press listener.
        if (_checkboxButton == null || _privateGameController != null || _user == null) return;
        var controller = Object_Mapper.FindObjectOfType<Private_Game_Controller>();
        if (controller == null || controller.GameObject.Tag != PRIVATE_CONTROLLER_TAG) return;
        // Stored before MuteRequests runs below, which needs it to take the entry off the invite
        // list.
        _privateGameController = controller;
        if (_user.IsItMe || Utilities.Text.IsThisMe(_user.Name))
        {
            // The player cannot invite himself; the touch area is a child of the box, so it is
            // hidden as well and needs no listener.
            _checkboxButton.GameObject.SetActive(false);
            return;
        }
        if (_user.Value(REQUESTS) == REQUESTS_BLOCK) MuteRequests(true);
        else _checkboxPanel?.OnClick.AddListener(OnCheckboxPressed);
    }

    private void OnCheckboxPressed() => _privateGameController?.AddToInviteList(this);

    /// <summary>A player who refuses invitations cannot be ticked, and is unticked if he was.</summary>
    public void MuteRequests(bool mute)
    {
        if (_checkboxButton == null) return;
        if (mute)
        {
            // Remembered so that a later unmute knows the listener was removed and has to be added
            // back.
            _muted = true;
            _checkboxButton.Sprite = _mute;
            _privateGameController?.RemoveUserFromInviteList(this);
            _checkboxPanel?.OnClick.RemoveAllListeners();
        }
        else
        {
            _checkboxButton.Sprite = _checkbox;
            // Only a real change adds the listener, so one press never ticks twice.
            if (_muted || _checkboxPanel?.OnClick.ListenerCount == 0) _checkboxPanel?.OnClick.AddListener(OnCheckboxPressed);
            // Cleared only after the test above has read the old value.
            _muted = false;
        }
    }

    /// <summary>
    /// The tick image's active state is the tick itself: IsTicked reads it back, and no separate
    /// flag is kept.
    /// </summary>
    public void ShowTick(bool ticked) => _checkboxFilled?.GameObject.SetActive(ticked);

    public void Show() => GameObject.SetActive(true);
    public void Hide() => GameObject.SetActive(false);

    // ----- the templates -----

    public static readonly Prefab Plain = new("User_Entry", p => BuildEntry(p, false), typeof(User_Entry_Panel));
    public static readonly Prefab WithCheckbox = new("User_Entry_Private", p => BuildEntry(p, true), typeof(User_Entry_Panel));

    private static GameObject BuildEntry(RectTransform? parent, bool checkbox)
    {
        Lobby_Pictures.Register();
        var root = new GameObject("User_Entry", parent);
        root.Transform.Place(new Vector2(0.5f, 0), new Vector2(290, ENTRY_HEIGHT), default, new Vector2(0.5f, 0));
        root.AddComponent<LayoutElement>().PreferredHeight = ENTRY_HEIGHT;
        var entry = root.AddComponent<User_Entry_Panel>();
        var card = UiKit.Panel(root.Transform, "Card", Palette.PanelSoft, 16, false);
        card.Transform.Stretch(0, 2, 0, 2);

        // Sprite for rank i lands at index i - 1, the order SetInfo relies on.
        entry._wheels = Enumerable.Range(1, Lobby_Pictures.RANKS).Select(i => Resources.LoadSprite(Lobby_Pictures.Wheel(i))).ToArray();
        entry._noWheel = Resources.LoadSprite(Lobby_Pictures.NoWheel);
        entry._wheel = UiKit.Picture(card.Transform, "Wheel", Lobby_Pictures.NoWheel);
        entry._wheel.Transform.Place(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-8, 0), new Vector2(1, 0.5f));
        entry._userName = UiKit.Label(card.Transform, "User_Name", "", Palette.SmallSize, Palette.Ink, TextAnchor.MiddleRight);
        // The 64 at the right clears the wheel, 8 of margin plus 48 of width with 8 to spare; the
        // left needs the same only with a tick box.
        entry._userName.Transform.Stretch(checkbox ? 64 : 10, 0, 64, 0);

        // Without this branch the checkbox fields stay null, which is how CheckPrivate,
        // MuteRequests and HasCheckbox recognise a plain entry.
        if (checkbox)
        {
            entry._checkbox = Resources.LoadSprite(Lobby_Pictures.Checkbox);
            entry._mute = Resources.LoadSprite(Lobby_Pictures.CheckboxMute);
            var box = UiKit.Picture(card.Transform, "Checkbox", Lobby_Pictures.Checkbox);
            box.Transform.Place(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(8, 0), new Vector2(0, 0.5f));
            entry._checkboxButton = box;
            entry._checkboxFilled = UiKit.Picture(box.Transform, "Tick", Lobby_Pictures.CheckMark);
            entry._checkboxFilled.GameObject.SetActive(false);
            entry._checkboxPanel = UiKit.TapArea(box.Transform, "Touch");
        }
        return root;
    }
}
