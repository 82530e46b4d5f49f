/*
 * Assembles the store's objects in code and hands them to the rest of the class through its
 * fields. Build makes an inactive root with two children: the teaser card, and an inner panel
 * holding a dimmed backdrop and a card with separate offers for members and guests. Offer lays out
 * one rental card, and AdOffer extends it with a loading state. The click handlers are wired here,
 * while ToggleStore later picks the panel to show and fills in the headlines, so the fields must
 * be assigned before the store first opens.
 */
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Store_Manager
{
    internal const string TEASER = "אין לך מונית? שכרו מונית ופתחו חדר משלכם"; // no taxi? rent one and open a room of your own
    internal const string TEASER_BUTTON = "לחנות"; // to the store
    internal const string DAY_TITLE = "מונית ליום שלם"; // a taxi for a whole day
    internal const string DAY_PRICE = "10,000 מטבעות"; // 10,000 coins
    internal const string DAY_BUTTON = "לשכירה"; // rent
    internal const string AD_TITLE = "מונית למשחק אחד"; // a taxi for one game
    internal const string AD_PRICE = "צפו בפרסומת קצרה"; // watch a short advertisement
    internal const string AD_BUTTON = "לצפייה"; // watch
    internal const string GUEST_NOTE = "משתמשים רשומים יכולים לשכור מונית ליום שלם"; // registered players can rent a taxi for a day
    internal const string LOADING = "טוען..."; // loading

    /// <summary>
    /// The store in the lobby: a teaser card over the rooms column that opens it, and the store's panel above
    /// the lobby. Off until the room list finds no rooms for a player without a taxi, or a room is asked for.
    /// </summary>
    public static Store_Manager Build(RectTransform canvas, Rect teaserArea)
    {
        var root = UiKit.Child(canvas, "Store");
        // The root is switched off before the component is added, so the store is put together
        // while inactive. Its OnEnable, which subscribes to the server's replies, belongs to the
        // later activation.
        root.SetActive(false);
        var store = root.AddComponent<Store_Manager>();

        // The teaser sits beside the inner panel, not inside it: closing the panel leaves the
        // teaser up, while Hide on the root takes both away.
        var teaser = UiKit.Panel(root.Transform, "Store_Teaser", Palette.Panel, 24);
        teaser.Transform.Place(Vector2.Zero, new Vector2(teaserArea.Width, teaserArea.Height), new Vector2(teaserArea.X, teaserArea.Y), Vector2.Zero);
        var taxi = UiKit.Picture(teaser.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(1, 0), new Vector2(110, 62), new Vector2(-10, 14), new Vector2(1, 0));
        var teaserText = UiKit.Label(teaser.Transform, "Text", "", Palette.SmallSize, Palette.Ink);
        // The width leaves room for the taxi: the text ends 128 from the right edge (140 less the
        // 12 inset) and the picture takes the last 120 (110 plus 10), which leaves a gap of 8.
        teaserText.Transform.Place(Vector2.Zero, new Vector2(teaserArea.Width - 140, 92), new Vector2(12, 6), Vector2.Zero);
        // Longer text goes through FixMultiline, which is given the label and the raw string; the
        // short labels take a string already passed through FixBiDiText.
        Utilities.Text.FixMultiline(teaserText, TEASER, false);
        var (open, _) = UiKit.Button(teaser.Transform, "Open_Store", Utilities.Text.FixBiDiText(TEASER_BUTTON), Palette.Taxi, Palette.SmallSize + 2);
        open.Transform.Place(new Vector2(0.5f, 1), new Vector2(200, 50), new Vector2(0, -8), new Vector2(0.5f, 1));
        open.OnClick.AddListener(store.OpenStore);

        var inner = UiKit.Child(root.Transform, "Inner_Panel");
        store._innerPanel = inner;
        inner.SetActive(false);
        // The backdrop is created before the card so that it lies behind it, and a tap beside the
        // card closes the store.
        UiKit.TapArea(inner.Transform, "Dim", Palette.Dim).OnClick.AddListener(store.ToggleOffStore);
        var card = UiKit.Panel(inner.Transform, "Card", Palette.Panel, 30);
        card.Transform.Place(Vector2.Half, new Vector2(900, 580));
        var head = UiKit.Panel(card.Transform, "Head", Palette.Taxi, 30, false);
        head.Transform.Place(new Vector2(0.5f, 0), new Vector2(900, 130), default, new Vector2(0.5f, 0));
        var headlines = UiKit.Child(head.Transform, "Headlines");
        store._headlines = headlines;
        // SetHeadline finds these two labels by child index, 0 for the headline and 1 for the line
        // below it, so their order of creation matters. Both start empty and get their text from
        // ToggleStore.
        var headline = UiKit.Label(headlines.Transform, "Headline", "", Palette.TitleSize, Palette.Navy);
        headline.Transform.Place(new Vector2(0.5f, 0), new Vector2(760, 60), new Vector2(0, 14), new Vector2(0.5f, 0));
        var sub = UiKit.Label(headlines.Transform, "Sub_Headline", "", Palette.BodySize, Palette.Ink);
        sub.Transform.Place(new Vector2(0.5f, 0), new Vector2(760, 40), new Vector2(0, 78), new Vector2(0.5f, 0));

        var close = UiKit.Button(card.Transform, "Close", "X", Palette.PanelSoft);
        close.Button.Transform.Place(Vector2.Zero, new Vector2(56, 56), new Vector2(18, 18), Vector2.Zero);
        close.Button.OnClick.AddListener(store.ToggleOffStore);

        // The member's offers, right to left: a day with coins, one game with an advertisement.
        var user = UiKit.Child(card.Transform, "User_Panel");
        // The margins leave 840 by 400 of the 900 by 580 card, starting 20 below the 130-high
        // head. Two offers 400 wide then fit with 40 between them.
        user.Transform.Stretch(30, 150, 30, 30);
        store._userPanel = user;
        Offer(user.Transform, "Day_Offer", new Vector2(1, 0), DAY_TITLE, DAY_PRICE, DAY_BUTTON, Palette.Taxi, store.RentForADay);
        var (memberAd, memberButton) = AdOffer(user.Transform, "Ad_Offer", new Vector2(0, 0), store.RentForAd);
        store._memberAdButton = memberAd;
        store._rentAddButton = memberButton;
        user.SetActive(false);

        // A guest gets the same advertisement offer on the left, but a note where the member's day
        // rental stands. Both ad buttons call RentForAd, which tells them apart by the player's
        // guest flag.
        var guest = UiKit.Child(card.Transform, "Guest_Panel");
        guest.Transform.Stretch(30, 150, 30, 30);
        store._guestPanel = guest;
        var (guestAd, guestButton) = AdOffer(guest.Transform, "Ad_Offer", new Vector2(0, 0), store.RentForAd);
        store._guestAdButton = guestAd;
        store._guestRentAddButton = guestButton;
        var note = UiKit.Panel(guest.Transform, "Guest_Note", Palette.Sky.WithAlpha(0.35f), 24, false);
        note.Transform.Place(new Vector2(1, 0), new Vector2(400, 380), default, new Vector2(1, 0));
        var noteText = UiKit.Label(note.Transform, "Text", "", Palette.BodySize, Palette.Navy);
        noteText.Transform.Stretch(20, 20, 20, 20);
        Utilities.Text.FixMultiline(noteText, GUEST_NOTE, false);
        guest.SetActive(false);
        return store;
    }

    /// <summary>
    /// Lays out one card in the given corner of the panel. Measured from the card's top, the
    /// picture runs from 16 to 128, the title from 136 to 184, the price from 190 to 230 and the
    /// button from 276 to 352, which is 28 above the bottom of the 380-high card. Making one row
    /// taller means moving those below it.
    /// </summary>
    private static (Button Button, RectTransform Card) Offer(RectTransform panel, string name, Vector2 corner, string title, string price,
        string buttonText, Color color, Action onClick)
    {
        var card = UiKit.Panel(panel, name, Palette.PanelSoft, 24, false);
        card.Transform.Place(corner, new Vector2(400, 380), default, corner);
        var taxi = UiKit.Picture(card.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0), new Vector2(200, 112), new Vector2(0, 16), new Vector2(0.5f, 0));
        var titleLabel = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(title), Palette.BodySize + 6, Palette.Navy);
        titleLabel.Transform.Place(new Vector2(0.5f, 0), new Vector2(380, 48), new Vector2(0, 136), new Vector2(0.5f, 0));
        var priceLabel = UiKit.Label(card.Transform, "Price", Utilities.Text.FixBiDiText(price), Palette.BodySize, Palette.InkSoft);
        priceLabel.Transform.Place(new Vector2(0.5f, 0), new Vector2(380, 40), new Vector2(0, 190), new Vector2(0.5f, 0));
        var (button, _) = UiKit.Button(card.Transform, name + "_Button", Utilities.Text.FixBiDiText(buttonText), color);
        button.Transform.Place(new Vector2(0.5f, 1), new Vector2(260, 76), new Vector2(0, -28), new Vector2(0.5f, 1));
        button.OnClick.AddListener(onClick);
        return (button, card.Transform);
    }

    /// <summary>
    /// Takes an ordinary offer and adds an Ad_Button to its button, giving it the caption and a
    /// loading overlay that starts inactive.
    /// </summary>
    private static (Ad_Button AdButton, Button Button) AdOffer(RectTransform panel, string name, Vector2 corner, Action onClick)
    {
        var (button, _) = Offer(panel, name, corner, AD_TITLE, AD_PRICE, AD_BUTTON, Palette.Sky, onClick);
        var ad = button.GameObject.AddComponent<Ad_Button>();
        // The lookup relies on the button having a child named Text; without one this line throws.
        var text = button.Transform.GetChildWithName("Text")!.GameObject;
        ad._otherObjects.Add(text);
        var loading = new GameObject("Loading", button.Transform);
        loading.Transform.Stretch();
        var spinner = UiKit.Picture(loading.Transform, "Loader", GamePictures.Loader);
        spinner.Transform.Place(new Vector2(1, 0.5f), new Vector2(56, 56), new Vector2(-14, 0), new Vector2(1, 0.5f));
        // The right margin of 70 keeps the word clear of the spinner, which is 56 wide and inset
        // by 14.
        UiKit.Label(loading.Transform, "Text", Utilities.Text.FixBiDiText(LOADING), Palette.BodySize, Palette.Ink).Transform.Stretch(10, 0, 70, 0);
        loading.SetActive(false);
        ad._loading = loading;
        return (ad, button);
    }
}
