/*
 * Provides the shared helpers for the engine tests: components to attach, a log recorder, builders
 * for simple canvases, and simulated clicks. Ui's builders all go through Box, so every widget is
 * placed the same way and CenterOf can find its middle on screen. HostExtensions turns that point
 * into pointer input and steps the host so the click is handled. LogCapture hooks into the static
 * Log, so it must be disposed when its test ends.
 */
using Zentrova.Engine.Headless;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests;

/// <summary>Records every lifecycle hook it receives, in order, and can run a test's code inside a hook.</summary>
internal sealed class Probe : Component
{
    public List<string> Calls { get; } = new();
    public Action? WhenStart { get; set; }
    public Action? WhenUpdate { get; set; }

    public int Count(string hook) => Calls.Count(c => c == hook);

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    /// <summary>
    /// The hook is recorded before the test's code runs, so that code already sees "Start" in
    /// Calls, and the record stays even if the code throws.
    /// </summary>
    protected override void Start() { Calls.Add("Start"); WhenStart?.Invoke(); }
    protected override void Update() { Calls.Add("Update"); WhenUpdate?.Invoke(); }
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
}

/// <summary>
/// Fails on every Update with a fixed message, for tests of how the engine copes with a component
/// that throws.
/// </summary>
internal sealed class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("broken screen");
}

/// <summary>A component with no behaviour of its own, to own timed sequences.</summary>
internal sealed class Owner : Component { }

/// <summary>Collects what the engine logs while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _entries = new();

    /// <summary>
    /// Silences the console and subscribes to the static event, so messages logged before
    /// construction are not captured.
    /// </summary>
    public LogCapture()
    {
        Log.WriteToConsole = false;
        Log.Written += OnWritten;
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while OnWritten adds more
    /// messages.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Entries { get { lock (_entries) return _entries.ToList(); } }

    /// <summary>
    /// Matches a case-sensitive part of the message at exactly this level; an Error does not count
    /// as a Warning.
    /// </summary>
    public int CountOf(LogLevel level, string contains) =>
        Entries.Count(e => e.Level == level && e.Message.Contains(contains, StringComparison.Ordinal));

    public bool Has(LogLevel level, string contains) => CountOf(level, contains) > 0;

    private void OnWritten(LogLevel level, string message) { lock (_entries) _entries.Add((level, message)); }

    /// <summary>
    /// Without unsubscribing, the static event would keep this object alive and feed it messages
    /// from later tests. Console output is set to true whatever it was before, so captures should
    /// not overlap.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.WriteToConsole = true;
    }
}

/// <summary>Builds small canvases of widgets positioned from the canvas's top-left corner, in reference units.</summary>
internal static class Ui
{
    public static RectTransform Canvas(int sortingOrder = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go.Transform;
    }

    /// <summary>
    /// Gives the object its size and its offset from the parent. With x 100, y 100, w 200 and h
    /// 100, the centre is 200, 150 where canvas units equal screen pixels.
    /// </summary>
    public static GameObject Box(RectTransform parent, float x, float y, float w, float h, string name = "Box")
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return go;
    }

    public static Image Panel(RectTransform parent, float x, float y, float w, float h, string name = "Panel") =>
        Box(parent, x, y, w, h, name).AddComponent<Image>();

    public static Button Button(RectTransform parent, float x, float y, float w, float h, string name = "Button")
    {
        var go = Box(parent, x, y, w, h, name);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    public static Label Label(RectTransform parent, string text, float x = 0, float y = 0, float w = 400, float h = 60, string name = "Label")
    {
        var label = Box(parent, x, y, w, h, name).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Uses the screen rectangle, not the canvas position, because pointer input is given in screen
    /// coordinates.
    /// </summary>
    public static Vector2 CenterOf(Component c) => c.Transform.ScreenRect.Center;
}

internal static class HostExtensions
{
    /// <summary>Presses and releases the pointer at a screen point through the simulated input.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 at)
    {
        // Press and release are both queued before any frame runs, so the two frames stepped
        // afterwards must handle the whole click.
        host.Backend.HeadlessInput.PointerDown(at);
        host.Backend.HeadlessInput.PointerUp(at);
        host.Step(2);
    }

    /// <summary>
    /// The centre is worked out at the moment of the call, so a widget that is still moving may
    /// have left that point when the input is handled.
    /// </summary>
    public static void Click(this HeadlessHost host, Component target) => host.ClickAt(Ui.CenterOf(target));

    public static HeadlessInput Input(this HeadlessHost host) => host.Backend.HeadlessInput;
}
