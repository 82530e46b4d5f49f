/*
 * Builds the whole chat column in code: a scrolling board of lines, a typing field with three
 * buttons, an on-screen Hebrew keyboard and a pop-up list of ready phrases. Build creates the tree
 * while its root is inactive, lets BuildKeyboard and BuildPhraseList add their hidden parts, then
 * hands the pieces to Keyboard_Manager and the panel and switches the root on. EntryTemplate and
 * PhraseTemplate run later, when the panel adds a line or opens the phrase list. Vertical
 * positions grow downward: anchor y 0 is the top edge and 1 the bottom, so offsets from the bottom
 * are negative.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Chats_List_Panel
{
    private const float EDGE = 12;
    private const float ROW = 52;
    private const float GAP = 8;
    private const int LINE_SIZE = 24;
    /// <summary>
    /// Used twice: as the list's own padding and in EntryTemplate's line width. Both must read the
    /// same value, or lines would break at a width the list does not give them.
    /// </summary>
    private static readonly Padding LinesPadding = new(8, 8, 8, 8);

    // The keys as a Hebrew keyboard lays them out, left to right; "⌫" deletes, blank is the space bar.
    private static readonly string[][] KeyRows =
    [
        ["'", "ק", "ר", "א", "ט", "ו", "ן", "ם", "פ", "⌫"],
        ["ש", "ד", "ג", "כ", "ע", "י", "ח", "ל", "ך", "ף"],
        ["ז", "ס", "ב", "ה", "נ", "מ", "צ", "ת", "ץ", "."],
        ["!", "?", ",", " ", "send"],
    ];

    /// <summary>The lobby's chat column, filling <paramref name="region"/>.</summary>
    public static Chats_List_Panel Build(RectTransform region) => Build(region, lobby: true);

    /// <summary>A chat column; a game's panel (not <paramref name="lobby"/>) reads the game's phrases.</summary>
    public static Chats_List_Panel Build(RectTransform region, bool lobby)
    {
        var card = UiKit.Panel(region, "Chats_List_Panel", Palette.Panel);
        var root = card.GameObject;
        // Everything is wired before the panel first becomes active.
        root.SetActive(false);

        // The conversation on a dark board, so white, green and yellow lines all read well.
        float bottomBlock = ROW * 2 + GAP + EDGE;
        var board = UiKit.Panel(root.Transform, "Lines", Palette.Navy, 18, shadow: false);
        // The bottom inset is 52 * 2 + 8 + 12 = 124 for the input block, plus a gap of 8, so 132.
        // The keyboard and the phrase list get the same 132 and end at the board's lower edge.
        board.Transform.Stretch(EDGE, EDGE, EDGE, bottomBlock + GAP);
        board.GameObject.AddComponent<RectMask>();
        var scroll = board.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = board.Transform;
        var content = new GameObject("Content", board.Transform);
        // Pinned to the top at full width with no height of its own; the layout group's FitHeight
        // makes it grow downward as lines are added.
        content.Transform.AnchorMin = new Vector2(0, 0);
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = new Vector2(0.5f, 0);
        content.Transform.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = LinesPadding;
        layout.Spacing = 4;
        layout.FitHeight = true;
        scroll.Content = content.Transform;

        // A child of the board and not of the scrolled content, so it stays put while lines move.
        // GenerateChatUI hides it at the first line and DeleteAllMessages brings it back.
        var logo = UiKit.Panel(board.Transform, "Logo", Color.Clear, 0, shadow: false);
        logo.RaycastTarget = false;
        logo.Transform.Place(Vector2.Half, new Vector2(320, 220), default, Vector2.Half);
        var taxi = UiKit.Picture(logo.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Stretch(40, 0, 40, 70);
        var hello = UiKit.Label(logo.Transform, "Hello", Utilities.Text.FixBiDiText("צ'אט"), Palette.TitleSize, Palette.Taxi);
        hello.Transform.Place(new Vector2(0.5f, 1), new Vector2(320, 60), default, new Vector2(0.5f, 1));

        var overlay = UiKit.Panel(board.Transform, "Chat_Message_Overlay", new Color(1, 1, 1, 0.12f), 18, shadow: false);
        overlay.RaycastTarget = false;
        overlay.GameObject.SetActive(false);

        // Typing line above, the buttons below it.
        var bottom = UiKit.Child(root.Transform, "Input");
        bottom.Transform.Place(new Vector2(0.5f, 1), new Vector2(region.Rect.Width - EDGE * 2, ROW * 2 + GAP),
            new Vector2(0, -EDGE), new Vector2(0.5f, 1));
        // Replaces the fixed width given to Place with anchors that span the parent, so the block
        // follows later width changes. SizeDelta is then relative to the parent: -24 leaves 12 on
        // each side.
        bottom.Transform.AnchorMin = new Vector2(0, 1);
        bottom.Transform.AnchorMax = new Vector2(1, 1);
        bottom.Transform.SizeDelta = new Vector2(-EDGE * 2, ROW * 2 + GAP);

        var field = UiKit.Input(bottom.Transform, "Message", Utilities.Text.FixBiDiText("כתבו הודעה..."), LINE_SIZE);
        field.Transform.AnchorMin = new Vector2(0, 0);
        field.Transform.AnchorMax = new Vector2(1, 0);
        field.Transform.Pivot = new Vector2(0.5f, 0);
        field.Transform.SizeDelta = new Vector2(0, ROW);
        field.Transform.AnchoredPosition = default;
        field.CharacterLimit = Keyboard_Manager.MAX_CHARS;
        // Must be set before Bidi_Input.Start runs, which would otherwise call RemovePlaceHolder;
        // that can blank the hint and also clears the flag shared by the input fields.
        field.GameObject.AddComponent<Bidi_Input>()._keepPlaceHolder = true;

        var buttons = UiKit.Child(bottom.Transform, "Buttons");
        buttons.Transform.AnchorMin = new Vector2(0, 1);
        buttons.Transform.AnchorMax = new Vector2(1, 1);
        buttons.Transform.Pivot = new Vector2(0.5f, 1);
        buttons.Transform.SizeDelta = new Vector2(0, ROW);
        buttons.Transform.AnchoredPosition = default;
        float third = 1f / 3;
        var send = Cell(UiKit.Button(buttons.Transform, "Send", Utilities.Text.FixBiDiText("שלח"), Palette.Taxi), 0, third);
        var phrases = Cell(UiKit.Button(buttons.Transform, "Phrases", Utilities.Text.FixBiDiText("ביטויים"), Palette.Sky), third, 2 * third);
        var keys = Cell(UiKit.Button(buttons.Transform, "Keyboard_Button", Utilities.Text.FixBiDiText("מקלדת"), Palette.Sky), 2 * third, 1);

        var keyboard = bottom.AddComponent<Keyboard_Manager>();
        keyboard._message = field;
        var keyboardFrame = BuildKeyboard(root.Transform, keyboard, bottomBlock + GAP);
        keyboard._keyboard = keyboardFrame;

        var (frame, list) = BuildPhraseList(root.Transform, bottomBlock + GAP);

        var panel = root.AddComponent<Chats_List_Panel>();
        // Decides which phrase table fills the pop-up list and which one turns incoming phrase ids
        // into text.
        panel._lobbyPanel = lobby;
        panel._scrollrect = scroll;
        panel._logo = logo;
        panel._chatMessageOverlay = overlay;
        panel._builtinMessagesPanel = list;
        // Needed because the list's direct parent is only the scroll view. Without it BuiltinFrame
        // would fall back to that view, and the outer frame with its title would never be shown.
        panel._builtinMessagesFrame = frame;
        panel._chatEntryPrefab = EntryTemplate;
        panel._builtinMessagePrefab = PhraseTemplate;
        // Can only be set here: the keyboard component is made before the panel it has to reach.
        keyboard._chatsListPanel = [panel];

        send.OnClick.AddListener(keyboard.SendPublicMessage);
        phrases.OnClick.AddListener(panel.CreateBuiltinMessage);
        keys.OnClick.AddListener(keyboard.ToggleKeyboard);

        // Activation triggers the panel's OnEnable, which subscribes to server replies and hides
        // the phrase list, so the fields above have to be assigned by now.
        root.SetActive(true);
        return panel;
    }

    /// <summary>One line of the chat.</summary>
    public static readonly Prefab EntryTemplate = new("Chat_Entry_Panel", parent =>
    {
        var go = new GameObject("Chat_Entry_Panel", parent);
        go.Transform.SizeDelta = new Vector2(0, LINE_MIN_HEIGHT);
        var element = go.AddComponent<LayoutElement>();
        // Only a starting height; Chat_Entry_Panel.FitHeight looks up this LayoutElement on the
        // same object and raises it for text that wraps.
        element.PreferredHeight = LINE_MIN_HEIGHT;
        // Lines break at the width the list gives them, known before the list lays them out.
        float width = parent?.Rect.Width ?? 400;
        // For a parent 400 wide this gives 400 - 8 - 8 - 16 = 368. The floor of 40 keeps the width
        // positive when the parent is very narrow or has no width yet.
        element.PreferredWidth = Math.Max(40, width - LinesPadding.Left - LinesPadding.Right - 16);
        var label = UiKit.Label(go.Transform, "Chat", "", LINE_SIZE, Color.White, TextAnchor.MiddleRight);
        label.RichText = false; // a player's "<color>" is text, not markup
        label.Transform.Stretch(8, 2, 8, 2);
        var entry = go.AddComponent<Chat_Entry_Panel>();
        // Without this link SetInfo would still store the name and text, but nothing would appear
        // on the line.
        entry._chatToSend = label;
        return go;
    }, typeof(Chat_Entry_Panel));

    /// <summary>One built-in phrase button.</summary>
    public static readonly Prefab PhraseTemplate = new("Builtin_Message", parent =>
    {
        // The caption is left empty because CreateBuiltinMessage finds the label in the new object
        // and fills it, then attaches the click that sends the phrase.
        var (button, label) = UiKit.Button(parent!, "Builtin_Message", "", Palette.PanelSoft, Palette.SmallSize);
        button.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        label.Alignment = TextAnchor.MiddleRight;
        label.Transform.Stretch(12, 0, 12, 0);
        return button.GameObject;
    }, typeof(Button));

    /// <summary>
    /// Stretches a button over the share of the row between two fractions. The centred pivot splits
    /// the negative width, so 4 is left free on each side and neighbours stand 8 apart.
    /// </summary>
    private static Button Cell((Button Button, Label Label) made, float from, float to)
    {
        var t = made.Button.Transform;
        t.AnchorMin = new Vector2(from, 0);
        t.AnchorMax = new Vector2(to, 1);
        t.Pivot = Vector2.Half;
        t.SizeDelta = new Vector2(-GAP, 0);
        t.AnchoredPosition = default;
        return made.Button;
    }

    private static GameObject BuildKeyboard(RectTransform parent, Keyboard_Manager keyboard, float above)
    {
        const float keyHeight = 50, spacing = 6;
        // Four rows give 4 * (50 + 6) + 6 = 230: a gap above every row and one more below the
        // last.
        float height = KeyRows.Length * (keyHeight + spacing) + spacing;
        var frame = UiKit.Panel(parent, "Keyboard", Palette.Sky, 18);
        frame.Transform.AnchorMin = new Vector2(0, 1);
        frame.Transform.AnchorMax = new Vector2(1, 1);
        frame.Transform.Pivot = new Vector2(0.5f, 1);
        frame.Transform.SizeDelta = new Vector2(-EDGE * 2, height);
        frame.Transform.AnchoredPosition = new Vector2(0, -above);

        for (int r = 0; r < KeyRows.Length; r++)
        {
            var row = KeyRows[r];
            // Dividing by the row's own total makes each row fill the frame whatever its key
            // count. In the last row the total is 3 * 1 + 4 + 3 = 10, so the space bar runs from
            // 0.3 to 0.7 and "send" from 0.7 to 1.
            float total = row.Sum(Weight);
            float at = 0;
            foreach (var key in row)
            {
                float w = Weight(key);
                var (button, label) = UiKit.Button(frame.Transform, "Key " + key, KeyLabel(key), KeyColor(key), Palette.BodySize);
                var t = button.Transform;
                t.AnchorMin = new Vector2(at / total, 0);
                t.AnchorMax = new Vector2((at + w) / total, 0);
                t.Pivot = new Vector2(0.5f, 0);
                t.SizeDelta = new Vector2(-spacing, keyHeight);
                t.AnchoredPosition = new Vector2(0, spacing + r * (keyHeight + spacing));
                at += w;
                _ = label;
                var letter = key;
                // Only the delete and send keys have their own action; any other entry, the blank
                // included, is passed to KeyTyped as it stands in KeyRows.
                switch (key)
                {
                    case "⌫": button.OnClick.AddListener(keyboard.DeleteLastLetter); break;
                    case "send": button.OnClick.AddListener(keyboard.SendPublicMessage); break;
                    default: button.OnClick.AddListener(() => keyboard.KeyTyped(letter)); break;
                }
            }
        }
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>
    /// Widths relative to a plain letter key. The special strings here must match KeyRows,
    /// KeyLabel, KeyColor and the switch in BuildKeyboard; a mismatch silently yields an ordinary
    /// key.
    /// </summary>
    private static float Weight(string key) => key switch { " " => 4, "send" => 3, "⌫" => 1.5f, _ => 1 };

    /// <summary>
    /// Words are turned into visual order for display; a single character needs no reordering and
    /// is its own label.
    /// </summary>
    private static string KeyLabel(string key) => key switch
    {
        " " => Utilities.Text.FixBiDiText("רווח"),
        "send" => Utilities.Text.FixBiDiText("שלח"),
        "⌫" => Utilities.Text.FixBiDiText("מחק"),
        _ => key,
    };

    private static Color KeyColor(string key) => key switch
    {
        "send" => Palette.Taxi,
        "⌫" => Palette.Bad,
        _ => Palette.Panel,
    };

    /// <summary>
    /// Returns the frame and the inner list separately, since the panel shows and hides both but
    /// adds and destroys buttons only in the list. The list starts empty, and CreateBuiltinMessage
    /// fills it only while it has no children.
    /// </summary>
    private static (GameObject Frame, GameObject List) BuildPhraseList(RectTransform parent, float above)
    {
        var frame = UiKit.Panel(parent, "Builtin_Messages_Frame", Palette.Panel, 18);
        frame.Transform.Stretch(EDGE, EDGE, EDGE, above);
        var title = UiKit.Label(frame.Transform, "Title", Utilities.Text.FixBiDiText("ביטויים מוכנים"), Palette.BodySize, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(400, 44), new Vector2(0, 8), new Vector2(0.5f, 0));

        var view = UiKit.Panel(frame.Transform, "Phrases_View", Palette.PanelSoft, 14, shadow: false);
        // The top inset of 58 clears the title, which starts at 8 and is 44 high, so it ends at
        // 52.
        view.Transform.Stretch(10, 58, 10, 10);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view.Transform;
        var list = new GameObject("Builtin_Messages", view.Transform);
        list.Transform.AnchorMin = new Vector2(0, 0);
        list.Transform.AnchorMax = new Vector2(1, 0);
        list.Transform.Pivot = new Vector2(0.5f, 0);
        list.Transform.SizeDelta = new Vector2(0, 0);
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Padding = Padding.All(8);
        layout.Spacing = 6;
        layout.FitHeight = true;
        scroll.Content = list.Transform;
        frame.GameObject.SetActive(false);
        return (frame.GameObject, list);
    }
}
