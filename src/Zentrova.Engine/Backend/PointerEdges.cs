namespace Zentrova.Engine.Backend;

/// <summary>
/// The primary button's presses and releases as the window system reports them, in order, between two polls.
/// A tap that goes down and up within one frame is lost to a once-a-frame look at the button's state; here it
/// becomes a frame with both a press and a release, which the UI treats as a click.
/// </summary>
public sealed class PointerEdges
{
    private readonly Queue<bool> _events = new();
    private bool _held;

    /// <summary>Whether the window system reports edges at all; when not, the button's state is read instead.</summary>
    public bool Active { get; set; }

    public void Report(bool down) => _events.Enqueue(down);

    /// <summary>
    /// Puts at most one press and its release into the frame. A release followed by a new press waits for the
    /// next frame, so the UI never sees the new press before the old release.
    /// </summary>
    public void Apply(InputFrame frame)
    {
        if (_events.Count > 0 && !_events.Peek() && !_held) _events.Dequeue(); // a release of a press before we listened
        if (_events.Count > 0)
        {
            if (_events.Dequeue())
            {
                frame.PointerPressed = true;
                _held = true;
                if (_events.Count > 0 && !_events.Peek())
                {
                    _events.Dequeue();
                    frame.PointerReleased = true;
                    _held = false;
                }
            }
            else
            {
                frame.PointerReleased = true;
                _held = false;
            }
        }
        frame.PointerHeld = _held;
    }
}
