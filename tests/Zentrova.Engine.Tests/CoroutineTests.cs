/*
 * Checks when coroutines start, resume and stop, by stepping a HeadlessHost frame by frame and
 * reading the strings each sequence logs. An Owner or Probe component starts the sequences,
 * because a coroutine belongs to a component and depends on its state. Steps is the
 * general-purpose sequence: it logs around each wait it is given, so a log shows exactly how far
 * it got. WaitSeconds logs only on completion, for the timing tests. StartCoroutine runs a
 * sequence up to its first yield at once, and later parts run inside Step.
 */
using System.Collections;
using Zentrova.Engine.Headless;

namespace Zentrova.Engine.Tests;

public class CoroutineTests
{
    /// <summary>
    /// Yields the given waits in order, logging "begin", "after 0", "after 1" and so on, then
    /// "end". As an iterator it runs nothing when called; even "begin" waits until the engine first
    /// advances it. A single null wait must be passed as (object?)null, since a bare null would
    /// become the array itself and fail on Length.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("begin");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"after {i}");
        }
        log.Add("end");
    }

    private static IEnumerator WaitSeconds(List<string> log, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        log.Add("done");
    }

    /// <summary>
    /// The 750-frame row would reveal rounding drift that builds up over a long wait. In the last
    /// row the wait is shorter than one frame, so it ends on the first: frames - 1 is 0 there, and
    /// the empty log is checked before any time passes.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1f / 30, 30)]
    [InlineData(0.5, 0.1f, 5)]
    [InlineData(25.0, 1f / 30, 750)]
    [InlineData(0.05, 0.1f, 1)]
    public void Wait_for_seconds_ends_on_the_frame_the_clock_reaches_the_time(double seconds, float frameSeconds, int frames)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds);
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartCoroutine(WaitSeconds(log, (float)seconds));

        host.Step(frames - 1);
        Assert.Empty(log);

        host.Step();
        Assert.Equal(["done"], log);
    }

    /// <summary>
    /// One wait object serves both pauses. At 0.25 seconds a frame, the first takes four frames and
    /// the second three, so "second" is due on frame seven. Counting the second pause from the
    /// start of the first would release it too early.
    /// </summary>
    [Fact]
    public void A_reused_wait_counts_each_pause_from_the_moment_it_is_yielded()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        var pause = new ReusableWait();
        IEnumerator TwoPauses()
        {
            yield return pause.For(1f);
            log.Add("first");
            yield return pause.For(0.75f);
            log.Add("second");
        }
        owner.StartCoroutine(TwoPauses());

        host.Step(3);
        Assert.Empty(log);
        host.Step();
        Assert.Equal(["first"], log);
        host.Step(2);
        Assert.Equal(["first"], log);
        host.Step();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();

        var co = owner.StartCoroutine(Steps(log, null, null));
        // No frame has run yet, so "begin" must come from StartCoroutine itself.
        Assert.Equal(["begin"], log);

        host.Step();
        Assert.Equal(["begin", "after 0"], log);
        host.Step();
        Assert.Equal(["begin", "after 0", "after 1", "end"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void A_sequence_started_inside_a_frame_waits_for_the_next_frame_after_yielding_null()
    {
        using var host = new HeadlessHost();
        var probe = new GameObject("owner").AddComponent<Probe>();
        var log = new List<string>();
        // Start runs during the first Step, so the sequence begins in the middle of a frame. Its
        // null must carry it to the next Step and not let it resume later in the same one.
        probe.WhenStart = () => probe.StartCoroutine(Steps(log, (object?)null));

        host.Step();
        Assert.Equal(["begin"], log);

        host.Step();
        Assert.Equal(["begin", "after 0", "end"], log);
    }

    [Fact]
    public void Wait_until_resumes_on_the_first_frame_the_condition_holds()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        bool ready = false;
        owner.StartCoroutine(Steps(log, new WaitUntil(() => ready)));

        host.Step(5);
        Assert.Equal(["begin"], log);

        // The flag changes between frames, and the sequence notices only when the next Step
        // evaluates the condition again.
        ready = true;
        host.Step();
        Assert.Equal(["begin", "after 0", "end"], log);
    }

    /// <summary>
    /// Covers both ways to nest: yielding a bare IEnumerator, and yielding the Coroutine returned
    /// by StartCoroutine. In each case the parent must not go on until the inner sequence has
    /// logged its end.
    /// </summary>
    [Fact]
    public void Nested_sequences_run_inside_their_parent_in_order()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();

        IEnumerator Inner(string name)
        {
            log.Add($"{name} start");
            yield return null;
            log.Add($"{name} end");
        }
        IEnumerator Outer()
        {
            yield return Inner("nested");
            log.Add("between");
            yield return owner.StartCoroutine(Inner("child"));
            log.Add("outer end");
        }

        owner.StartCoroutine(Outer());
        host.Step(4);

        Assert.Equal(["nested start", "nested end", "between", "child start", "child end", "outer end"], log);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_scene_load()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("next", () => new GameObject("in next"));
        var owner = new GameObject("keeper").AddComponent<Owner>();
        // Loading "next" replaces the active scene. Without this the owner would go with the old
        // scene, and its coroutine would stop before it could record the name.
        GameObject.DontDestroyOnLoad(owner.GameObject);
        string? sceneSeen = null;

        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("next");
            // Reading the name right after the yield shows that the new scene is already active
            // when the waiting sequence resumes.
            sceneSeen = SceneManager.ActiveScene.Name;
        }
        owner.StartCoroutine(Load());

        host.Step(SceneManager.LoadFrames - 1);
        Assert.Null(sceneSeen);
        host.Step();
        Assert.Equal("next", sceneSeen);
    }

    [Fact]
    public void Stop_coroutine_ends_one_sequence_and_leaves_the_others()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var stopped = new List<string>();
        var kept = new List<string>();
        var co = owner.StartCoroutine(Steps(stopped, null, null));
        owner.StartCoroutine(Steps(kept, null, null));

        owner.StopCoroutine(co);
        // Stopping null must be accepted without throwing and without touching the sequence that
        // is still running.
        owner.StopCoroutine(null);
        host.Step(3);

        Assert.False(co.IsRunning);
        Assert.Equal(["begin"], stopped);
        Assert.Equal("end", kept[^1]);
    }

    [Fact]
    public void A_sequence_can_stop_itself()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        var log = new List<string>();
        Coroutine? self = null;
        IEnumerator Run()
        {
            // This yield is needed so that self is assigned: the body runs up to here inside
            // StartCoroutine, before its return value is stored. Stopping on the first pass would
            // pass null.
            yield return null;
            owner.StopCoroutine(self);
            // A stop from inside cannot interrupt code already running, so this line is still
            // logged. The stop takes effect at the next yield, and "never" is not reached.
            log.Add("after stop");
            yield return null;
            log.Add("never");
        }
        self = owner.StartCoroutine(Run());

        host.Step(3);

        Assert.Equal(["after stop"], log);
        Assert.False(self.IsRunning);
    }

    /// <summary>
    /// The ways an owner can end its sequences: a direct call, disabling the component,
    /// deactivating its object or a parent, or destroying the object or the component.
    /// </summary>
    public enum Ending { StopAll, DisableComponent, DeactivateObject, DeactivateParent, DestroyObject, DestroyComponent }

    [Theory]
    [InlineData(Ending.StopAll)]
    [InlineData(Ending.DisableComponent)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DeactivateParent)]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyComponent)]
    public void Every_sequence_of_an_owner_stops_when_the_owner_stops_them_or_goes_away(Ending ending)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var owner = new GameObject("owner", parent.Transform).AddComponent<Owner>();
        var a = new List<string>();
        var b = new List<string>();
        // After the one Step below, this sequence has passed its null and is inside the timed
        // wait. The ten frames that follow the ending last longer than 0.1 seconds, so a sequence
        // left alive would log "after 1".
        var first = owner.StartCoroutine(Steps(a, null, new WaitForSeconds(0.1f), null));
        // The condition never holds, so this sequence can end only by being stopped.
        var second = owner.StartCoroutine(Steps(b, new WaitUntil(() => false)));
        host.Step();

        switch (ending)
        {
            case Ending.StopAll: owner.StopAllCoroutines(); break;
            case Ending.DisableComponent: owner.Enabled = false; break;
            case Ending.DeactivateObject: owner.GameObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DestroyObject: GameObject.Destroy(owner.GameObject); break;
            case Ending.DestroyComponent: GameObject.Destroy(owner); break;
        }
        host.Step(10);
        // Bringing a surviving owner back shows that its sequences were ended and not merely
        // paused, unlike an Animator's tween. The IsAlive guard skips the two destroyed cases,
        // where there is nothing left to switch on.
        if (owner.IsAlive) { parent.SetActive(true); owner.GameObject.SetActive(true); owner.Enabled = true; }
        host.Step(10);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.Equal(["begin", "after 0"], a);
        Assert.Equal(["begin"], b);
    }

    [Fact]
    public void A_sequence_on_an_inactive_component_does_not_start_and_says_so()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        owner.Enabled = false;
        var steps = new List<string>();

        var co = owner.StartCoroutine(Steps(steps, (object?)null));
        host.Step();

        Assert.False(co.IsRunning);
        // Not even "begin" is logged, so the sequence was refused before its first step, yet a
        // Coroutine is still returned for the caller to query.
        Assert.Empty(steps);
        Assert.True(log.Has(LogLevel.Warning, "inactive"));
    }

    [Fact]
    public void A_failing_sequence_is_logged_and_ends_without_stopping_others()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var owner = new GameObject("owner").AddComponent<Owner>();
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var kept = new List<string>();
        var failing = owner.StartCoroutine(Failing());
        // Started after the failing one, so it also shows that an exception does not cut short the
        // work on the remaining sequences.
        owner.StartCoroutine(Steps(kept, null, null));

        host.Step(3);

        Assert.False(failing.IsRunning);
        Assert.Equal("end", kept[^1]);
        Assert.True(log.Has(LogLevel.Error, "bad step"));
    }
}
