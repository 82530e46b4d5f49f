using Zentrova.Engine.Animation;
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

/// <summary>A window that keeps its last picture is drawn only on frames whose picture changed.</summary>
public class FrameSkippingTests
{
    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("a tween", 30)]           // one second at 30 frames a second: every frame moves
    [InlineData("a blinking caret", 5)]   // it appears, then turns every 15 frames
    [InlineData("a press on a button", 1)] // the pressed tint
    [InlineData("a resize", 1)]
    public void Only_frames_that_change_the_picture_are_drawn(string change, int drawn)
    {
        using var host = new HeadlessHost();
        host.Backend.HeadlessWindow.KeepsLastFrame = true;
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, 100, 100, 200, 100);
        var field = new GameObject("field", canvas).AddComponent<InputField>();
        field.TextComponent = field.GameObject.AddComponent<Label>();
        host.Step();
        int before = host.Backend.HeadlessWindow.FramesDrawn;

        switch (change)
        {
            case "a tween":
                var animator = button.GameObject.AddComponent<Animator>();
                animator.BindTrigger("move", () => new Tween(1, t => button.Transform.AnchoredPosition = new Vector2(t * 100, 0), Ease.Linear));
                animator.SetTrigger("move");
                break;
            case "a blinking caret": field.Focus(); break;
            case "a press on a button": host.Backend.HeadlessInput.PointerDown(new Vector2(200, 150)); break;
            case "a resize": host.Backend.HeadlessWindow.Width = 1920; break;
        }
        host.Step(60);

        Assert.Equal(drawn, host.Backend.HeadlessWindow.FramesDrawn - before);
    }
}
