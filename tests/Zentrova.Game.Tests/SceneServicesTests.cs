/*
 * Tests the services that scenes share: the singleton base, the lookup of objects by type, the
 * prompt manager with its canvas, and the search for a child by name. Small component types stand
 * in for the game's own, so each rule is checked without building a real screen. The tests run on
 * one headless host per test and build scenes or bare objects on it, then read the object tree
 * directly.
 */
using Zentrova.Engine;
using Zentrova.Engine.Headless;
using Zentrova.Game;

namespace Zentrova.Game.Tests;

/// <summary>
/// Closing the base over its own type gives this class an Instance separate from those of the
/// game's singletons.
/// </summary>
public sealed class Test_Singleton : Scene_Singleton<Test_Singleton> { }
/// <summary>
/// Carries nothing and is found by its type alone. None of the prompt templates below uses it, so
/// it also serves as the type without a match.
/// </summary>
public sealed class Test_Marker : Component { }
/// <summary>
/// Needed beside Other_Prompt so that a lookup by type has something to pass over.
/// </summary>
public sealed class Test_Prompt : Component { }
public sealed class Other_Prompt : Component { }

public sealed class SceneServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host and
    /// Dispose closes it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The build action runs during LoadScene, which is why the tests can assign variables in it
    /// and read them on the next line.
    /// </summary>
    private static void Scene(string name, Action build)
    {
        SceneManager.Register(name, build);
        SceneManager.LoadScene(name);
    }

    [Fact]
    public void Instance_asked_for_before_any_copy_exists_creates_one_named_after_the_type()
    {
        var instance = Test_Singleton.Instance;

        Assert.Equal(nameof(Test_Singleton), instance.Name);
        Assert.Same(instance, Test_Singleton.Instance);
        // Loading another scene would destroy ordinary objects; the instance has to survive it.
        Scene("next", () => { });
        Assert.True(instance.IsAlive);
    }

    /// <summary>
    /// The copy that exists first wins. Each scene can therefore carry its own copy without two of
    /// them staying alive after a change.
    /// </summary>
    [Fact]
    public void A_second_copy_in_a_newly_loaded_scene_destroys_itself()
    {
        Test_Singleton? first = null, second = null;
        Scene("lobby", () => first = new GameObject("first").AddComponent<Test_Singleton>());
        Scene("Trivia_Intro", () => second = new GameObject("second").AddComponent<Test_Singleton>());

        Assert.True(first!.IsAlive);
        Assert.False(second!.IsAlive);
        Assert.Same(first, Test_Singleton.Instance);
    }

    [Fact]
    public void FindObjectOfType_follows_the_scene_after_a_change()
    {
        Test_Marker? inLobby = null, inGame = null;
        Scene("lobby", () => inLobby = new GameObject("m").AddComponent<Test_Marker>());
        Assert.Same(inLobby, Object_Mapper.FindObjectOfType<Test_Marker>());

        // The first lookup has already given an answer for this type, so an answer remembered from
        // the lobby would fail here. The empty scene then has to give null.
        Scene("Trivia_bus", () => inGame = new GameObject("m").AddComponent<Test_Marker>());
        Assert.Same(inGame, Object_Mapper.FindObjectOfType<Test_Marker>());

        Scene("empty", () => { });
        Assert.Null(Object_Mapper.FindObjectOfType<Test_Marker>());
    }

    /// <summary>
    /// Makes a prefab whose build step creates a new object under the given parent with one
    /// component of type T. The type is also handed over separately, beside the build step.
    /// </summary>
    private static Prefab Template<T>(string name) where T : Component, new() =>
        new(name, parent =>
        {
            var go = new GameObject(name, parent);
            go.AddComponent<T>();
            return go;
        }, typeof(T));

    /// <summary>
    /// The canvas starts with two children so that the top and the bottom position can be told
    /// apart. The templates put another type first and then two of the wanted type, which shows
    /// that the type is compared and the first match is taken.
    /// </summary>
    private static (Main_Canvas Canvas, UI_Manager Manager) PromptSetup()
    {
        var canvas = new GameObject("Main Canvas").AddComponent<Main_Canvas>();
        new GameObject("lobby screen", canvas.Transform);
        new GameObject("toolbar", canvas.Transform);
        var manager = UI_Manager.Instance;
        manager._uiElementPrefabs = [Template<Other_Prompt>("other"), Template<Test_Prompt>("first match"), Template<Test_Prompt>("second match")];
        return (canvas, manager);
    }

    [Fact]
    public void A_prompt_goes_above_every_other_child_of_the_canvas()
    {
        var (canvas, manager) = PromptSetup();

        var prompt = manager.GetPrompt<Test_Prompt>(false);

        Assert.NotNull(prompt);
        Assert.Equal("first match", prompt.Name);
        // Later siblings are drawn over earlier ones, so the last place is the one on top.
        Assert.Same(prompt.Transform, canvas.Transform.GetChild(canvas.Transform.ChildCount - 1));
        // With false the prompt is not a request and must stay out of the list.
        Assert.Empty(manager.Requests);
    }

    [Fact]
    public void A_request_goes_beneath_every_other_child_and_is_listed()
    {
        var (canvas, manager) = PromptSetup();

        var request = manager.GetPrompt<Test_Prompt>(true);

        // A request takes index 0, beneath the lobby screen and the toolbar, and is entered in the
        // list so that it can be found again.
        Assert.Same(request!.Transform, canvas.Transform.GetChild(0));
        Assert.Equal([request.GameObject], manager.Requests);
    }

    [Fact]
    public void No_template_of_the_type_gives_no_prompt()
    {
        var (canvas, manager) = PromptSetup();

        Assert.Null(manager.GetPrompt<Test_Marker>(false));
        // Two is the number of children from the setup, so a failed lookup leaves nothing behind
        // on the canvas.
        Assert.Equal(2, canvas.Transform.ChildCount);
    }

    [Fact]
    public void Removing_the_invites_leaves_the_other_prompts()
    {
        var canvas = new GameObject("Main Canvas").AddComponent<Main_Canvas>();
        new GameObject("invite", canvas.Transform).AddComponent<Prompt_Notification>();
        new GameObject("accept prompt", canvas.Transform).AddComponent<Test_Prompt>();

        // Invites are told apart by their component, Prompt_Notification, and not by the object's
        // name. The second call below also takes the prompt that was left.
        canvas.RemoveAllInvites();
        Assert.Equal(["accept prompt"], canvas.Transform.Children.Select(c => c.GameObject.Name));

        canvas.RemoveAllMessages();
        Assert.Equal(0, canvas.Transform.ChildCount);
    }

    /// <summary>
    /// The deeper "target" is found first because its branch comes before the direct child of the
    /// same name; a search level by level would return the other one. The root itself is part of
    /// the search.
    /// </summary>
    [Fact]
    public void GetChildWithName_searches_depth_first_in_child_order()
    {
        var root = new GameObject("root");
        var branch = new GameObject("branch", root.Transform);
        var deep = new GameObject("target", branch.Transform);
        new GameObject("target", root.Transform);

        Assert.Same(root.Transform, root.Transform.GetChildWithName("root"));
        Assert.Same(deep.Transform, root.Transform.GetChildWithName("target"));
        Assert.Null(root.Transform.GetChildWithName("missing"));
    }
}
