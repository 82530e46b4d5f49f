using Zentrova.Engine;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>What every scene carries: the executor, the traversal, the main canvas, the prompt factory, sound and loaders.</summary>
public static class Scene_Common
{
    public const int SCREEN_ORDER = 0;
    public const int MAIN_CANVAS_ORDER = 100;
    public const int LOADER_ORDER = 50; // beneath the prompts, so a message is never hidden by a pending request
    public const int PROGRESS_ORDER = 400;
    public const int ADVERTISEMENT_ORDER = 450; // above every screen and message; the debug overlay stays on top

    public static readonly Prefab ProgressBar = new("Loading_Screen_Progress_Bar", BuildProgressBar, typeof(Loading_Screen_Progress_Bar));
    public static readonly Prefab Loader = new("Loader", BuildLoader);

    /// <summary>
    /// Builds the shared services of a scene and returns its screen canvas. A scene whose panels cover the
    /// sky goes without the clouds, which would peek out above the panels as bumps.
    /// </summary>
    public static GameObject Build(string sceneName, bool clouds = true)
    {
        Executor.EnsureRunning();
        var mainCanvas = Singleton<Main_Canvas>("Main_Canvas", go => go.AddComponent<Canvas>().SortingOrder = MAIN_CANVAS_ORDER);
        var uiManager = Singleton<UI_Manager>("UI_Manager", null);
        if (uiManager._uiElementPrefabs.Count == 0) uiManager._uiElementPrefabs.AddRange(Prompt_Templates.All);
        _ = Sound_Manager.Instance;

        var traversalObject = new GameObject("Scene_Traversal");
        var traversal = traversalObject.AddComponent<Scene_Traversal>();
        traversal._progressBarPrefab = ProgressBar;
        traversal._mainCanvas = mainCanvas;

        _ = Extension_Responder.Instance;
        new GameObject("Server_Request_Mediator").AddComponent<Server_Request_Mediator>();
        var shared = new GameObject("Shared_Updaters");
        shared.AddComponent<Extension_Response_Invoker>();
        shared.AddComponent<User_Variables_Updater>();
        Game_Manager.Ensure();

        var loaderCanvas = UiKit.Canvas("Loading_Screen_Infinite", LOADER_ORDER);
        loaderCanvas.AddComponent<Loading_Screen_Infinite>()._prefabLoader = Loader;

        if (!Globals.General.IS_LIVE_MODE) Debug_UI.Create();

        var screen = UiKit.Canvas(sceneName, SCREEN_ORDER);
        Background(screen.Transform, clouds);
        return screen;
    }

    /// <summary>The scene's copy of a once-per-process component; the first copy of the process is kept.</summary>
    private static T Singleton<T>(string name, Action<GameObject>? prepare) where T : Scene_Singleton<T>, new()
    {
        var existing = Object_Mapper.FindObjectOfType<T>();
        if (existing != null) return existing;
        var go = new GameObject(name);
        prepare?.Invoke(go);
        go.AddComponent<T>();
        return Scene_Singleton<T>.Instance;
    }

    /// <summary>The sky with drifting clouds that every screen stands on.</summary>
    public static void Background(RectTransform canvas, bool clouds = true)
    {
        var sky = UiKit.Panel(canvas, "Sky", Palette.Sky, 0, false);
        sky.RaycastTarget = false;
        var ground = UiKit.Panel(canvas, "Ground", Palette.SkyDeep.WithAlpha(0.35f), 0, false);
        ground.Transform.AnchorMin = new Vector2(0, 0.82f);
        ground.RaycastTarget = false;
        if (!clouds) return;
        for (int i = 0; i < 3; i++)
        {
            var cloud = UiKit.Picture(canvas, $"Cloud {i}", GamePictures.Cloud);
            var start = new Vector2(120 + i * 430, 60 + i % 2 * 90);
            cloud.Transform.Place(Vector2.Zero, new Vector2(240 - i * 30, 120 - i * 15), start);
            var animator = cloud.GameObject.AddComponent<Animator>();
            animator.BindTrigger("drift", () => new Tween(9 + i * 3, t => cloud.Transform.AnchoredPosition = start + new Vector2(t * 60, 0), Ease.InOutSine) { PingPong = true });
            animator.SetTrigger("drift");
        }
    }

    private static GameObject BuildProgressBar(RectTransform? parent)
    {
        var root = UiKit.Canvas("Loading_Screen_Progress_Bar", PROGRESS_ORDER);
        var screen = root.AddComponent<Loading_Screen_Progress_Bar>();
        var cover = UiKit.Panel(root.Transform, "Cover", Palette.Sky, 0, false);
        var taxi = UiKit.Picture(cover.Transform, "Taxi", GamePictures.Taxi);
        taxi.Transform.Place(new Vector2(0.5f, 0.4f), new Vector2(320, 180));

        var track = UiKit.Panel(cover.Transform, "Track", Palette.Panel, 16);
        track.Transform.Place(new Vector2(0.5f, 0.62f), new Vector2(640, 32));
        var fill = UiKit.Panel(track.Transform, "Fill", Palette.Taxi, 16, false);
        fill.Transform.Stretch(4, 4, 4, 4);
        fill.Filled = true;
        fill.FillOrigin = FillOrigin.Right; // the road runs right to left
        fill.FillAmount = 0;
        screen._loadingBar = fill;

        var tipBox = UiKit.Panel(cover.Transform, "Tip", Palette.Panel, 24);
        tipBox.Transform.Place(new Vector2(0.5f, 0.8f), new Vector2(900, 90));
        screen._tipContainer = tipBox.GameObject;
        screen._tip = UiKit.Label(tipBox.Transform, "Text", "", Palette.BodySize, Palette.Ink);
        tipBox.GameObject.SetActive(false);
        return root;
    }

    private static GameObject BuildLoader(RectTransform? parent)
    {
        var root = new GameObject("Loader", parent);
        root.Transform.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = Palette.Dim.WithAlpha(0.25f);
        var spinner = UiKit.Picture(root.Transform, "Spinner", GamePictures.Loader);
        spinner.Transform.Place(Vector2.Half, new Vector2(120, 120));
        return root;
    }
}
