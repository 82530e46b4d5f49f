using Zentrova.Engine.Backend;
using Zentrova.Engine.Headless;

namespace Zentrova.Engine.Tests;

public class PointerEdgesTests
{
    // Each frame: the edges the window system reported before it ("d" down, "u" up), then what the frame shows.
    [Theory]
    [InlineData("du", "PR")]            // a tap within one frame: pressed and released on the same frame
    [InlineData("d,,u", "PH,H,R")]      // a press held over frames
    [InlineData("d,ud", "PH,R,PH")]     // a release and a new press in one frame: the new press waits a frame
    [InlineData("dudu,", "PR,PR")]      // two taps in one frame: one click a frame
    [InlineData("u,d", "-,PH")]         // a release whose press came before anyone listened is dropped
    [InlineData(",", "-,-")]
    public void Edges_become_frames_with_at_most_one_press_and_its_release(string reported, string shown)
    {
        var edges = new PointerEdges { Active = true };
        var frames = new List<string>();
        var batches = reported.Split(',').ToList();
        while (frames.Count < shown.Split(',').Length)
        {
            if (frames.Count < batches.Count) foreach (var c in batches[frames.Count]) edges.Report(c == 'd');
            var frame = new InputFrame();
            edges.Apply(frame);
            var text = (frame.PointerPressed ? "P" : "") + (frame.PointerReleased ? "R" : "") + (frame.PointerHeld ? "H" : "");
            frames.Add(text == "" ? "-" : text);
        }
        Assert.Equal(shown, string.Join(",", frames));
    }

    [Fact]
    public void A_tap_reported_within_one_frame_clicks_a_button()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var button = Ui.Button(canvas, 100, 100, 200, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();
        var edges = new PointerEdges { Active = true };
        edges.Report(true);
        edges.Report(false);

        host.Backend.HeadlessInput.Enqueue(f => { f.PointerPosition = new Vector2(200, 150); edges.Apply(f); });
        host.Step();

        Assert.Equal(1, clicks);
    }
}
