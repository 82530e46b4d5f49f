/*
 * Runs the quick chat from tap to bubble. Start fills the two lists with buttons that each carry a
 * number, and a tap sends that number to the server without drawing anything locally. While
 * enabled, the component is subscribed to the extension responder, and the relayed message comes
 * back through its handler table to be turned into a sprite or phrase and shown on the seat whose
 * name matches the sender. Numbers from EMOJI_BASE up index the emoji array and lower ones are
 * phrase keys, so both directions depend on the same order and keys.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

/// <summary>
/// The gameshow's quick chat: an emoji list and a list of ready phrases. A pick goes to the server by
/// its number; what the server relays shows as a bubble over the sender's seat.
/// </summary>
public sealed partial class Gameshow_Chat_Manager : Component, IResponse_Handler
{
    /// <summary>Emoji numbers start here; lower numbers are phrases of the configuration.</summary>
    public const int EMOJI_BASE = 1000;
    public const string SORTED = ".frames have been sorted alphabetically.";
    private static readonly string ErrorFrame = new('-', 34);

    public Prefab? _chatEntryPrefab, _emojiEntryPrefab;
    public GameObject? _emojiParent, _chatParent;
    public Image? _emojiButton, _chatButton;
    public Image? _toolbar;
    /// <summary>
    /// Indexed by emoji number minus EMOJI_BASE, for the cells as well as for incoming messages.
    /// </summary>
    public Sprite?[] _emojis = [];
    public Sprite? _smileySelected, _smileyDeselected, _chatSelected, _chatDeselected;
    public ScrollRect? _scrollRect;
    /// <summary>
    /// While this is null, taps send nothing; incoming messages are still shown.
    /// </summary>
    public Player_Behaviour? _myPlayer;
    /// <summary>
    /// Entries may be null for empty seats.
    /// </summary>
    public Player_Behaviour?[] players = [];
    public Dictionary<string, Action<object?>> _responseHandlers = new();

    /// <summary>The phrases by number; the configuration's gameshow list unless a scene gives its own.</summary>
    public IReadOnlyDictionary<string, string> Phrases { get; set; } = XML.GameshowChat;

    /// <summary>
    /// Remembers the responder that was subscribed to, so that the same one is unsubscribed from.
    /// </summary>
    private Extension_Responder? _responder;
    /// <summary>
    /// Keeps a second Start from adding every cell and row again.
    /// </summary>
    private bool _built;

    public Player_Behaviour? MyPlayer { get => _myPlayer; set => _myPlayer = value; }

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value ?? new(); }

    /// <summary>
    /// Replaces the whole table, so handlers added earlier do not survive an enable. Both message
    /// kinds share one handler, because the number alone tells an emoji from a phrase.
    /// </summary>
    public void InitializeHandlers()
    {
        _responseHandlers = new Dictionary<string, Action<object?>>
        {
            [Globals.Extension_Responses.CHAT_MESSAGE] = ChatsListCommand,
            [Globals.Extension_Responses.CHAT_MESSAGE_BUILTIN] = ChatsListCommand,
        };
    }

    public void SubscribeToResponses()
    {
        _responder = Extension_Responder.Instance;
        _responder.Subscribe(this);
    }

    /// <summary>
    /// Clearing the field makes a second call do nothing, which matters as both OnDisable and
    /// OnDestroy come here.
    /// </summary>
    public void UnsubscribeFromResponses()
    {
        _responder?.Unsubscribe(this);
        _responder = null;
    }

    protected override void OnEnable()
    {
        // The table is filled before subscribing, so no response can meet it empty.
        InitializeHandlers();
        SubscribeToResponses();
    }

    protected override void OnDisable() => UnsubscribeFromResponses();

    protected override void OnDestroy() => UnsubscribeFromResponses();

    protected override void Start()
    {
        _scrollRect ??= GetComponent<ScrollRect>();
        if (_built) return;
        _built = true;
        BuildEmojis();
        BuildPhrases();
    }

    private void BuildEmojis()
    {
        if (_emojiEntryPrefab == null || _emojiParent == null) return;
        for (int i = 0; i < _emojis.Length; i++)
        {
            var cell = _emojiEntryPrefab.Instantiate(_emojiParent.Transform);
            if (cell.Transform.ChildCount > 0 && cell.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } picture)
                picture.Sprite = _emojis[i];
            // A fresh local for each pass: the lambda would otherwise share the loop variable and
            // every cell would send its final value. The cell at i = 3 sends 1003.
            int id = EMOJI_BASE + i;
            cell.GetComponent<Button>()?.OnClick.AddListener(() => SendAnswerToPlayers(id));
        }
    }

    private void BuildPhrases()
    {
        if (_chatEntryPrefab == null || _chatParent == null || Phrases.Count == 0) return;
        foreach (var (key, phrase) in Phrases)
        {
            var row = _chatEntryPrefab.Instantiate(_chatParent.Transform);
            if (row.GetComponentInChildren<Label>(true) is { } text) text.Text = Utilities.Text.FixBiDiText(phrase);
            // Each row goes on top, so the list's last phrase ends up first.
            row.Transform.SetSiblingIndex(0);
            // A key that is not a whole number leaves its row visible but without a tap action.
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            row.GetComponent<Button>()?.OnClick.AddListener(() => SendAnswerToPlayers(id));
        }
    }

    /// <summary>Sends a pick, but only while this player's own bubble or emoji is ready.</summary>
    public void SendAnswerToPlayers(int id)
    {
        if (_myPlayer == null) return;
        // Emojis and bubbles have separate readiness, so a bubble still on show does not block an
        // emoji.
        bool ready = id >= EMOJI_BASE ? _myPlayer.EmojiReady : _myPlayer.BubbleReady;
        if (!ready) return;
        Comm.Get.SendExtension(Globals.Extension_Commands.CHAT_BUILTIN,
            new Dictionary<string, object?> { ["id"] = id.ToString(CultureInfo.InvariantCulture) }, Comm.DEFAULT_EXTENSION, Comm.JSON);
    }

    /// <summary>"msg" and "msg_e": a relayed pick, shown over the sender's seat.</summary>
    public void ChatsListCommand(object? parameter)
    {
        // Anything but a JSON object with an "id" is dropped without a log entry.
        if (parameter is not JsonObject reply || !reply.ContainsKey("id")) return;
        try
        {
            var sender = reply.MemberText("sender") ?? "";
            // A missing or non-numeric id throws here and ends in the log below. "1003" leads to
            // emoji index 3, "7" to the phrase with key "7".
            int id = int.Parse(reply.MemberText("id") ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
            Sprite? emoji = null;
            string? phrase = null;
            if (id > EMOJI_BASE - 1)
            {
                int index = id - EMOJI_BASE;
                // With 12 emojis, 1011 is the last valid number and 1012 is logged as an error.
                if (index >= _emojis.Length) throw new ArgumentOutOfRangeException(nameof(parameter), $"no emoji {index}");
                emoji = _emojis[index];
            }
            else if (Phrases.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var text)) phrase = text;
            // An unknown phrase number is ignored quietly, unlike an emoji number out of range.
            if (emoji == null && phrase == null) return;

            foreach (var seat in players)
            {
                if (seat is not { IsAlive: true }) continue;
                // The seat's name goes through the same bidirectional text step before comparing;
                // the loop does not stop at a match, so each matching seat shows the pick.
                if (!Utilities.Text.AreUsersTheSame(Utilities.Text.FixBiDiText(seat.ShownName), sender)) continue;
                if (emoji != null) seat.ShowEmoji(emoji);
                else seat.ShowChatBubble(phrase!);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            Utilities.Text.DebugMessage("error", ErrorFrame + e.Message + ErrorFrame);
        }
    }

    /// <summary>The emoji or the phrase list: opens the chosen one, or closes it when it is open.</summary>
    public void SwitchScrollRectControl(bool isEmoji)
    {
        var chosen = isEmoji ? _emojiParent : _chatParent;
        var other = isEmoji ? _chatParent : _emojiParent;
        var chosenButton = isEmoji ? _emojiButton : _chatButton;
        var otherButton = isEmoji ? _chatButton : _emojiButton;
        if (_scrollRect != null && chosen != null) _scrollRect.Content = chosen.Transform;
        // Tests the list's own flag. Closing hides the toolbar too, as the other list is already
        // off.
        if (chosen is { ActiveSelf: true })
        {
            chosen.SetActive(false);
            if (chosenButton != null) chosenButton.Sprite = isEmoji ? _smileyDeselected : _chatDeselected;
            _toolbar?.GameObject.SetActive(false);
            return;
        }
        // Also the path for changing lists: with emojis open, a tap on the chat toggle keeps the
        // toolbar, shows the phrases, swaps both sprites and hides the emojis.
        _toolbar?.GameObject.SetActive(true);
        chosen?.SetActive(true);
        if (chosenButton != null) chosenButton.Sprite = isEmoji ? _smileySelected : _chatSelected;
        if (otherButton != null) otherButton.Sprite = isEmoji ? _chatDeselected : _smileyDeselected;
        if (other is { ActiveSelf: true }) other.SetActive(false);
    }

    /// <summary>Puts the emojis in the order of their names, the order every client must share.</summary>
    public void DoSortFrames()
    {
        // Cells take their sprites in Start, so a sort must come before it to keep each picture
        // matched to its number. Ordinal order ignores the device's language, and padded numbers
        // keep "02" before "10".
        _emojis = _emojis.OrderBy(e => e?.Name ?? "", StringComparer.Ordinal).ToArray();
        Utilities.Text.DebugMessage("regular", Name + SORTED);
    }
}
