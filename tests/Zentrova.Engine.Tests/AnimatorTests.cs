/*
 * Checks how an Animator runs tweens bound to named triggers and booleans, using a HeadlessHost
 * whose clock moves only when Step is called. Each test creates the host first, builds an
 * animator, binds factories that make the tweens, sets a trigger or boolean, then steps a counted
 * number of frames. Results are read from the CanvasGroup's alpha, IsPlaying, and the History list
 * of what was set. Frame length times steps gives elapsed time, so the step counts are part of
 * what is asserted.
 */
using Zentrova.Engine.Animation;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class AnimatorTests
{
    private static (Animator Animator, CanvasGroup Group) Animated()
    {
        var go = new GameObject("panel");
        var group = go.AddComponent<CanvasGroup>();
        // Starting at 0 makes any tween that plays visible as a change, and lets the
        // unbound-trigger test prove that nothing moved.
        group.Alpha = 0;
        return (go.AddComponent<Animator>(), group);
    }

    /// <summary>
    /// The rows come to 9, 5, 15 and 10 frames. Their frame lengths are not exact in floating
    /// point, so an engine that summed them carelessly could end a frame early or late.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 30)]
    [InlineData(0.5f, 0.1f)]
    [InlineData(0.25f, 1f / 60)]
    [InlineData(0.7f, 0.07f)]
    public void A_trigger_plays_its_tween_which_ends_when_its_duration_has_passed_on_the_clock(float duration, float frameSeconds)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds);
        var (animator, group) = Animated();
        animator.BindTrigger("Show", () => Tween.Alpha(group, 0, 1, duration));
        // Rounding, not truncation, is needed: 0.3 / (1/30) may come out just under 9, and a plain
        // cast would then give 8.
        int frames = (int)Math.Round(duration / frameSeconds);

        animator.SetTrigger("Show");
        Assert.True(animator.IsPlaying("Show"));
        host.Step(frames - 1);
        Assert.True(animator.IsPlaying("Show"));
        Assert.InRange(group.Alpha, 0.01f, 1f);
        // InRange includes its upper bound, so this separate check is what excludes a tween that
        // already reached its end value.
        Assert.NotEqual(1f, group.Alpha);

        host.Step();
        Assert.False(animator.IsPlaying("Show"));
        Assert.Equal(1, group.Alpha);
        Assert.Equal(["Show"], animator.History);
    }

    [Fact]
    public void Setting_a_trigger_again_restarts_its_tween()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var (animator, group) = Animated();
        animator.BindTrigger("Show", () => Tween.Alpha(group, 0, 1, 0.5f));
        animator.SetTrigger("Show");
        host.Step(4);

        // The tween lasts five frames and four have passed. Had this call been ignored, the tween
        // would end on the next frame; restarted, it is still playing after four more and ends on
        // the fifth.
        animator.SetTrigger("Show");
        host.Step(4);
        Assert.True(animator.IsPlaying("Show"));

        host.Step();
        Assert.False(animator.IsPlaying("Show"));
        Assert.Equal(["Show", "Show"], animator.History);
    }

    [Fact]
    public void An_unbound_trigger_is_recorded_and_plays_nothing()
    {
        using var host = new HeadlessHost();
        var (animator, group) = Animated();

        animator.SetTrigger("Unknown");
        host.Step(3);

        Assert.False(animator.IsPlaying("Unknown"));
        Assert.Equal(0, group.Alpha);
        Assert.Equal(["Unknown"], animator.History);
    }

    [Fact]
    public void A_boolean_plays_the_tween_of_its_new_value_and_ignores_setting_the_same_value_again()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var (animator, group) = Animated();
        int opened = 0;
        // Only the opening factory counts its calls, so a repeated SetBool that built a second
        // tween would show up even though alpha stays at 1.
        animator.BindBool("Open", () => { opened++; return Tween.Alpha(group, 0, 1, 0.2f); }, () => Tween.Alpha(group, 1, 0, 0.2f));

        animator.SetBool("Open", true);
        host.Step(3);
        Assert.True(animator.GetBool("Open"));
        Assert.Equal(1, group.Alpha);

        animator.SetBool("Open", true);
        animator.SetBool("Open", true);
        host.Step(3);
        Assert.Equal(1, opened);

        animator.SetBool("Open", false);
        host.Step(3);
        Assert.False(animator.GetBool("Open"));
        Assert.Equal(0, group.Alpha);
        Assert.Equal(["Open=True", "Open=False"], animator.History);
    }

    [Fact]
    public void The_first_value_set_on_a_boolean_plays_its_tween()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var (animator, group) = Animated();
        // Halfway is neither tween's end value, so reaching 0 proves the closing tween ran. A
        // first false must therefore not be dropped as an unchanged value.
        group.Alpha = 0.5f;
        animator.BindBool("Open", () => Tween.Alpha(group, 0, 1, 0.2f), () => Tween.Alpha(group, 1, 0, 0.2f));

        animator.SetBool("Open", false);
        host.Step(3);

        Assert.Equal(0, group.Alpha);
        Assert.Equal(["Open=False"], animator.History);
    }

    [Fact]
    public void A_completed_tween_calls_back_once()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var animator = new GameObject("a").AddComponent<Animator>();
        int done = 0;
        animator.BindTrigger("Pop", () => new Tween(0.2f, _ => { }) { OnComplete = () => done++ });

        animator.SetTrigger("Pop");
        // The tween ends on the second frame; the other eight would expose a repeated callback.
        host.Step(10);

        Assert.Equal(1, done);
    }

    [Fact]
    public void A_disabled_animator_holds_its_tween_until_it_is_enabled_again()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var (animator, group) = Animated();
        animator.BindTrigger("Show", () => Tween.Alpha(group, 0, 1, 0.5f));
        animator.SetTrigger("Show");
        host.Step(2);
        float held = group.Alpha;

        animator.Enabled = false;
        host.Step(10);
        Assert.Equal(held, group.Alpha);

        animator.Enabled = true;
        // Two of the five frames ran before the pause, so three finish the tween only if the ten
        // disabled frames counted for nothing.
        host.Step(3);
        Assert.Equal(1, group.Alpha);
    }

    [Fact]
    public void A_tween_that_cannot_be_made_is_logged_and_nothing_plays()
    {
        // Declared before the host, so it is disposed after it and still captures whatever the
        // host logs while closing.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.BindTrigger("Broken", () => throw new InvalidOperationException("no target"));

        animator.SetTrigger("Broken");
        host.Step();

        Assert.False(animator.IsPlaying("Broken"));
        Assert.True(log.Has(LogLevel.Error, "no target"));
    }

    [Fact]
    public void The_history_of_a_long_loop_keeps_its_latest_entries_and_stops_growing()
    {
        using var host = new HeadlessHost();
        var (animator, _) = Animated();
        // The last index is HISTORY_KEPT * 5 + 2, so the expected ending on "red_on" relies on
        // HISTORY_KEPT being even.
        for (int i = 0; i < Animator.HISTORY_KEPT * 5 + 3; i++) animator.SetTrigger(i % 2 == 0 ? "red_on" : "red_off");
        animator.SetBool("alert", true);

        // The range leaves room for trimming in batches: the list may grow to twice the kept size,
        // but never drop below it.
        Assert.InRange(animator.History.Count, Animator.HISTORY_KEPT, Animator.HISTORY_KEPT * 2);
        Assert.Equal(["red_on", "red_off", "red_on", "alert=True"], animator.History.TakeLast(4));
    }
}
