/*
 * Checks that named expressions replace one another on a track, and that a finished Tween object
 * can be used again. Both tests step 0.1-second frames and count callbacks to tell which tweens
 * really started or completed.
 */
using Zentrova.Engine.Animation;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class ExpressionPlayerTests
{
    [Fact]
    public void An_expression_plays_once_on_its_track_and_a_new_one_replaces_it()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var face = new GameObject("face").AddComponent<ExpressionPlayer>();
        var played = new List<string>();
        face.Register("happy", () => new Tween(0.5f, _ => { }) { OnComplete = () => played.Add("happy") });
        face.Register("sad", () => new Tween(0.5f, _ => { }) { OnComplete = () => played.Add("sad") });

        face.SetAnimation(0, "happy");
        host.Step(2);
        face.SetAnimation(0, "sad");
        // An unregistered name goes into the history but leaves "sad" playing. "happy" was
        // replaced after two of its five frames, so its OnComplete must never run.
        face.SetAnimation(0, "unknown");
        Assert.Equal("sad", face.Current());
        host.Step(10);

        Assert.Equal(["sad"], played);
        Assert.Null(face.Current());
        Assert.Equal(["happy", "sad", "unknown"], face.History);
    }

    [Fact]
    public void A_restarted_tween_plays_again_from_its_start_and_reads_its_start_afresh()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var go = new GameObject("tile");
        var image = go.AddComponent<Image>();
        image.Color = Color.White;
        var animator = go.AddComponent<Animator>();
        int starts = 0;
        Tween? kept = null;
        // The factory makes the tween once and afterwards returns the same object through Restart,
        // so the second trigger exercises reuse and not a fresh tween.
        animator.BindTrigger("lit", () => kept = kept == null
            ? new Tween(0.2f, v => image.Color = Color.Lerp(Color.White, Color.Black, v)) { OnStart = () => starts++ }
            : kept.Restart());

        animator.SetTrigger("lit");
        host.Step(5);
        Assert.Equal(Color.Black, image.Color);
        animator.SetTrigger("lit");
        // One of the tween's two frames has passed, so the colour must lie strictly between white
        // and black; a tween not rewound would still be black.
        host.Step();

        Assert.Equal(2, starts);
        Assert.True(animator.IsPlaying("lit"));
        Assert.InRange(image.Color.R, 0.01f, 0.99f);
    }
}
