/*
 * Checks that the engine's frame loop allocates no managed memory once a screen has settled, first
 * with nothing playing and then with a tween running. Both tests create the headless host, build
 * the same screen on it, step through a warm-up, then compare the thread's allocation counter
 * before and after ten more steps. Anything built or triggered between the two readings would be
 * counted.
 */
using Zentrova.Engine.Animation;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

public class SteadyFrameTests
{
    private static void BuildScreen()
    {
        var canvas = Ui.Canvas();
        var background = new GameObject("background", canvas).AddComponent<Image>();
        background.Transform.Stretch();
        background.Sprite = Sprite.FromPainter("sky", new Vector2(64, 64), static (r, d, t) => r.FillRect(d, t));
        var column = Ui.Box(canvas, 100, 100, 500, 0, "column");
        column.AddComponent<VerticalLayoutGroup>().FitHeight = true;
        for (int i = 0; i < 3; i++)
        {
            var label = Ui.Label(column.Transform, $"<color=#ff0000>שאלה</color> <size=30>{i}</size>", name: $"label {i}");
            label.GameObject.AddComponent<LayoutElement>().PreferredHeight = 40;
        }
        var button = Ui.Button(canvas, 600, 500, 200, 80);
        Ui.Label(button.Transform, "התחל", 0, 0, 200, 80);
        button.GameObject.AddComponent<Animator>();
        button.GameObject.AddComponent<CanvasGroup>();
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost(1920, 1080);
        BuildScreen();
        // One-time costs such as JIT compilation fall in these steps, before the counter is read.
        host.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_frame_with_a_tween_playing_allocates_nothing()
    {
        using var host = new HeadlessHost();
        BuildScreen();
        var button = Component.FindObjectOfType<Button>()!;
        var animator = button.GetComponent<Animator>()!;
        var group = button.GetComponent<CanvasGroup>()!;
        // Alpha is 1 at t = 0 and 0.5 at t = 1. The trigger is bound and fired before the warm-up,
        // so creating the tween is not measured.
        animator.BindTrigger("Pulse", () => new Tween(1, t => group.Alpha = 1 - t * 0.5f) { PingPong = true });
        animator.SetTrigger("Pulse");
        host.Step(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
