/*
 * Assembles the whole quick-chat widget in code and hands back the component that drives it. Build
 * registers the pictures first, creates the root switched off, fills the component's fields, lays
 * out the toggles, the framed toolbar and the two lists, then restores the root's active state.
 * The two entry factories are only wrapped in prefabs here; the component's Start instantiates
 * them, one per emoji and one per phrase, and relies on the child layout they produce.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game.GameShow;

public sealed partial class Gameshow_Chat_Manager
{
    public const int EMOJI_COLUMNS = 4;
    public static readonly Vector2 EmojiCell = new(84, 84);
    public const float PHRASE_HEIGHT = 52;

    /// <summary>The quick chat in the stage's top-left corner: two toggles and the list they open.</summary>
    public static Gameshow_Chat_Manager Build(RectTransform stage, Player_Behaviour?[] seats)
    {
        // Must come before the LoadSprite calls below, since it puts the chat and emoji pictures
        // under the paths they ask for.
        Gameshow_Pictures.Register();
        var root = new GameObject("Gameshow_Chat_Manager", stage);
        root.Transform.Place(Vector2.Zero, new Vector2(400, 420), new Vector2(16, 14), Vector2.Zero);
        // The root stays off while it is assembled, so that OnEnable and Start find the fields
        // filled; the earlier state returns at the end.
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var chat = root.AddComponent<Gameshow_Chat_Manager>();
        // The array itself is kept, so a seat put into it later is seen when a message arrives.
        chat.players = seats;

        chat._smileySelected = Resources.LoadSprite(Gameshow_Pictures.SmileySelected);
        chat._smileyDeselected = Resources.LoadSprite(Gameshow_Pictures.SmileyDeselected);
        chat._chatSelected = Resources.LoadSprite(Gameshow_Pictures.ChatSelected);
        chat._chatDeselected = Resources.LoadSprite(Gameshow_Pictures.ChatDeselected);
        // Position i in this array is emoji number EMOJI_BASE + i, so the order must stay that of
        // EmojiNames.
        chat._emojis = Enumerable.Range(0, Gameshow_Pictures.EmojiNames.Length).Select(i => (Sprite?)Resources.LoadSprite(Gameshow_Pictures.Emoji(i))).ToArray();

        chat._emojiButton = Toggle(root.Transform, "Emoji_Button", 0, chat._smileyDeselected, () => chat.SwitchScrollRectControl(true));
        chat._chatButton = Toggle(root.Transform, "Chat_Button", 66, chat._chatDeselected, () => chat.SwitchScrollRectControl(false));

        var toolbar = UiKit.Panel(root.Transform, "Toolbar", Palette.Panel, 22);
        // The inset of 70 keeps the panel clear of the 60-high toggles.
        toolbar.Transform.Stretch(0, 70, 0, 0);
        toolbar.Outline = Palette.Taxi;
        chat._toolbar = toolbar;
        var view = UiKit.Panel(toolbar.Transform, "View", Palette.PanelSoft, 16, shadow: false);
        view.Transform.Stretch(10, 10, 10, 10);
        view.GameObject.AddComponent<RectMask>();
        // Sits on the root because Start looks for it there; its content is chosen at each toggle
        // tap.
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Viewport = view.Transform;

        var emojis = new GameObject("Emojis", view.Transform);
        emojis.Transform.Stretch(6, 6, 6, 6);
        // The grid is 368 wide (400 less 20 for the view and 12 for its own insets); four cells of
        // 84 take 336 and leave 32 for gaps.
        emojis.AddComponent<Grid_Layout>().Configure(EMOJI_COLUMNS, EmojiCell, 8);
        chat._emojiParent = emojis;

        var phrases = new GameObject("Phrases", view.Transform);
        // Anchors and pivot share the top edge, so the list grows downward as rows add height.
        phrases.Transform.AnchorMin = new Vector2(0, 0);
        phrases.Transform.AnchorMax = new Vector2(1, 0);
        phrases.Transform.Pivot = new Vector2(0.5f, 0);
        phrases.Transform.SizeDelta = new Vector2(0, 0);
        var layout = phrases.AddComponent<VerticalLayoutGroup>();
        layout.Padding = Padding.All(6);
        layout.Spacing = 6;
        layout.FitHeight = true;
        chat._chatParent = phrases;

        chat._emojiEntryPrefab = new Prefab("Emoji_Entry", EmojiEntry, typeof(Button));
        chat._chatEntryPrefab = new Prefab("Chat_Entry", ChatEntry, typeof(Button));

        // Both lists start closed, so the first tap on a toggle takes the opening branch of
        // SwitchScrollRectControl.
        emojis.SetActive(false);
        phrases.SetActive(false);
        toolbar.GameObject.SetActive(false);
        root.SetActive(wasActive);
        return chat;
    }

    /// <summary>
    /// Returns the image rather than the button, because SwitchScrollRectControl swaps its sprite
    /// to show which list is open.
    /// </summary>
    private static Image Toggle(RectTransform parent, string name, float left, Sprite? look, Action onTap)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, new Vector2(60, 60), new Vector2(left, 0), Vector2.Zero);
        var image = go.AddComponent<Image>();
        image.Sprite = look;
        image.PreserveAspect = true;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onTap);
        return image;
    }

    /// <summary>One emoji cell: a button whose first child shows the picture.</summary>
    private static GameObject EmojiEntry(RectTransform? parent)
    {
        var cell = new GameObject("Emoji_Entry", parent);
        cell.Transform.Place(Vector2.Zero, EmojiCell, Vector2.Zero, Vector2.Zero);
        var back = cell.AddComponent<Image>();
        back.Color = Palette.Panel;
        back.CornerRadius = 16;
        var picture = new GameObject("Picture", cell.Transform);
        picture.Transform.Stretch(8, 8, 8, 8);
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        // Leaves taps to the button on the cell behind the picture.
        image.RaycastTarget = false;
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = back;
        return cell;
    }

    /// <summary>
    /// The label starts empty; BuildPhrases finds it among the row's children and writes the
    /// phrase.
    /// </summary>
    private static GameObject ChatEntry(RectTransform? parent)
    {
        var row = new GameObject("Chat_Entry", parent);
        row.Transform.Place(Vector2.Zero, new Vector2(340, PHRASE_HEIGHT), Vector2.Zero, Vector2.Zero);
        row.AddComponent<LayoutElement>().PreferredHeight = PHRASE_HEIGHT;
        var back = row.AddComponent<Image>();
        back.Color = Palette.Panel;
        back.CornerRadius = 14;
        back.Outline = Palette.Sky;
        var button = row.AddComponent<Button>();
        button.TargetGraphic = back;
        UiKit.Label(row.Transform, "Text", "", Palette.SmallSize, Palette.Ink).Transform.Stretch(10, 0, 10, 0);
        return row;
    }
}
