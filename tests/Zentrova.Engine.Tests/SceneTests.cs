/*
 * Tests loading scenes by name and what happens to objects when a scene or the whole world goes
 * away. A test registers a builder under a name, calls LoadSceneAsync and steps the host until the
 * returned operation is done, at which point the new scene is active. SceneManager.LoadFrames is
 * the length of a load in frames, and several tests count against it. The later classes check that
 * throwing listeners do not stop the game, and that objects made during teardown end with their
 * host.
 */
using Zentrova.Engine.Headless;

namespace Zentrova.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Carries no behaviour; it lets FindObjectOfType single out an object made by a scene builder.
    /// </summary>
    private sealed class Marker : Component { }

    [Fact]
    public void An_async_load_rises_over_several_frames_then_swaps_the_scene_and_reports_once()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("lobby", () => new GameObject("lobby root").AddComponent<Marker>());
        int loaded = 0, completed = 0;
        SceneManager.SceneLoaded += _ => loaded++;

        var op = SceneManager.LoadSceneAsync("lobby");
        op.Completed += _ => completed++;
        var progress = new List<float> { op.Progress };
        // The cap of 100 entries ends the loop if a load never finishes, so the asserts below fail
        // instead of the test hanging.
        while (!op.IsDone && progress.Count < 100)
        {
            Assert.Equal("", SceneManager.ActiveScene.Name);
            host.Step();
            progress.Add(op.Progress);
        }
        // Frames after the end, so that an event raised a second time would show in the counts.
        host.Step(3);

        Assert.True(progress.Count > 2, "the load took a single frame");
        // Sorted and without duplicates together mean that progress rose in each frame, never
        // standing still.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(progress.Count, progress.Distinct().Count());
        Assert.All(progress[..^1], p => Assert.True(p < 1));
        Assert.Equal(1f, progress[^1]);
        Assert.Equal("lobby", SceneManager.ActiveScene.Name);
        Assert.Equal(1, loaded);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Loading_destroys_the_old_scene_keeps_survivors_and_finds_the_new_scene_objects()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("game", () => new GameObject("game root").AddComponent<Marker>());
        var old = new GameObject("old").AddComponent<Probe>();
        var oldChild = new GameObject("old child", old.Transform).AddComponent<Probe>();
        var keeperRoot = new GameObject("keeper");
        var keeper = new GameObject("keeper child", keeperRoot.Transform).AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(keeper.GameObject); // keeps its whole tree, from the root
        host.Step();

        var op = SceneManager.LoadSceneAsync("game");
        host.StepUntil(() => op.IsDone);
        host.Step();

        Assert.Equal("OnDestroy", old.Calls[^1]);
        Assert.Equal("OnDestroy", oldChild.Calls[^1]);
        Assert.True(keeper.IsAlive);
        // More updates than the load has frames shows that the survivor kept running through the
        // swap, not just that it stayed alive.
        Assert.True(keeper.Count("Update") > SceneManager.LoadFrames);
        Assert.Equal("game root", Component.FindObjectOfType<Marker>()?.Name);
        Assert.DoesNotContain("old", SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
        // The keeper is missing from this list: survivors are not counted among the active scene's
        // roots.
        Assert.Equal(["game root"], SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_done_at_once_leaving_the_current_scene()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var current = new GameObject("current");

        var op = SceneManager.LoadSceneAsync("nowhere");
        // Long enough for a registered scene to have replaced the current one, so "current" being
        // alive shows that nothing was swapped.
        host.Step(SceneManager.LoadFrames + 1);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(current.IsAlive);
        Assert.True(log.Has(LogLevel.Error, "nowhere"));
    }

    [Fact]
    public void A_load_held_back_waits_below_done_until_activation_is_allowed()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("next", () => { });
        var op = SceneManager.LoadSceneAsync("next");
        op.AllowSceneActivation = false;

        // Three times the usual length shows that the load is waiting and not merely slow. Once
        // activation is allowed, a single step is enough to swap the scene.
        host.Step(SceneManager.LoadFrames * 3);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_load_replaced_by_a_newer_one_ends_when_the_newer_scene_is_in_place()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("first", () => { });
        SceneManager.Register("second", () => { });
        int loaded = 0;
        SceneManager.SceneLoaded += _ => loaded++;

        var first = SceneManager.LoadSceneAsync("first");
        host.Step();
        // Arrives while the first load is part way. The first operation still becomes done, so
        // code waiting on it is not stuck, but SceneLoaded is raised for the second scene alone.
        var second = SceneManager.LoadSceneAsync("second");
        host.StepUntil(() => second.IsDone);

        Assert.True(first.IsDone);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_logged_and_the_load_still_finishes()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        SceneManager.Register("broken", () => throw new InvalidOperationException("no content"));

        var op = SceneManager.LoadSceneAsync("broken");
        // The builder's exception must not escape the step. The scene becomes active under its
        // name even though its builder failed.
        host.StepUntil(() => op.IsDone);

        Assert.Equal("broken", SceneManager.ActiveScene.Name);
        Assert.True(log.Has(LogLevel.Error, "no content"));
    }
}

public class SceneListenerTests
{
    [Fact]
    public void A_throwing_load_listener_is_logged_and_the_game_goes_on()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        SceneManager.Register("next", () => { });
        SceneManager.SceneLoaded += _ => throw new InvalidOperationException("listener broke");
        var op = SceneManager.LoadSceneAsync("next");
        op.Completed += _ => throw new InvalidOperationException("listener broke");
        var probe = new GameObject("keeper").AddComponent<Probe>();
        GameObject.DontDestroyOnLoad(probe.GameObject);

        host.StepUntil(() => op.IsDone);
        host.Step();

        // Both listeners throw the same text, so a count of two means one log line for each.
        Assert.Equal(2, log.CountOf(LogLevel.Error, "listener broke"));
        // The load takes LoadFrames steps and one more follows, so the probe missed no update in
        // the frame where the listeners threw.
        Assert.Equal(SceneManager.LoadFrames + 1, probe.Count("Update"));
    }
}

public class TeardownTests
{
    /// <summary>Makes a survivor of its own while it goes away, as a singleton looked up on the way out does.</summary>
    private sealed class MakesSurvivorOnDisable : Component
    {
        /// <summary>
        /// Static so that the test can still reach the late object after the world and its maker
        /// are gone.
        /// </summary>
        public static Owner? Late;

        protected override void OnDisable()
        {
            var late = new GameObject("late survivor");
            Late = late.AddComponent<Owner>();
            GameObject.DontDestroyOnLoad(late);
        }
    }

    [Fact]
    public void Objects_made_while_the_world_is_torn_down_do_not_outlive_it()
    {
        using (new Zentrova.Engine.Headless.HeadlessHost())
        {
            var go = new GameObject("leaving");
            GameObject.DontDestroyOnLoad(go);
            // No frame is stepped: leaving the block starts the teardown, which disables this
            // component and so adds another survivor in the middle of the clean-up. The teardown
            // must also catch objects that appear while it runs.
            go.AddComponent<MakesSurvivorOnDisable>();
        }

        // Still alive, it would go on hearing events of a world that has ended.
        Assert.NotNull(MakesSurvivorOnDisable.Late);
        Assert.False(MakesSurvivorOnDisable.Late!.IsAlive);
    }
}
