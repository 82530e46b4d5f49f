/*
 * Builds the ride's overlay screens: the transition cards, the offer and footer shown at an
 * ending, and the panel that follows an advertisement. Each card builder makes a hidden object
 * tree, binds trigger or bool names to functions that create tweens, and returns the Animator,
 * which BuildTransitions hands to the Transition_Manager. From then on a screen plays when its
 * name is fired on that animator. The bound functions read _lostReward and _endFooter when they
 * run, not when they are bound, so those two objects may be built after the cards, but must exist
 * before an ending fires.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

public sealed partial class Trivia_Board
{
    /// <summary>
    /// Size of a card's description when Description gets none of its own: 110 high, so in the
    /// checkpoint card, where it starts at 290, it ends at 400 of 460.
    /// </summary>
    public static readonly Vector2 DescriptionSize = new(600, 110);
    public static readonly Vector2 AdDescriptionSize = new(420, 64);

    /// <summary>The reward offered after a ride lost without coins, shared by the lost and the failed-roadblock screens.</summary>
    public GameObject? _lostReward;
    /// <summary>The way back to the lobby, shown with every ending.</summary>
    public GameObject? _endFooter;

    /// <summary>
    /// Adding a card means building it here and giving its animator to the manager, since the
    /// builders keep no reference to the animator themselves.
    /// </summary>
    private void BuildTransitions(RectTransform root)
    {
        var layer = new GameObject("Transitions", root);
        layer.Transform.Stretch();
        var manager = layer.AddComponent<Transition_Manager>();
        _transitionManager = manager;
        manager._roundAnimator = Round(layer.Transform);
        manager._gameIntroAnimator = Intro(layer.Transform);
        manager._checkpointAnimator = Checkpoint(layer.Transform);
        manager._roadblockAnimator = RoadblockScreen(layer.Transform);
        manager._gameLostAnimator = Lost(layer.Transform);
        manager._endGameAnimator = EndGame(layer.Transform);
        manager._millionAnimator = Million(layer.Transform);

        // A later sibling is drawn on top, so this layer must follow the transitions: otherwise
        // the full-screen dim of a card would lie over the offer and the way back.
        var endings = new GameObject("Endings", root);
        endings.Transform.Stretch();
        // The point is the middle of the strip's top edge: x 640 is the centre of the 1280 canvas,
        // and the strip runs from y 556 to 640.
        _lostReward = Reward(endings.Transform, "Lost_Reward", new Vector2(640, 556), out _lostAdDesc, out Lost_Ad_Button, "Lost_Ad_Button");
        // Stored raw, with the X still in it and without Visual, while the label itself starts
        // empty.
        _lostAdTemplate = LOST_AD;
        _lostReward.SetActive(false);
        var footer = new GameObject("End_Footer", endings.Transform);
        footer.Transform.Place(new Vector2(0.5f, 1), new Vector2(300, 70), new Vector2(0, -16), new Vector2(0.5f, 1));
        var (back, _) = UiKit.Button(footer.Transform, "Back_To_Lobby", Visual(BACK_TO_LOBBY));
        _backToLobbyButton = back;
        footer.SetActive(false);
        _endFooter = footer;
    }

    /// <summary>A full-screen step of the ride: dimmed, with a card in the middle; hidden until its transition shows it.</summary>
    private static (GameObject Screen, CanvasGroup Group, Image Card, Animator Animator) Screen(RectTransform parent, string name, Vector2 cardSize, Color? band = null)
    {
        // The objects nest as screen, then card, then content. The group on the screen fades the
        // dim and the card together, while the pop and zoom tweens also take the card's transform,
        // so the dim keeps its size.
        var screen = new GameObject(name, parent);
        screen.Transform.Stretch();
        var dim = screen.AddComponent<Image>();
        dim.Color = Palette.Dim;
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var card = UiKit.Panel(screen.Transform, "Card", Palette.Panel, 34);
        card.Transform.Place(new Vector2(0.5f, 0.45f), cardSize);
        // A card with one fixed band colour passes it here. The roadblock card passes none,
        // because it keeps its own band to recolour for each outcome.
        if (band is { } colour)
        {
            // Made before the caller adds a title or picture, so those are drawn over the stripe.
            var stripe = UiKit.Panel(card.Transform, "Band", colour, 34, shadow: false);
            stripe.RaycastTarget = false;
            stripe.Transform.Place(new Vector2(0.5f, 0), new Vector2(cardSize.X, 84), Vector2.Zero, new Vector2(0.5f, 0));
        }
        var animator = screen.AddComponent<Animator>();
        screen.SetActive(false);
        return (screen, group, card, animator);
    }

    /// <summary>
    /// Takes the raw constant and applies Visual itself, so callers must not convert the text
    /// first. The line spans 12 to 72 from the card's top, inside the 84-high band.
    /// </summary>
    private static Label Title(RectTransform card, string text, Color color) =>
        Text(card, "Title", Visual(text), Palette.TitleSize, color, new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 12));

    /// <summary>
    /// The top value is the distance from the card's upper edge to the text's upper edge. The label
    /// starts blank and is returned so that the caller can keep it in a field and fill it later.
    /// </summary>
    private static Label Description(RectTransform card, string name, float top, Vector2? size = null) =>
        Text(card, name, "", Palette.BodySize, Palette.Ink, new Vector2(0.5f, 0), size ?? DescriptionSize, new Vector2(0, top));

    private Animator Round(RectTransform parent)
    {
        var screen = new GameObject("Round_Transition", parent);
        // This is the same rectangle as the Question region, 580 to 1264 across and 192 to 564
        // down, so the map, the timer and the taxi stay in view during the step.
        screen.Transform.Place(Vector2.Zero, new Vector2(684, 372), new Vector2(580, 192), Vector2.Zero);
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var sky = UiKit.Panel(screen.Transform, "Sky", Palette.Sky, 26);
        sky.RaycastTarget = false;
        var road = UiKit.Panel(screen.Transform, "Road", Palette.Ink, 10, shadow: false);
        road.RaycastTarget = false;
        road.Transform.Place(new Vector2(0.5f, 1), new Vector2(640, 26), new Vector2(0, -70), new Vector2(0.5f, 1));
        var taxi = UiKit.Picture(screen.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 1), new Vector2(220, 124), new Vector2(0, -84), new Vector2(0.5f, 1));
        var cloud = UiKit.Picture(screen.Transform, "Cloud", GamePictures.Cloud);
        cloud.Transform.Place(new Vector2(0, 0), new Vector2(160, 80), new Vector2(60, 20), Vector2.Zero);
        Text(screen.Transform, "Text", Visual(ROUND_TEXT), Palette.TitleSize, Palette.Navy, new Vector2(0.5f, 0), new Vector2(600, 60), new Vector2(0, 40));
        var animator = screen.AddComponent<Animator>();
        // The taxi enters from the right: its x offset is 300 at v 0, 150 at v 0.5 and 0 at v 1,
        // while the group fades in. The tween does not activate the screen itself.
        animator.BindBool("start_tran", () => new Tween(0.5f, v =>
        {
            group.Alpha = v;
            taxi.Transform.AnchoredPosition = new Vector2(300 * (1 - v), -84);
        }));
        // Carries on from where the entry stopped, from 0 to -300, so the taxi keeps driving left
        // as the picture fades.
        animator.BindBool("end_tran", () => new Tween(0.5f, v =>
        {
            group.Alpha = 1 - v;
            taxi.Transform.AnchoredPosition = new Vector2(-300 * v, -84);
        }, Ease.InOutSine));
        // A question's screen stays in the scene between rounds; only its look comes and goes.
        screen.SetActive(false);
        return animator;
    }

    private Animator Intro(RectTransform parent)
    {
        var screen = new GameObject("Intro_Transition", parent);
        screen.Transform.Stretch();
        // The sky is an image over the whole canvas, so this step hides the board completely once
        // the group is opaque.
        var sky = screen.AddComponent<Image>();
        sky.Color = Palette.Sky;
        var group = screen.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var taxi = UiKit.Picture(screen.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0.6f), new Vector2(420, 236));
        Text(screen.Transform, "Title", Visual(INTRO_TEXT), Palette.TitleSize + 16, Palette.Navy, new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 90));
        Text(screen.Transform, "Subtitle", Visual(INTRO_SUBTITLE), Palette.BodySize + 4, Palette.Navy, new Vector2(0.5f, 0), new Vector2(900, 50), new Vector2(0, 176));
        var animator = screen.AddComponent<Animator>();
        animator.BindBool("start_tran", () => new Tween(0.6f, v =>
        {
            // OutBack runs past 1 and then settles back. Taking the larger value keeps the alpha
            // from dipping on the way back, and a group that is already opaque stays opaque.
            group.Alpha = Math.Max(group.Alpha, v);
            // The scale is meant to follow the overshoot: 0.7 at v 0, 1.03 at v 1.1, and 1 at the
            // end.
            taxi.Transform.LocalScale = new Vector2(0.7f + 0.3f * v, 0.7f + 0.3f * v);
        }, Ease.OutBack));
        // The screen is switched off in OnComplete and not at the start, because the fade and the
        // taxi's slide to -700 would not be seen on an inactive object.
        animator.BindBool("end_tran", () => new Tween(0.6f, v =>
        {
            group.Alpha = 1 - v;
            taxi.Transform.AnchoredPosition = new Vector2(-700 * v, 0);
        }, Ease.InOutSine) { OnComplete = () => screen.SetActive(false) });
        screen.SetActive(false);
        return animator;
    }

    private Animator Checkpoint(RectTransform parent)
    {
        var (_, group, card, animator) = Screen(parent, "Checkpoint_Transition", new Vector2(680, 460), Palette.Taxi);
        Title(card.Transform, CHECKPOINT_TITLE, Palette.Navy);
        // The 500 picture is a starting value. The picture, the counter and the description are
        // kept in fields so that they can be changed to suit the station reached.
        _checkpointCoins = UiKit.Picture(card.Transform, "Checkpoint_Coins", Ride_Pictures.Coins(500));
        _checkpointCoins.Transform.Place(new Vector2(0.5f, 0), new Vector2(260, 90), new Vector2(0, 110), new Vector2(0.5f, 0));
        // The column is stacked by hand: coins from 110 to 200, counter from 210 to 274,
        // description from 290 to 400. Changing one height means moving what follows it.
        _checkpointCoinsCounter = Text(card.Transform, "Coins_Counter", "0", Palette.TitleSize + 8, Palette.TaxiDark, new Vector2(0.5f, 0), new Vector2(400, 64), new Vector2(0, 210));
        _checkpointDesc = Description(card.Transform, "Checkpoint_Description", 290);
        animator.BindTrigger("checkpoint_reached", () =>
        {
            // A zoom-out request left waiting from an earlier step could otherwise close the card
            // as soon as it opens. The closing trigger clears the opening one for the same reason.
            animator.ResetTrigger("checkpoint_zoom_out");
            return Ride_Tweens.PopIn(group, card.Transform);
        });
        animator.BindTrigger("checkpoint_zoom_out", () =>
        {
            animator.ResetTrigger("checkpoint_reached");
            return Ride_Tweens.ZoomOut(group, card.Transform);
        });
        return animator;
    }

    private Animator RoadblockScreen(RectTransform parent)
    {
        var (_, group, card, animator) = Screen(parent, "Roadblock_Transition", new Vector2(880, 440));
        // Kept in a local variable so that Show can recolour it: taxi yellow at the start, the
        // good colour when passed, the bad colour when failed.
        var band = UiKit.Panel(card.Transform, "Band", Palette.Taxi, 34, shadow: false);
        band.RaycastTarget = false;
        band.Transform.Place(new Vector2(0.5f, 0), new Vector2(880, 84), Vector2.Zero, new Vector2(0.5f, 0));
        var sign = UiKit.Picture(card.Transform, "Sign", Ride_Pictures.Roadblock);
        sign.Transform.Place(new Vector2(1, 0), new Vector2(120, 80), new Vector2(-30, 2), new Vector2(1, 0));
        Title(card.Transform, ROADBLOCK_TITLE, Palette.Navy);
        _roadBlockDescription = Description(card.Transform, "Roadblock_Description", 120, new Vector2(780, 120));
        var (start, _) = UiKit.Button(card.Transform, "Start_Roadblock", Visual(START_ROADBLOCK), Palette.Taxi);
        start.Transform.Place(new Vector2(0.5f, 1), new Vector2(320, 76), new Vector2(0, -40), new Vector2(0.5f, 1));
        // Show decides whether the button is visible, not whether it can be pressed. It starts
        // disabled, and enabling it goes through _startRoadblockButton.
        start.Interactable = false;
        _startRoadblockButton = start;

        // Opens the card for the four opening triggers, which differ in colour and flags. A true
        // flag brings an ending part up, but a false one leaves that part as it is and does not
        // hide it.
        Tween Show(Color colour, bool startButton, bool lostReward, bool footer)
        {
            band.Color = colour;
            // IsDriver is read each time the card opens, not at build time, so the driver may
            // become known after the board is built. Other players see the card without the
            // button.
            start.GameObject.SetActive(startButton && IsDriver);
            if (lostReward) ShowEnding(_lostReward);
            if (footer) ShowEnding(_endFooter);
            // Both closing triggers are cleared, because either one, if still pending, would zoom
            // out the card that is about to pop in.
            foreach (var other in new[] { "end_roadblock", "roadblock_passed_zoomout" }) animator.ResetTrigger(other);
            return Ride_Tweens.PopIn(group, card.Transform);
        }
        animator.BindTrigger("start_roadblock", () => Show(Palette.Taxi, startButton: true, lostReward: false, footer: false));
        animator.BindTrigger("end_roadblock", () => Ride_Tweens.ZoomOut(group, card.Transform));
        animator.BindTrigger("roadblock_passed", () => Show(Palette.Good, startButton: false, lostReward: false, footer: false));
        animator.BindTrigger("roadblock_passed_zoomout", () => Ride_Tweens.ZoomOut(group, card.Transform));
        // The two failures look alike except for the offer: this one shows the reward strip and
        // the footer, the checkpoint variant below shows the footer alone.
        animator.BindTrigger("roadblock_failed", () => Show(Palette.Bad, startButton: false, lostReward: true, footer: true));
        animator.BindTrigger("roadblock_failed_checkpoint", () => Show(Palette.Bad, startButton: false, lostReward: false, footer: true));
        return animator;
    }

    private Animator Lost(RectTransform parent)
    {
        var (_, group, card, animator) = Screen(parent, "Game_Lost_Transition", new Vector2(720, 400), Palette.Bad);
        Title(card.Transform, LOST_TITLE, Palette.Panel);
        var face = UiKit.Picture(card.Transform, "Face", GamePictures.SadFace);
        face.Transform.Place(new Vector2(0.5f, 0), new Vector2(120, 120), new Vector2(0, 100), new Vector2(0.5f, 0));
        _noFuelDescription = Description(card.Transform, "No_Fuel_Description", 236, new Vector2(660, 130));
        // As with a failed roadblock, the plain loss brings the advertisement offer and the
        // checkpoint loss does not. Both bring the way back to the lobby.
        animator.BindTrigger("game_lost", () =>
        {
            ShowEnding(_lostReward);
            ShowEnding(_endFooter);
            return Ride_Tweens.PopIn(group, card.Transform);
        });
        animator.BindTrigger("game_lost_checkpoint", () =>
        {
            ShowEnding(_endFooter);
            return Ride_Tweens.PopIn(group, card.Transform);
        });
        return animator;
    }

    private Animator EndGame(RectTransform parent)
    {
        var (_, group, card, animator) = Screen(parent, "End_Game_Transition", new Vector2(720, 520), Palette.Taxi);
        Title(card.Transform, END_GAME_TITLE, Palette.Navy);
        var face = UiKit.Picture(card.Transform, "Face", GamePictures.HappyFace);
        face.Transform.Place(new Vector2(0.5f, 0), new Vector2(110, 110), new Vector2(0, 96), new Vector2(0.5f, 0));
        _endGameDesc = Description(card.Transform, "End_Game_Description", 214);
        var reward = Reward(card.Transform, "Won_Reward", new Vector2(640, 150), out _wonAdDesc, out Won_Ad_Button, "Won_Ad_Button", inCard: true);
        // Reward anchors an in-card offer to the card's top left corner, so this second Place is
        // what puts it at the bottom centre, 24 above the edge.
        reward.Transform.Place(new Vector2(0.5f, 1), new Vector2(640, 150), new Vector2(0, -24), new Vector2(0.5f, 1));
        _wonAdTemplate = WON_AD;
        animator.BindTrigger("end_game", () =>
        {
            // The shared strip may still be up from a loss earlier in the ride. This card carries
            // its own offer, so the strip is hidden to leave one offer on screen.
            HideEnding(_lostReward);
            ShowEnding(_endFooter);
            return Ride_Tweens.PopIn(group, card.Transform);
        });
        return animator;
    }

    private Animator Million(RectTransform parent)
    {
        var (_, group, card, animator) = Screen(parent, "Million_Transition", new Vector2(760, 560), Palette.Taxi);
        // Created before the title and the cup so that it stays behind them. It starts inactive,
        // and game_win does not switch it on: that is done through _winParty.
        var party = UiKit.Picture(card.Transform, "Win_Party", Ride_Pictures.Party);
        party.PreserveAspect = false;
        party.GameObject.SetActive(false);
        _winParty = party.GameObject;
        Title(card.Transform, MILLION_TITLE, Palette.Navy);
        var cup = UiKit.Picture(card.Transform, "Cup", Ride_Pictures.TopThree + "1");
        cup.Transform.Place(new Vector2(0.5f, 0), new Vector2(130, 130), new Vector2(0, 90), new Vector2(0.5f, 0));
        _winDescription = Description(card.Transform, "Win_Description", 226, new Vector2(680, 100));
        var reward = Reward(card.Transform, "Million_Reward", new Vector2(660, 150), out _millionAdDesc, out Million_Ad_Button, "Million_Ad_Button", inCard: true);
        // Moves the offer from Reward's top left placing to the bottom centre and widens it from
        // 640 to 660.
        reward.Transform.Place(new Vector2(0.5f, 1), new Vector2(660, 150), new Vector2(0, -24), new Vector2(0.5f, 1));
        _millionAdTemplate = MILLION_AD;
        animator.BindTrigger("game_win", () =>
        {
            ShowEnding(_endFooter);
            return Ride_Tweens.PopIn(group, card.Transform);
        });
        return animator;
    }

    /// <summary>A reward offer: its text with the amount and the button that starts the advertisement.</summary>
    private static GameObject Reward(RectTransform parent, string name, Vector2 at, out Label? description, out Button? button, string buttonName, bool inCard = false)
    {
        // Static, so it cannot fill the board's fields itself: the label and the button go back
        // through the out parameters, and each caller stores them in its own pair. No click
        // listener is attached here.
        var go = new GameObject(name, parent);
        // The point means different things in the two cases. In a card it is the offer's top left
        // corner; otherwise it is the middle of the top edge, so (640, 556) with a width of 700
        // covers x 290 to 990.
        if (inCard) go.Transform.Place(Vector2.Zero, new Vector2(640, 150), at, Vector2.Zero);
        else go.Transform.Place(Vector2.Zero, new Vector2(700, 84), new Vector2(at.X, at.Y), new Vector2(0.5f, 0));
        var panel = UiKit.Panel(go.Transform, "Panel", inCard ? Palette.PanelSoft : Palette.Panel, 22, shadow: !inCard);
        panel.Outline = Palette.Taxi;
        panel.RaycastTarget = false;
        var text = UiKit.Label(go.Transform, "Ad_Description", "", Palette.SmallSize + 2, Palette.Ink);
        text.Transform.Place(new Vector2(1, 0.5f), AdDescriptionSize, new Vector2(-16, 0), new Vector2(1, 0.5f));
        var (ad, label) = UiKit.Button(go.Transform, buttonName, Visual(WATCH), Palette.Good);
        ad.Transform.Place(new Vector2(0, 0.5f), new Vector2(190, 64), new Vector2(16, 0), new Vector2(0, 0.5f));
        label.Color = Color.White;
        description = text;
        button = ad;
        return go;
    }

    private static void ShowEnding(GameObject? part)
    {
        // A null part is skipped, and a visible one keeps its place in the drawing order.
        // Otherwise the part is moved to the end, so when the strip and the footer are shown in
        // that order, the footer is on top.
        if (part == null || part.ActiveSelf) return;
        part.SetActive(true);
        part.Transform.SetAsLastSibling();
    }

    private static void HideEnding(GameObject? part) => part?.SetActive(false);

    /// <summary>
    /// Build calls this last, so the panel covers the transitions, the endings and the prize panels
    /// when it is shown.
    /// </summary>
    private void BuildAdWatched(RectTransform root)
    {
        var panel = new GameObject("Ad_Watched_Panel", root);
        panel.Transform.Stretch();
        panel.AddComponent<Image>().Color = Palette.Dim;
        var card = UiKit.Panel(panel.Transform, "Card", Palette.Panel, 32);
        card.Transform.Place(Vector2.Half, new Vector2(560, 300));
        var coin = UiKit.Picture(card.Transform, "Coin", Ride_Pictures.Star);
        coin.Transform.Place(new Vector2(0.5f, 0), new Vector2(72, 72), new Vector2(0, 20), new Vector2(0.5f, 0));
        _adWatchedText = Text(card.Transform, "Ad_Watched_Text", "", Palette.BodySize, Palette.Ink, new Vector2(0.5f, 0), new Vector2(500, 90), new Vector2(0, 100));
        var (ok, _) = UiKit.Button(card.Transform, "Ok", Visual(OK));
        ok.Transform.Place(new Vector2(0.5f, 1), new Vector2(200, 64), new Vector2(0, -20), new Vector2(0.5f, 1));
        // Hides the panel and does not destroy it, so the same panel and its text label serve for
        // the next advertisement.
        ok.OnClick.AddListener(() => panel.SetActive(false));
        panel.SetActive(false);
        _adWatchedPanel = panel;
    }
}
