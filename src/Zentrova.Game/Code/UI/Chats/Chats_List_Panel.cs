using System.Collections;
using System.Text.Json.Nodes;
using Zentrova.Engine;
using Zentrova.Engine.UI;
using Zentrova.Rooms.Protocol;

namespace Zentrova.Game;

/// <summary>
/// One chat panel: the conversation of the lobby or of a ride, at most 30 lines, with the built-in phrases
/// and the server's moderation answers. The lobby's panels share one conversation: the one that becomes
/// active takes the lines over from the one shown before.
/// </summary>
public sealed partial class Chats_List_Panel : Component, IResponse_Handler
{
    public const string MESSAGE_CENSOR = "מה שכתבת נחסם";
    public const string MESSAGE_FLOAT = "הצפת הודעות, חכו כמה דקות עד לשליחת הודעה נוספת";
    public const string MESSAGE_BLOCKED = "הצ'אט חסום בשעות הלילה";
    public const string MESSAGE_MIN = "מה שכתבת נחסם";

    public const int MSG_USER_IS_NOT_PARTICIPATING = 1;
    public const int PASSENGER_LEFT = 2;
    public const int DRIVER_LEFT = 3;
    public const int UPGRADE_ACTIVATED = 4;

    public const int MAX_LINES = 30;
    internal const float LINE_MIN_HEIGHT = 40;

    public static readonly Color WHITE = Color.White;
    public static readonly Color GREEN = new(0.35f, 1f, 0.45f);
    public static readonly Color YELLOW = new(1, 1, 0, 1);

    private const string LOBBY_SCENE = "lobby";

    public Prefab? _chatEntryPrefab;
    public readonly List<Chat_Entry_Panel> _chatsEntries = new();
    public List<Chats_List_Panel> _otherChatsPanels = new();
    public ScrollRect? _scrollrect;
    public GameObject? _builtinMessagesPanel;
    public Prefab? _builtinMessagePrefab;
    /// <summary>The frame shown and hidden with the phrase list; its parent when not set (a list inside a scroll view has a frame further up).</summary>
    public GameObject? _builtinMessagesFrame;
    public Image? _chatMessageOverlay;
    public Image? _logo;
    public Dictionary<string, Action<object?>> _responseHandlers = new();
    /// <summary>
    /// A lobby panel reads the lobby's phrases. Our lobby has one chat column with no sibling panels,
    /// so the lobby's builder says so here instead of relying on the sibling list alone.
    /// </summary>
    public bool _lobbyPanel;

    private Extension_Responder? _responder;

    public IReadOnlyList<Chat_Entry_Panel> ChatsEntries => _chatsEntries;

    public Dictionary<string, Action<object?>> ResponseHandlers { get => _responseHandlers; set => _responseHandlers = value ?? new(); }

    public bool IsLobbyPanel => _lobbyPanel || _otherChatsPanels.Count > 0;

    /// <summary>The lines' parent: the scroll list's content, or the panel itself without one.</summary>
    private RectTransform LinesParent => _scrollrect?.Content ?? Transform;

    private VerticalLayoutGroup? Layout => LinesParent.GameObject.GetComponent<VerticalLayoutGroup>();

    // ----- replies -----

    public void InitializeHandlers()
    {
        _responseHandlers = new Dictionary<string, Action<object?>>
        {
            [Globals.Extension_Responses.CHAT_MESSAGE] = ChatsListCommand,
            [Globals.Extension_Responses.CHAT_MESSAGE_BUILTIN] = ChatsListCommand,
            [Globals.Extension_Responses.CHAT_CENSOR] = ChatCensor,
            [Globals.Extension_Responses.CHAT_FLOAT] = ChatFloat,
            [Globals.Extension_Responses.CHAT_BLOCKED] = ChatBlocked,
            [Globals.Extension_Responses.CHAT_MIN_CHARACTERS] = ChatMinChars,
        };
    }

