using System.Collections;
using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>The first scene: the opening animation and the splash, over which the connection flow runs.</summary>
public static class Start_Scene
{
    public const string TITLE = "זנטרובה";
    public const string SUBTITLE = "חידון הטריוויה שנוסע איתך";

    public static void Build()
    {
        var screen = Scene_Common.Build(Scene_Names.START);
        var splash = new GameObject("Splash", screen.Transform);
        splash.Transform.Stretch();
        var component = splash.AddComponent<Splash_Screen>();

        var card = UiKit.Panel(splash.Transform, "Card", Palette.Panel, 40);
        card.Transform.Place(new Vector2(0.5f, 0.36f), new Vector2(700, 260));
        var title = UiKit.Label(card.Transform, "Title", Utilities.Text.FixBiDiText(TITLE), 84, Palette.Navy);
        title.Transform.Place(new Vector2(0.5f, 0), new Vector2(680, 130), new Vector2(0, 30), new Vector2(0.5f, 0));
        var subtitle = UiKit.Label(card.Transform, "Subtitle", Utilities.Text.FixBiDiText(SUBTITLE), Palette.TitleSize - 6, Palette.InkSoft);
        subtitle.Transform.Place(new Vector2(0.5f, 0), new Vector2(680, 60), new Vector2(0, 165), new Vector2(0.5f, 0));

        var taxi = UiKit.Picture(splash.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0.8f), new Vector2(300, 170));
        component._taxi = taxi.Transform;
        component._card = card.Transform;
    }
}

/// <summary>Plays the opening: the taxi drives in from the right and the title card pops up.</summary>
public sealed class Splash_Screen : Component
{
    public const float OPENING_SECONDS = 1.6f;

    internal RectTransform? _taxi;
    internal RectTransform? _card;
    private Animator? _animator;

    public bool OpeningDone { get; private set; }

    protected override void Awake()
    {
        _animator = GameObject.AddComponent<Animator>();
        _animator.BindTrigger("intro", () =>
        {
            var end = _taxi?.AnchoredPosition ?? Vector2.Zero;
            return new Tween(OPENING_SECONDS, t =>
            {
                if (_taxi != null) _taxi.AnchoredPosition = end + new Vector2((1 - t) * 900, 0);
                if (_card != null) _card.LocalScale = Vector2.One * (0.6f + 0.4f * Math.Min(1, t * 1.6f));
            }, Ease.OutCubic);
        });
    }

    protected override void Start()
    {
        _animator?.SetTrigger("intro");
        StartCoroutine(Opening());
    }

    private IEnumerator Opening()
    {
        yield return new WaitForSeconds(OPENING_SECONDS);
        OpeningDone = true;
        if (NoConnectionFlow) ShowServerDown();
    }

    /// <summary>Until the connection flow sits in this scene, the splash says the server is not there.</summary>
    internal static bool NoConnectionFlow { get; set; } = true;

    private void ShowServerDown()
    {
        var prompt = Object_Mapper.FindObjectOfType<UI_Manager>()?.GetPrompt<Prompt_Accept>(false);
        prompt?.Setup(Globals.Server_Errors.SERVER_DOWN, () => Object_Mapper.FindObjectOfType<Scene_Traversal>()?.GoTo(Scene_Names.START, true, true), null, null, false);
    }
}
