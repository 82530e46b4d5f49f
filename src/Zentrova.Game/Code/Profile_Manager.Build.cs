/*
 * Assembles the profile overlay in code: Build registers a painter for each picture, loads the
 * sprites into the screen's fields, then adds the card's controls and wires their clicks to the
 * screen's own methods. Controls that change later are kept in fields, which Refresh and the other
 * methods of the class update. Registration has to come before loading, and the rank steps need
 * their sprites already loaded. Positions are offsets from an anchor on the parent, with y growing
 * downwards; much of the card is laid out from its right edge, for right-to-left reading. The
 * finished screen is left inactive.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Backend;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Profile_Manager
{
    // Resource paths of the screen's pictures; drawn by code unless assets/ has a file for the path.
    internal const string DARGA_BG = "Profile/darga_bg";
    internal const string DARGA_PASSED = "Profile/darga_passed";
    internal const string BAR_BEFORE = "Profile/bar_before";
    internal const string BAR_AFTER = "Profile/bar_after";
    /// <summary>
    /// Refresh puts this picture on the connect button of a signed-in player, and BTN_BIG on a
    /// guest's.
    /// </summary>
    internal const string BTN_BIG_BG = "Profile/btn_big_bg";
    internal const string BTN_BIG = "Profile/btn_big";
    internal const string SOUND_ON_PICTURE = "Profile/sound_on";
    internal const string SOUND_OFF_PICTURE = "Profile/sound_off";
    internal const string INVITE_ON_PICTURE = "Profile/invite_on";
    internal const string INVITE_OFF_PICTURE = "Profile/invite_off";

    /// <summary>
    /// These Hebrew texts go through Utilities.Text.FixBiDiText on their way into a label; a new
    /// caption has to take the same route.
    /// </summary>
    internal const string TITLE = "הפרופיל שלי"; // my profile
    internal const string KM_CAPTION = "ק\"מ שנצברו"; // km collected
    internal const string COINS_CAPTION = "מטבעות שנצברו"; // coins collected
    internal const string RANKS_CAPTION = "דרגות"; // ranks
    internal const string SIGN_OUT = "התנתק"; // sign out
    internal const string GUEST_NOTICE = "אתה משחק כאורח"; // you are playing as a guest
    internal const string CREATE_ACCOUNT = "להרשמה"; // sign up

    /// <summary>
    /// One width serves the painted bar sprites, the placed bars and the distance between rank
    /// steps. Changing it moves the steps as well: at 110 they stand 64 + 110 + 10 = 184 apart.
    /// </summary>
    private const float BarPieceWidth = 110;

    /// <summary>The profile screen as a modal overlay on the lobby's canvas, closed until asked for.</summary>
    public static Profile_Manager Build(RectTransform canvas)
    {
        // Has to run before the LoadSprite calls below, which ask for the same paths.
        RegisterPictures();
        var root = UiKit.Child(canvas, nameof(Profile_Manager));
        var screen = root.AddComponent<Profile_Manager>();
        screen._dargaBG = Resources.LoadSprite(DARGA_BG);
        screen._dargaPassed = Resources.LoadSprite(DARGA_PASSED);
        screen._barBeforePass = Resources.LoadSprite(BAR_BEFORE);
        screen._barAfterPass = Resources.LoadSprite(BAR_AFTER);
        screen._btnBigBG = Resources.LoadSprite(BTN_BIG_BG);
        screen._btnBig = Resources.LoadSprite(BTN_BIG);
        screen._soundOn = Resources.LoadSprite(SOUND_ON_PICTURE);
        screen._soundOff = Resources.LoadSprite(SOUND_OFF_PICTURE);
        screen._inviteOn = Resources.LoadSprite(INVITE_ON_PICTURE);
        screen._inviteOff = Resources.LoadSprite(INVITE_OFF_PICTURE);

        // Added before the card, so the card comes after it among the root's children. A tap here
        // closes the screen, just as the X does.
        var dim = UiKit.TapArea(root.Transform, "Dim", Palette.Dim);
        dim.OnClick.AddListener(screen.Hide);
        var card = UiKit.Panel(root.Transform, "Card", Palette.Panel, 30);
        card.Transform.Place(Vector2.Half, new Vector2(860, 620));

        var close = UiKit.Button(card.Transform, "Close", "X", Palette.PanelSoft);
        close.Button.Transform.Place(Vector2.Zero, new Vector2(52, 52), new Vector2(18, 18), Vector2.Zero);
        close.Button.OnClick.AddListener(screen.Hide);

        // Header, right to left: the face, then the name.
        var face = UiKit.Picture(card.Transform, "Face_Color", GamePictures.HappyFace);
        face.Transform.Place(new Vector2(1, 0), new Vector2(110, 110), new Vector2(-28, 22), new Vector2(1, 0));
        // Kept because Refresh tints the face with the player's own colour.
        screen._faceColor = face;
        var title = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(TITLE), Palette.SmallSize, Palette.InkSoft, TextAnchor.MiddleRight);
        title.Transform.Place(new Vector2(1, 0), new Vector2(420, 34), new Vector2(-156, 30), new Vector2(1, 0));
        // Stays empty until Refresh fills in the name. The 156 to its right is the face's 28
        // margin and 110 width plus a gap of 18.
        screen._username = UiKit.Label(card.Transform, "Username", "", Palette.TitleSize, Palette.Navy, TextAnchor.MiddleRight);
        screen._username.Transform.Place(new Vector2(1, 0), new Vector2(460, 56), new Vector2(-156, 66), new Vector2(1, 0));

        // The boxes are 380 wide and their offsets differ by 400, which leaves 20 between them. On
        // the 860 card they cover x 452 to 832 and 52 to 432.
        screen._kmAccumilated = Stat(card.Transform, "Km", KM_CAPTION, new Vector2(-28, 150));
        screen._coinsAccumilated = Stat(card.Transform, "Coins", COINS_CAPTION, new Vector2(-428, 150));

        BuildRanks(screen, card.Transform);

        // Switches with their tooltips above them.
        screen._muteSound = IconButton(card.Transform, "Mute_Sound", new Vector2(-28, 470), screen.MuteSound);
        screen._muteTooltip = Tooltip(screen._muteSound.Transform);
        screen._muteInvites = IconButton(card.Transform, "Mute_Invites", new Vector2(-128, 470), screen.MuteInvites);
        screen._inviteTooltip = Tooltip(screen._muteInvites.Transform);

        // A backing 10 larger than the connect button on each side: 380 by 96 around 360 by 76.
        // Refresh shows it to signed-in players only.
        var connectBG = UiKit.Panel(card.Transform, "Connect_BG", Palette.PanelSoft, 22, false);
        connectBG.Transform.Place(new Vector2(1, 0), new Vector2(380, 96), new Vector2(-232, 462), new Vector2(1, 0));
        screen._connectBG = connectBG;
        // The parent is the card and not connectBG, because Refresh hides that panel for guests
        // while the button has to stay visible for them.
        var connect = new GameObject("Connect_Button", card.Transform);
        connect.Transform.Place(new Vector2(1, 0), new Vector2(360, 76), new Vector2(-242, 472), new Vector2(1, 0));
        var connectImage = connect.AddComponent<Image>();
        connectImage.Sprite = screen._btnBig;
        var connectButton = connect.AddComponent<Button>();
        connectButton.TargetGraphic = connectImage;
        connectButton.OnClick.AddListener(screen.Login);
        screen._connectButton = connectImage;
        // Empty for now; Refresh writes one of two captions, depending on whether the player is a
        // guest.
        screen._connectText = UiKit.Label(connect.Transform, "Text", "", Palette.BodySize, Palette.Ink);

        var signOut = UiKit.Button(card.Transform, "Disconnect_Button", Utilities.Text.FixBiDiText(SIGN_OUT), Palette.Bad.WithAlpha(0.85f));
        signOut.Button.Transform.Place(new Vector2(0, 0), new Vector2(180, 76), new Vector2(28, 472), new Vector2(0, 0));
        signOut.Label.Color = Palette.Panel;
        signOut.Button.OnClick.AddListener(screen.DisconnectUser);
        // Refresh reaches the button's GameObject through this image to hide it from guests.
        screen._disconnectButton = signOut.Button.GetComponent<Image>();

        // Shares the lower left corner with the sign-out button. The two would overlap, but
        // Refresh activates one and deactivates the other according to the guest flag.
        var notice = UiKit.Panel(card.Transform, "Guest_Notice", Palette.Sky.WithAlpha(0.35f), 18, false);
        notice.Transform.Place(new Vector2(0, 0), new Vector2(200, 96), new Vector2(28, 462), new Vector2(0, 0));
        screen._guestNotice = notice;
        var noticeText = UiKit.Label(notice.Transform, "Text", Utilities.Text.FixBiDiText(GUEST_NOTICE), Palette.SmallSize, Palette.Navy);
        // Stretch takes the margins left, top, right and bottom. In the 96 high panel the text
        // covers y 6 to 52, and the button below it 52 to 88.
        noticeText.Transform.Stretch(8, 6, 8, 44);
        var signUp = UiKit.Button(notice.Transform, "Create_Account", Utilities.Text.FixBiDiText(CREATE_ACCOUNT), Palette.Taxi, Palette.SmallSize);
        signUp.Button.Transform.Stretch(30, 52, 30, 8);
        signUp.Button.OnClick.AddListener(screen.CreateAccountMessage);

        screen._version = UiKit.Label(card.Transform, "Version", "", Palette.SmallSize, Palette.InkSoft, TextAnchor.MiddleLeft);
        screen._version.Transform.Place(new Vector2(0, 1), new Vector2(200, 30), new Vector2(28, -12), new Vector2(0, 1));

        // Switched off only once the fields are filled. Show activates the object later, and
        // OnEnable then calls Refresh to fill in the player's values.
        root.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds one box with a caption above a large value and returns the value's label, which the
    /// caller stores so that Refresh can write to it. The offset runs from the card's top right
    /// corner to the box's.
    /// </summary>
    private static Label Stat(RectTransform card, string name, string caption, Vector2 offset)
    {
        var box = UiKit.Panel(card, name + "_Box", Palette.PanelSoft, 20, false);
        box.Transform.Place(new Vector2(1, 0), new Vector2(380, 100), offset, new Vector2(1, 0));
        var label = UiKit.Label(box.Transform, "Caption", Utilities.Text.FixBiDiText(caption), Palette.SmallSize, Palette.InkSoft);
        // In the 100 high box the caption covers y 8 to 44 and the value 40 to 94.
        label.Transform.Stretch(10, 8, 10, 56);
        var value = UiKit.Label(box.Transform, name + "_Accumilated", "0", Palette.TitleSize, Palette.Navy);
        value.Transform.Stretch(10, 40, 10, 6);
        return value;
    }

    // Steps run right to left, the first rank on the right; each step's bar piece leads to the next one.
    private static void BuildRanks(Profile_Manager screen, RectTransform card)
    {
        var caption = UiKit.Label(card, "Ranks_Caption", Utilities.Text.FixBiDiText(RANKS_CAPTION), Palette.SmallSize, Palette.InkSoft, TextAnchor.MiddleRight);
        caption.Transform.Place(new Vector2(1, 0), new Vector2(200, 30), new Vector2(-28, 270), new Vector2(1, 0));

        var track = UiKit.Panel(card, "Progress_Track", Palette.PanelSoft, 10, false);
        track.Transform.Place(new Vector2(0.5f, 0), new Vector2(800, 20), new Vector2(0, 380), new Vector2(0.5f, 0));
        var fill = UiKit.Panel(track.Transform, "Progress_Bar", Palette.Taxi, 10, false);
        // Fills from the right, the same direction in which the rank steps advance.
        // ShowRankProgress sets the amount between 0 and 1.
        fill.Filled = true;
        fill.FillOrigin = FillOrigin.Right;
        fill.FillAmount = 0;
        screen._progressBar = fill;

        screen._kmLeft = UiKit.Label(card, "Km_Left", "", Palette.SmallSize, Palette.Navy);
        screen._kmLeft.Transform.Place(new Vector2(0.5f, 0), new Vector2(800, 40), new Vector2(0, 406), new Vector2(0.5f, 0));

        // One step is made per threshold, so _ranksBG and _ranksKm share their indexes. Four steps
        // end 676 from the card's right edge; a fifth would end at 60 + 4 * 184 + 64 = 860,
        // exactly on the left edge.
        int count = screen._ranksKm.Length;
        screen._ranksBG = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var step = new GameObject($"Rank_{i + 1}", card);
            // With a spacing of 184, the steps' right edges lie 60, 244, 428 and 612 from the
            // card's right edge.
            step.Transform.Place(new Vector2(1, 0), new Vector2(64, 64), new Vector2(-60 - i * (64 + BarPieceWidth + 10), 304), new Vector2(1, 0));
            var image = step.AddComponent<Image>();
            image.Sprite = screen._dargaBG;
            // The marker has to be the step's first child and the bar its second, because the
            // Marker and Bar lookups go by child index.
            var marker = UiKit.Label(step.Transform, "Marker", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.BodySize, Color.Black);
            marker.RaycastTarget = false;
            // The last rank leads nowhere, so it gets no bar; the Bar lookup returns null for it.
            if (i < count - 1)
            {
                var bar = new GameObject("Bar", step.Transform);
                // Hangs from the middle of the step's left edge, 5 away from it. The space between
                // two steps is 120, so a 110 wide bar leaves 5 at its far end too.
                bar.Transform.Place(new Vector2(0, 0.5f), new Vector2(BarPieceWidth, 14), new Vector2(-5, 0), new Vector2(1, 0.5f));
                bar.AddComponent<Image>().Sprite = screen._barBeforePass;
            }
            screen._ranksBG[i] = image;
        }
    }

    /// <summary>
    /// Makes an 84 by 84 tappable picture. The image is returned without a sprite, for the caller
    /// to store and ShowSwitches to fill.
    /// </summary>
    private static Image IconButton(RectTransform card, string name, Vector2 offset, Action onClick)
    {
        var go = new GameObject(name, card);
        go.Transform.Place(new Vector2(1, 0), new Vector2(84, 84), offset, new Vector2(1, 0));
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        return image;
    }

    // Beside the switches, on their row: above them it covered the "km left" line, and its texts need one
    // line wider than a switch to fit.
    private static Animator Tooltip(RectTransform beside)
    {
        var go = new GameObject("Tooltip", beside);
        // The right edge sits 12 to the left of the switch. At 420 wide, the sound tooltip reaches
        // across the invitation switch, so neither its back nor its text may catch taps.
        go.Transform.Place(new Vector2(0, 0.5f), new Vector2(420, 56), new Vector2(-12, 0), new Vector2(1, 0.5f));
        var back = go.AddComponent<Image>();
        // Back and text start fully transparent; the tween below changes nothing but their alpha,
        // so the colours chosen here last.
        back.Color = Palette.Navy.WithAlpha(0);
        back.CornerRadius = 16;
        back.RaycastTarget = false;
        var text = UiKit.Label(go.Transform, "Text", "", Palette.SmallSize, Palette.Panel.WithAlpha(0));
        text.RaycastTarget = false;
        var animator = go.AddComponent<Animator>();
        // Fades in, stays a moment, fades out.
        animator.BindTrigger(TOOLTIP, () => new Tween(2.2f, t =>
        {
            // Of the 2.2 seconds, the first 12% (about 0.26 s) fade in and the last 20% (0.44 s)
            // fade out. At t = 0.06 and again at t = 0.9 the alpha is 0.5.
            float alpha = t < 0.12f ? t / 0.12f : t > 0.8f ? (1 - t) / 0.2f : 1;
            back.Color = back.Color.WithAlpha(alpha * 0.92f);
            text.Color = text.Color.WithAlpha(alpha);
        }));
        return animator;
    }

    /// <summary>
    /// Ties each path to a function that makes its sprite. The sizes match the controls that show
    /// the pictures, and each painter multiplies its colours by the tint it is given.
    /// </summary>
    private static void RegisterPictures()
    {
        Resources.RegisterSprite(DARGA_BG, () => Sprite.FromPainter(DARGA_BG, new Vector2(64, 64), (r, d, t) => Step(r, d, t, passed: false)));
        Resources.RegisterSprite(DARGA_PASSED, () => Sprite.FromPainter(DARGA_PASSED, new Vector2(64, 64), (r, d, t) => Step(r, d, t, passed: true)));
        Resources.RegisterSprite(BAR_BEFORE, () => Sprite.FromPainter(BAR_BEFORE, new Vector2(BarPieceWidth, 14), (r, d, t) => r.FillRect(d, Palette.PanelSoft.Multiply(t), d.Height / 2)));
        // SetNativeSize is called on a bar when its rank is passed, so this size has to equal the
        // one BuildRanks places, or passed bars would change size. Half the height as corner
        // radius gives round ends.
        Resources.RegisterSprite(BAR_AFTER, () => Sprite.FromPainter(BAR_AFTER, new Vector2(BarPieceWidth, 14), (r, d, t) => r.FillRect(d, Palette.TaxiDark.Multiply(t), d.Height / 2)));
        Resources.RegisterSprite(BTN_BIG_BG, () => Sprite.FromPainter(BTN_BIG_BG, new Vector2(360, 76), (r, d, t) => r.FillRect(d, Palette.Sky.Multiply(t), 22)));
        Resources.RegisterSprite(BTN_BIG, () => Sprite.FromPainter(BTN_BIG, new Vector2(360, 76), (r, d, t) => r.FillRect(d, Palette.Taxi.Multiply(t), 22)));
        Resources.RegisterSprite(SOUND_ON_PICTURE, () => Sprite.FromPainter(SOUND_ON_PICTURE, new Vector2(84, 84), (r, d, t) => Speaker(r, d, t, on: true)));
        Resources.RegisterSprite(SOUND_OFF_PICTURE, () => Sprite.FromPainter(SOUND_OFF_PICTURE, new Vector2(84, 84), (r, d, t) => Speaker(r, d, t, on: false)));
        Resources.RegisterSprite(INVITE_ON_PICTURE, () => Sprite.FromPainter(INVITE_ON_PICTURE, new Vector2(84, 84), (r, d, t) => Envelope(r, d, t, on: true)));
        Resources.RegisterSprite(INVITE_OFF_PICTURE, () => Sprite.FromPainter(INVITE_OFF_PICTURE, new Vector2(84, 84), (r, d, t) => Envelope(r, d, t, on: false)));
    }

    /// <summary>
    /// Paints a rank's disc over a faint shadow. A passed rank is one solid disc; an open one gets
    /// a lighter disc on top, which leaves a ring a tenth of the size wide, 6.4 on a 64 step.
    /// </summary>
    private static void Step(IRenderer r, Rect d, Color tint, bool passed)
    {
        float s = Math.Min(d.Width, d.Height);
        // The shadow's own alpha is multiplied by the tint's, so it fades together with the
        // picture.
        r.FillCircle(d.Center + new Vector2(0, s * 0.04f), s * 0.48f, new Color(0, 0, 0, 0.15f * tint.A));
        r.FillCircle(d.Center, s * 0.46f, (passed ? Palette.TaxiDark : Palette.PanelSoft).Multiply(tint));
        if (!passed) r.FillCircle(d.Center, s * 0.36f, Palette.Panel.Multiply(tint));
    }

    /// <summary>
    /// Paints the round backing shared by the speaker and the envelope, blue when on and grey when
    /// off. The component type Button keeps its meaning in AddComponent&lt;Button&gt;, since a type
    /// argument never resolves to a method.
    /// </summary>
    private static void Button(IRenderer r, Rect d, Color tint, bool on)
    {
        float s = Math.Min(d.Width, d.Height);
        r.FillCircle(d.Center, s * 0.47f, (on ? Palette.SkyDeep : Palette.InkSoft).Multiply(tint));
    }

    /// <summary>
    /// Draws the speaker over the round backing in fractions of the shorter side, so it scales with
    /// the target rectangle.
    /// </summary>
    private static void Speaker(IRenderer r, Rect d, Color tint, bool on)
    {
        Button(r, d, tint, on);
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var ink = Palette.Panel.Multiply(tint);
        r.FillRect(new Rect(c.X - s * 0.22f, c.Y - s * 0.09f, s * 0.12f, s * 0.18f), ink);
        r.FillTriangle(new Vector2(c.X - s * 0.12f, c.Y - s * 0.09f), new Vector2(c.X + s * 0.06f, c.Y - s * 0.24f), new Vector2(c.X + s * 0.06f, c.Y + s * 0.24f), ink);
        // The triangle's left corner lies level with the top of the small box, so the cone's lower
        // left would stay empty; this rectangle fills it.
        r.FillRect(new Rect(c.X - s * 0.12f, c.Y - s * 0.09f, s * 0.18f, s * 0.18f), ink);
        // On shows two upright strokes, the outer one taller, as sound waves; off shows a cross in
        // the same place.
        if (on)
        {
            r.DrawLine(new Vector2(c.X + s * 0.13f, c.Y - s * 0.1f), new Vector2(c.X + s * 0.13f, c.Y + s * 0.1f), s * 0.04f, ink);
            r.DrawLine(new Vector2(c.X + s * 0.21f, c.Y - s * 0.17f), new Vector2(c.X + s * 0.21f, c.Y + s * 0.17f), s * 0.04f, ink);
        }
        else
        {
            r.DrawLine(new Vector2(c.X + s * 0.1f, c.Y - s * 0.1f), new Vector2(c.X + s * 0.26f, c.Y + s * 0.1f), s * 0.05f, ink);
            r.DrawLine(new Vector2(c.X + s * 0.1f, c.Y + s * 0.1f), new Vector2(c.X + s * 0.26f, c.Y - s * 0.1f), s * 0.05f, ink);
        }
    }

    /// <summary>
    /// Draws the envelope over the same backing, with its body centred and 0.48 by 0.32 of the
    /// shorter side.
    /// </summary>
    private static void Envelope(IRenderer r, Rect d, Color tint, bool on)
    {
        Button(r, d, tint, on);
        float s = Math.Min(d.Width, d.Height);
        var c = d.Center;
        var ink = Palette.Panel.Multiply(tint);
        var body = new Rect(c.X - s * 0.24f, c.Y - s * 0.16f, s * 0.48f, s * 0.32f);
        r.FillRect(body, ink, s * 0.04f);
        // The flap is drawn in the backing's colour, so its two lines look cut out of the body. It
        // has to follow the same on/off choice as Button.
        var fold = (on ? Palette.SkyDeep : Palette.InkSoft).Multiply(tint);
        r.DrawLine(new Vector2(body.X, body.Y), new Vector2(c.X, c.Y + s * 0.02f), s * 0.035f, fold);
        r.DrawLine(new Vector2(body.X + body.Width, body.Y), new Vector2(c.X, c.Y + s * 0.02f), s * 0.035f, fold);
        // The strike runs 0.3 out from the centre, beyond the body's 0.24 half width, so it shows
        // on both sides of the envelope.
        if (!on) r.DrawLine(new Vector2(c.X - s * 0.3f, c.Y + s * 0.3f), new Vector2(c.X + s * 0.3f, c.Y - s * 0.3f), s * 0.06f, Palette.Bad.Multiply(tint));
    }
}