    public void SubscribeToResponses()
    {
        _responder = Extension_Responder.Instance;
        _responder.Subscribe(this);
    }

    public void UnsubscribeFromResponses()
    {
        // The dispatcher we joined, not a lookup: while a scene is torn down a lookup finds nothing,
        // and a panel left subscribed would keep taking lines for a screen that is gone.
        _responder?.Unsubscribe(this);
        _responder = null;
    }

    protected override void OnEnable()
    {
        InitializeHandlers();
        SubscribeToResponses();
        HideBuiltinList();

        var source = _otherChatsPanels.FirstOrDefault(p => p != null && p != this && p._chatsEntries.Count > 0);
        if (source == null) return;
        if (Layout is { } layout) layout.Padding = layout.Padding with { Bottom = 0 };
        StartCoroutine(TakeOverLines(source));
    }

    protected override void OnDisable()
    {
        DestroyBuiltinMesasges();
        UnsubscribeFromResponses();
    }

    protected override void OnDestroy() => UnsubscribeFromResponses();

    /// <summary>
    /// "msg" and "msg_e": a player's line, a built-in phrase, or a line the server adds about a player. What players
    /// wrote is cleaned as the server cleans it, so a line from any server stays one line in its own direction.
    /// </summary>
    public void ChatsListCommand(object? parameter)
    {
        if (parameter is not JsonObject reply) return;
        try
        {
            var sender = reply.MemberText("sender") is { } from ? UserText.CleanChat(from) : null;
            var color = sender != null && Utilities.Text.IsThisMe(sender) ? GREEN : WHITE;
            string userName = sender ?? "";
            string? text = null;

            if (reply.ContainsKey("msg"))
            {
                text = reply.MemberText("msg") is { } typed ? UserText.CleanChat(typed) : null;
            }
            else if (reply.ContainsKey("id"))
            {
                int type = ReadNumber(reply, "id");
                var player = reply.MemberText("userName") is { } named ? UserText.CleanChat(named) : null;
                if (player != null)
                {
                    color = YELLOW;
                    userName = "";
                    text = SystemLine(type, player, reply.MemberText("info"), ref color);
                }
                else
                {
                    text = PhraseText(type);
                }
            }

            if (text == null) return;
            Executor.QueueExecution(GenerateChatUI, new object?[] { userName, text, color });
        }
        catch (Exception e)
        {
            Console.WriteLine($"{DateTime.UtcNow} > ChatsListCommand > {e.Message}");
            throw;
        }
    }

    private static string? SystemLine(int type, string player, string? info, ref Color color)
    {
        switch (type)
        {
            case MSG_USER_IS_NOT_PARTICIPATING:
                return Utilities.Text.IsThisMe(player) ? null : player + " לא ענה על 3 שאלות ולכן סיים לשחק";
            case PASSENGER_LEFT:
                return player + " עזב את המשחק";
            case DRIVER_LEFT:
                return "הנהג " + player + " עזב את המשחק";
            case UPGRADE_ACTIVATED:
                color = GREEN;
                return "הנהג " + player + " הפעיל שדרוג " + info switch
                {
                    "up_5050" => "חמישים חמישים",
                    "up_fuel" => "תוספת דלק",
                    "up_nextQ" => "מעבר לשאלה הבאה",
                    _ => "",
                };
            default:
                return null;
        }
    }

    private string? PhraseText(int id)
    {
        var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A phrase the lobby's table lacks is a malformed reply: the dispatcher hears of it and no line is added.
        if (IsLobbyPanel) return XML.TrivaChatLobby[key];
        if (XML.TrivaChatGame.TryGetValue(key, out var phrase)) return phrase;
        return id switch
        {
            80 => "בחרתי 1",
            81 => "בחרתי 2",
            82 => "בחרתי 3",
            83 => "בחרתי 4",
            _ => null,
        };
    }

