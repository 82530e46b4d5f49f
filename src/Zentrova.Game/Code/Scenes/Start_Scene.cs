/*
 * Builds the opening screen: a taxi that drives in, a splash card that pops up, and the components
 * that run the connection. Build only binds the two animations and leaves the card hidden. The
 * taxi moves once the "intro" trigger is set on the root's animator, and the card pops through
 * Pop_On_Enable whenever it is activated. ServerConnection sits on the same root as the taxi's
 * animator and receives the card and the Init component.
 */
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The first scene: the opening animation and the splash, over which the connection flow runs.</summary>
public static class Start_Scene
{
    public const string TITLE = "זנטרובה";
    public const string SUBTITLE = "חידון הטריוויה שנוסע איתך";
    public const float OPENING_SECONDS = 1.6f;

    public static void Build()
    {
        var screen = Scene_Common.Build(Scene_Names.START);
        _ = Ads_Manager.Instance; // the slots start loading now and live for the whole run
        var root = new GameObject("ServerConnection", screen.Transform);
        root.Transform.Stretch();

        var taxi = UiKit.Picture(root.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0.8f), new Vector2(300, 170));
        // The resting place is read after Place has set it, and the tween below counts back from
        // it. At t = 0 the taxi is 900 units to the right, beyond the edge of the 1280-wide
        // canvas, and at t = 1 the offset is 0.
        var end = taxi.Transform.AnchoredPosition;
        var animator = root.AddComponent<Animator>();
        animator.BindTrigger("intro", () => new Tween(OPENING_SECONDS,
            t => taxi.Transform.AnchoredPosition = end + new Vector2((1 - t) * 900, 0), Ease.OutCubic));

        var card = UiKit.Panel(root.Transform, "Splash", Palette.Panel, 40);
        card.Transform.Place(new Vector2(0.5f, 0.36f), new Vector2(700, 260));
        var title = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(TITLE), 84, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(680, 130), new Vector2(0, 30), new Vector2(0.5f, 0));
        var subtitle = UiKit.Label(card.Transform, "Subtitle", Utilities.Text.FixBiDiText(SUBTITLE), Palette.TitleSize - 6, Palette.InkSoft);
        subtitle.Transform.Place(new Vector2(0.5f, 0), new Vector2(680, 60), new Vector2(0, 165), new Vector2(0.5f, 0));
        var pop = card.GameObject.AddComponent<Animator>();
        // Bound before Pop_On_Enable is added, so the binding exists whenever OnEnable sets the
        // bool. The animator must be on the card itself, because Pop_On_Enable looks only at its
        // own object.
        pop.BindBool("shown", () => Tween.Scale(card.Transform, new Vector2(0.6f, 0.6f), Vector2.One, 0.35f, Ease.OutBack));
        card.GameObject.AddComponent<Pop_On_Enable>();
        card.GameObject.SetActive(false);

        var initObject = new GameObject("Init", root.Transform);
        var init = initObject.AddComponent<Init>();
        init._isLiveMode = Globals.General.IS_LIVE_MODE;

        var connection = root.AddComponent<ServerConnection>();
        connection._splash = card.GameObject;
        connection._init = init;
    }
}

/// <summary>Plays the "shown" pop of its object's animator each time the object appears.</summary>
public sealed class Pop_On_Enable : Component
{
    protected override void OnEnable()
    {
        var animator = GetComponent<Animator>();
        // Going through false makes the next call a real change to true, even if the bool was left
        // true by an earlier appearance. Without an Animator on the object, nothing happens.
        animator?.SetBool("shown", false);
        animator?.SetBool("shown", true);
    }
}
