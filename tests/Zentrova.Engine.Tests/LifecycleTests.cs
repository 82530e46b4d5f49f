/*
 * Pins down when component hooks run and in which order. Tests attach Probe components, which list
 * the hooks they receive in Calls and can run a callback during Start or Update. Creating,
 * enabling and destroying objects takes effect at once, while Start and Update wait for host.Step.
 * Comparing the whole Calls list therefore checks both the order and the absence of extra hooks.
 */
using Zentrova.Engine.Headless;

namespace Zentrova.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_awake_enable_at_once_then_start_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        // Both hooks have run by the time AddComponent returns, before any frame.
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);

        host.Step(3);
        Assert.Equal(1, probe.Count("Start"));
        // One frame and then three more give four updates, but Start stays at one.
        Assert.Equal(4, probe.Count("Update"));
    }

    [Fact]
    public void A_component_added_during_an_update_starts_before_its_own_first_update()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var spawner = go.AddComponent<Probe>();
        Probe? spawned = null;
        // The ??= limits the callback to one spawn, however many frames run.
        spawner.WhenUpdate = () => spawned ??= new GameObject("b").AddComponent<Probe>();

        host.Step();
        Assert.NotNull(spawned);
        // The spawned component gets neither Start nor Update in the frame that created it. Both
        // come in the next frame, in that order.
        Assert.Equal(["Awake", "OnEnable"], spawned.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], spawned.Calls);
    }

    [Fact]
    public void A_component_switched_off_and_on_within_a_frame_still_starts_before_it_updates()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<Probe>();
        var second = new GameObject("second").AddComponent<Probe>();
        // The first component switches the second off during the start phase and on again during
        // the update phase of the same frame, so the second could reach its update without having
        // started.
        first.WhenStart = () => second.Enabled = false;
        first.WhenUpdate = () => second.Enabled = true;

        host.Step();

        // Update must directly follow Start within this single frame. If neither had run, IndexOf
        // would give -1 for both and the check would compare 0 with -1, so it cannot pass by
        // accident.
        Assert.Equal(second.Calls.IndexOf("Start") + 1, second.Calls.IndexOf("Update"));
        Assert.Equal(1, second.Count("Start"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_every_component_below_it_once()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var grandchild = new GameObject("grandchild", child.Transform);
        var probes = new[] { parent.AddComponent<Probe>(), child.AddComponent<Probe>(), grandchild.AddComponent<Probe>() };
        host.Step();

        parent.SetActive(false);
        parent.SetActive(false);
        child.SetActive(false); // already inactive in the hierarchy: no second transition
        host.Step(2);

        foreach (var p in probes)
        {
            Assert.Equal(1, p.Count("OnDisable"));
            // The one update comes from the frame before the deactivation, and the two later
            // frames add none.
            Assert.Equal(1, p.Count("Update"));
            Assert.False(p.IsActiveAndEnabled);
        }
    }

    [Fact]
    public void Reactivating_a_parent_enables_children_again_without_a_second_awake_or_start_and_leaves_inactive_children_off()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var shown = new GameObject("shown", parent.Transform).AddComponent<Probe>();
        var hiddenObject = new GameObject("hidden", parent.Transform);
        var hidden = hiddenObject.AddComponent<Probe>();
        host.Step();
        // This child is switched off by its own flag before the parent is. Switching the parent on
        // again must respect that flag, so its list ends at OnDisable.
        hiddenObject.SetActive(false);
        parent.SetActive(false);

        parent.SetActive(true);
        host.Step();

        // The second OnEnable is followed directly by Update: Awake and Start belong to a
        // component's first activation.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], shown.Calls);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable"], hidden.Calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates_and_enabling_it_resumes_them_without_a_new_start()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        host.Step();

        probe.Enabled = false;
        // Setting the same value again is not a transition, so OnDisable is counted once.
        probe.Enabled = false;
        host.Step(2);
        Assert.Equal(1, probe.Count("OnDisable"));
        Assert.Equal(1, probe.Count("Update"));

        probe.Enabled = true;
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable", "Update"], probe.Calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        probe.Enabled = false;
        host.Step(2);
        // Frames that pass while the component is off do not use up its Start. It stays pending
        // until the component is enabled and a frame runs.
        Assert.Equal(0, probe.Count("Start"));

        probe.Enabled = true;
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Destroy_runs_disable_then_destroy_once_and_the_object_stops_updating()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        var child = new GameObject("child", go.Transform).AddComponent<Probe>();
        host.Step();

        GameObject.Destroy(go);
        // Destroying the object a second time must not repeat the hooks.
        GameObject.Destroy(go);
        host.Step();

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], probe.Calls);
        // The child was not destroyed by name, but it gets the same OnDisable and OnDestroy as its
        // parent.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnDestroy"], child.Calls);
        Assert.True(go.IsDestroyed);
        Assert.False(probe.IsAlive);
        Assert.DoesNotContain(go, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_disabled_component_runs_only_its_destroy_hook()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        probe.Enabled = false;

        GameObject.Destroy(probe);

        // OnDisable appears once, from switching the component off, and destruction does not
        // repeat it. No frame has run, so Destroy acts immediately.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], probe.Calls);
        // Destroying a component leaves its object in place, which can still be asked for
        // components.
        Assert.Null(probe.GameObject.GetComponent<Probe>());
    }

    [Fact]
    public void A_component_destroyed_earlier_in_the_frame_does_not_update()
    {
        using var host = new HeadlessHost();
        var killer = new GameObject("killer").AddComponent<Probe>();
        var victim = new GameObject("victim").AddComponent<Probe>();
        host.Step();
        // The killer was made first and so updates before the victim. The victim's single update
        // therefore dates from the previous frame.
        killer.WhenUpdate = () => GameObject.Destroy(victim.GameObject);

        host.Step();

        Assert.Equal(1, victim.Count("Update"));
        Assert.Equal("OnDestroy", victim.Calls[^1]);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_awakes_only_when_the_object_activates()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var go = new GameObject("child", parent.Transform);
        var probe = go.AddComponent<Probe>();
        var disabled = go.AddComponent<Probe>();
        // Switched off while the object is still inactive. This component later gets Awake but no
        // OnEnable or Start, which shows that Awake depends on the object's state and not on the
        // component's own flag.
        disabled.Enabled = false;
        host.Step();
        Assert.Empty(probe.Calls);
        Assert.Empty(disabled.Calls);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        Assert.Equal(["Awake"], disabled.Calls);

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);
        Assert.Equal(["Awake"], disabled.Calls);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        using var host = new HeadlessHost();
        var hiddenParent = new GameObject("hidden");
        hiddenParent.SetActive(false);
        var probe = new GameObject("a").AddComponent<Probe>();

        // Changing parents alters whether the object is active in the hierarchy, so OnDisable runs
        // although nothing called SetActive on the object. The later frame brings no Start.
        probe.Transform.SetParent(hiddenParent.Transform);
        host.Step();

        Assert.Equal(["Awake", "OnEnable", "OnDisable"], probe.Calls);
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_other_components_keep_running()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var before = new GameObject("before").AddComponent<Probe>();
        // Placed between the two probes, so that the one after it shows the frame went on past the
        // exception.
        new GameObject("broken").AddComponent<Thrower>();
        var after = new GameObject("after").AddComponent<Probe>();

        host.Step(3);

        Assert.Equal(3, before.Count("Update"));
        Assert.Equal(3, after.Count("Update"));
        // One error per frame means that the throwing component is still being updated and was not
        // switched off after its first failure.
        Assert.Equal(3, log.CountOf(LogLevel.Error, "broken screen"));
    }

    [Fact]
    public void Find_object_of_type_sees_only_live_enabled_components()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("a").AddComponent<Probe>();
        Assert.Same(probe, Component.FindObjectOfType<Probe>());

        probe.Enabled = false;
        Assert.Null(Component.FindObjectOfType<Probe>());

        probe.Enabled = true;
        GameObject.Destroy(probe.GameObject);
        // A disabled component can be found again once it is enabled, but a destroyed one is gone
        // from the search straight away.
        Assert.Null(Component.FindObjectOfType<Probe>());
    }
}