    private static int ReadNumber(JsonObject reply, string member)
    {
        var node = reply[member] as JsonValue ?? throw new FormatException($"\"{member}\" is not a value");
        if (node.TryGetValue<int>(out var n)) return n;
        if (node.TryGetValue<string>(out var s)) return int.Parse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        throw new FormatException($"\"{member}\" is not a number: {node.ToJsonString()}");
    }

    public void ChatCensor(object? parameter) => Moderation(MESSAGE_CENSOR);
    public void ChatFloat(object? parameter) => Moderation(MESSAGE_FLOAT);
    public void ChatBlocked(object? parameter) => Moderation(MESSAGE_BLOCKED);
    public void ChatMinChars(object? parameter) => Moderation(MESSAGE_MIN);

    private void Moderation(string message)
    {
        Executor.QueueExecution(() =>
        {
            if (!IsAlive || !IsActiveAndEnabled) return;
            StartCoroutine(ModerationLine(message));
        });
    }

    private IEnumerator ModerationLine(string message)
    {
        yield return new WaitForSeconds(0.1f);
        Executor.QueueExecution(GenerateChatUI, new object?[] { "", message, YELLOW });
    }

    // ----- lines -----

    /// <summary>Adds one line: [user name (may be empty), text, colour].</summary>
    public void GenerateChatUI(object? parameters)
    {
        if (parameters is not object?[] { Length: 3 } values || values[2] is not Color color
            || (values[0] != null && values[0] is not string) || (values[1] != null && values[1] is not string))
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > Wrong parameter type!");
            return;
        }
        if (values[1] is not string text) return;
        var userName = values[0] as string ?? "";
        try
        {
            if (!IsAlive || _chatEntryPrefab == null) throw new InvalidOperationException("the panel is gone");
            if (_logo != null && _logo.GameObject.ActiveSelf) _logo.GameObject.SetActive(false);

            while (_chatsEntries.Count >= MAX_LINES)
            {
                var oldest = _chatsEntries[0];
                _chatsEntries.RemoveAt(0);
                if (oldest != null && oldest.IsAlive) GameObject.Destroy(oldest.GameObject);
            }

            var entry = _chatEntryPrefab.Instantiate<Chat_Entry_Panel>(LinesParent);
            entry.SetInfo(userName, text, color);
            _chatsEntries.Add(entry);
            if (IsActiveAndEnabled) StartCoroutine(ScrollSoon(0.05f));
        }
        catch (Exception)
        {
            Utilities.Text.DebugMessage("error", $"{DateTime.UtcNow} > GenerateChatUI Transform null cuz of level switch");
        }
    }

    private IEnumerator ScrollSoon(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        ScrollToBottom();
    }

    public void ScrollToBottom()
    {
        if (_scrollrect != null) _scrollrect.VerticalNormalizedPosition = 0;
    }

    /// <summary>Empties the panel, as after a new sign-in.</summary>
    public void DeleteAllMessages()
    {
        foreach (var other in _otherChatsPanels)
        {
            if (other?.Layout is { } layout) layout.Padding = layout.Padding with { Bottom = 0 };
        }
        DestroyLines(_chatsEntries);
        // An empty chat shows its taxi and title again, as before the first line.
        if (_logo != null) _logo.GameObject.SetActive(true);
    }

    private static void DestroyLines(List<Chat_Entry_Panel> lines)
    {
        foreach (var line in lines)
            if (line != null && line.IsAlive) GameObject.Destroy(line.GameObject);
        lines.Clear();
    }

    private IEnumerator TakeOverLines(Chats_List_Panel source)
    {
        DestroyLines(_chatsEntries);
        var copies = new List<Chat_Entry_Panel>(source._chatsEntries.Count);
        if (_chatEntryPrefab != null)
        {
            foreach (var line in source._chatsEntries)
            {
                if (line == null || !line.IsAlive) continue;
                var copy = _chatEntryPrefab.Instantiate<Chat_Entry_Panel>(LinesParent);
                copy.SetInfo(line.UserName, line.Chat, line.ChatToSend?.Color ?? WHITE);
                copies.Add(copy);
            }
        }
        if (_logo != null) _logo.GameObject.SetActive(copies.Count == 0);
        DestroyLines(source._chatsEntries);
        _chatsEntries.AddRange(copies);
        foreach (var copy in copies) copy.Show();
        yield return new WaitForSeconds(0.1f);
        ScrollToBottom();
    }

    // ----- sending -----

    /// <summary>Sends a typed line; the player's own line comes back from the server as "msg".</summary>
    public void SendPublicMessage(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        // Texts travel in logical order, as they were typed; each screen lays them out for itself.
        var line = text.Trim();
        var comm = Comm.Get;
        var lobby = comm.LobbyRoom;
        if (Scene_Traversal.LastScene == LOBBY_SCENE && lobby != null && lobby.Id != comm.CurrentRoom?.Id)
            comm.Client?.SendPublicMessage(line, lobby.Id);
        else
            comm.SendPublicMessage(line);

        if (_chatMessageOverlay != null && IsActiveAndEnabled) StartCoroutine(HideOverlaySoon());
    }

    private IEnumerator HideOverlaySoon()
    {
        yield return new WaitForSeconds(0.5f);
        ShowOverlay(false);
    }

    public void ShowOverlay(bool flag)
    {
        if (_chatMessageOverlay != null) _chatMessageOverlay.GameObject.SetActive(flag);
    }

    /// <summary>Tells the other players which answer this player chose (ids "80" to "83").</summary>
    public void SendAnswerToPlayers(string id) => SendBuiltin(id);

    private static void SendBuiltin(string id) =>
        Comm.Get.SendExtension(Globals.Extension_Commands.CHAT_BUILTIN,
            new JsonObject { ["id"] = id }, Comm.DEFAULT_EXTENSION, Comm.JSON);

    // ----- built-in phrases -----

    private GameObject? BuiltinFrame => _builtinMessagesFrame ?? _builtinMessagesPanel?.Transform.Parent?.GameObject;

    private bool BuiltinListShowing => _builtinMessagesPanel != null && _builtinMessagesPanel.ActiveInHierarchy;

    /// <summary>Opens the phrase list, or closes it when it shows.</summary>
    public void CreateBuiltinMessage()
    {
        if (_builtinMessagesPanel == null) return;
        if (BuiltinListShowing)
        {
            DestroyBuiltinMesasges();
            return;
        }
        BuiltinFrame?.SetActive(true);
        _builtinMessagesPanel.SetActive(true);
        var phrases = IsLobbyPanel ? XML.TrivaChatLobby : XML.TrivaChatGame;
        if (phrases == null || _builtinMessagePrefab == null || _builtinMessagesPanel.Transform.ChildCount > 0) return;
        foreach (var (id, phrase) in phrases)
        {
            var item = _builtinMessagePrefab.Instantiate(_builtinMessagesPanel.Transform);
            var label = item.GetComponentInChildren<Label>(true);
            if (label != null) label.Text = Utilities.Text.FixBiDiText(phrase);
            var button = item.GetComponent<Button>() ?? item.GetComponentInChildren<Button>(true);
            var phraseId = id;
            button?.OnClick.AddListener(() =>
            {
                SendBuiltin(phraseId);
                DestroyBuiltinMesasges();
            });
        }
    }

    /// <summary>Closes the phrase list: frame and list hidden, buttons destroyed.</summary>
    public void DestroyBuiltinMesasges()
    {
        HideBuiltinList();
        if (_builtinMessagesPanel == null || _builtinMessagesPanel.IsDestroyed) return;
        foreach (var child in _builtinMessagesPanel.Transform.Children.ToArray()) GameObject.Destroy(child.GameObject);
    }

    private void HideBuiltinList()
    {
        if (_builtinMessagesPanel == null || _builtinMessagesPanel.IsDestroyed) return;
        BuiltinFrame?.SetActive(false);
        _builtinMessagesPanel.SetActive(false);
    }
}
