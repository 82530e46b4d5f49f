/*
 * Builds a debug overlay in code and keeps it up to date while the game runs. Create makes the
 * canvas, adds this component to it, builds the buttons and panels and hooks their clicks to the
 * Toggle and log methods. From then on Update calls Refresh each frame, which copies the _display
 * and _log flags onto the panels and refills the ones that are open. Memory is the exception: a
 * coroutine started in Start samples it into _ram, and StatusText reads it from there. The log
 * list in Globals.General.LOG is shared, so it is read and cleared here only under a lock on the
 * list itself.
 */
using System.Collections;
using System.Text;
using Zentrova.Engine;
using Zentrova.Engine.UI;

namespace Zentrova.Game;

/// <summary>
/// The overlay of the non-live build: screen, memory and connection status, and the debug log.
/// Its texts are rebuilt only when what they show changes, so a steady frame costs nothing.
/// </summary>
public sealed class Debug_UI : Component
{
    /// <summary>
    /// Limits only what the panel shows: with 450 entries the loop in RefreshLog covers indexes 449
    /// down to 150. CopyToClipboard ignores this limit and copies the whole list.
    /// </summary>
    public const int MAX_SHOWN_LOG_LINES = 300;

    /// <summary>
    /// Seconds between two memory samples; PollMemory raises anything below 0.1 to 0.1.
    /// </summary>
    public float _pollInterval = 1;
    /// <summary>
    /// Managed heap size in bytes, as of the last sample; StatusText divides it down to whole
    /// megabytes.
    /// </summary>
    internal long _ram;
    /// <summary>
    /// This flag and _log decide whether their panels are open. Refresh writes them onto the panels
    /// each frame, so a direct SetActive on either panel is undone on the next frame.
    /// </summary>
    internal bool _display;
    internal bool _log;
    internal bool _denyRequests;
    internal string _myStyle = "log";
    internal float scrollPosition = 1;

    /// <summary>
    /// The widget fields from here on are filled in by Create after the component is added, so the
    /// methods that use them check for null first.
    /// </summary>
    internal Label? _status;
    internal GameObject? _statusPanel;
    internal GameObject? _serverPanel;
    internal Set_Connection_Details? _connectionDetails;
    internal GameObject? _logPanel;
    internal Label? _logText;
    internal ScrollRect? _logScroll;
    internal Label? _logToggleText;
    private int _shownLogCount = -1;
    private bool _shownLogEnabled;
    private string _lastStatus = "";

    protected override void Start() => StartCoroutine(PollMemory());

    /// <summary>
    /// Samples once straight away, so _ram has a value before the first wait, then repeats for as
    /// long as the coroutine runs.
    /// </summary>
    private IEnumerator PollMemory()
    {
        while (true)
        {
            // Passing false takes the current figure without forcing a garbage collection, so
            // measuring does not itself stall the game.
            _ram = GC.GetTotalMemory(false);
            // The same wait as a WaitForSeconds, counted here so that a steady frame allocates nothing.
            double until = Time.TimeSinceStart + Math.Max(0.1f, _pollInterval);
            while (Time.TimeSinceStart < until) yield return null;
        }
    }

    /// <summary>
    /// Refresh is called at once so the panel follows the click without waiting for the next
    /// Update.
    /// </summary>
    public void ToggleDisplay() { _display = !_display; Refresh(); }
    /// <summary>
    /// Setting the shown count to -1, which no list count can equal, makes RefreshLog rebuild the
    /// text on opening even if the log has not changed since it was last shown.
    /// </summary>
    public void ToggleLog() { _log = !_log; _shownLogCount = -1; Refresh(); }
    /// <summary>
    /// Unlike the status and log panels, this one has no flag: its own active state is flipped, and
    /// Refresh leaves it alone.
    /// </summary>
    public void ToggleServer() => _serverPanel?.SetActive(!_serverPanel.ActiveSelf);

    public void ToggleDenyRequests()
    {
        // The local flag is flipped and then written over the value in Comm. The status text reads
        // Comm's value, so it shows what is really in force there.
        _denyRequests = !_denyRequests;
        Comm.Get.DenyRequests = _denyRequests;
    }

    /// <summary>
    /// Only flips the setting; the button's caption follows in RefreshLog, which compares the
    /// setting with the one it last showed.
    /// </summary>
    public void StartStopLog() => Globals.General.ENABLE_LOG = !Globals.General.ENABLE_LOG;

    public void ClearLog()
    {
        // The shown text is not touched here. RefreshLog sees the changed count on its next pass
        // and empties the label then.
        lock (Globals.General.LOG) Globals.General.LOG.Clear();
    }

    public void CopyToClipboard()
    {
        var sb = new StringBuilder();
        // Walks from the last entry to the first, the same order as the panel. The lock covers
        // only the reading; the string is built and handed to the clipboard after it is released.
        lock (Globals.General.LOG)
            for (int i = Globals.General.LOG.Count - 1; i >= 0; i--) sb.Append(Globals.General.LOG[i]).Append('\n');
        Clipboard.Text = sb.ToString();
    }

    /// <summary>
    /// The component sits on the canvas root, not on a panel, so hiding the panels does not stop
    /// these updates.
    /// </summary>
    protected override void Update() => Refresh();

    private void Refresh()
    {
        _statusPanel?.SetActive(_display);
        _logPanel?.SetActive(_log);
        if (_display && _status != null)
        {
            // StatusText hands back the very same string object while nothing has changed, so the
            // reference comparison below is enough to detect a new text without comparing
            // characters.
            var status = StatusText();
            if (!ReferenceEquals(status, _lastStatus))
            {
                // The text must be set before PreferredHeight is read below, because the height is
                // measured from the label's current text.
                _status.Text = status;
                _lastStatus = status;
                // The box grows with its lines, so none runs past it.
                if (_statusPanel != null) _statusPanel.Transform.SizeDelta = new Vector2(_statusPanel.Transform.SizeDelta.X, _status.PreferredHeight + 20);
            }
        }
        if (_log) RefreshLog();
    }

    // Status is rebuilt only when one of its inputs changes.
    private (int W, int H, long Mb, string Scene, string Host, int Port, bool Connected, string Library, (string Name, int Id, bool Game, bool Limbo)? Room, int Users, bool Deny) _statusKey;
    // Kept between rebuilds, so a new reading costs only the new text.
    private readonly StringBuilder _statusBuilder = new(512);

    private string StatusText()
    {
        var comm = Comm.Get;
        var room = comm.CurrentRoom;
        // Memory goes into the key in whole megabytes, so small heap changes do not force a
        // rebuild: 150,000,000 bytes divide to 143, and so do 150,500,000. With no room, the room
        // part is null and the user count is 0.
        var key = (Screen.Width, Screen.Height, _ram / 1048576, SceneManager.ActiveScene.Name, Comm.InitialHost, Comm.InitialPort,
            comm.IsConnected, comm.LibraryVersion, room == null ? ((string, int, bool, bool)?)null : (room.Name, room.Id, room.IsGame, room.IsLimbo),
            room?.UserCount ?? 0, comm.DenyRequests);
        // The length check forces a build on the first call, when no text exists yet, whatever the
        // key holds. _lastStatus is stored by Refresh, so this shortcut relies on Refresh keeping
        // each new result.
        if (key == _statusKey && _lastStatus.Length > 0) return _lastStatus;
        _statusKey = key;
        var sb = _statusBuilder.Clear();
        sb.Append("Resolution: ").Append(Screen.Width).Append('x').Append(Screen.Height).Append('\n');
        sb.Append("RAM: ").Append(_ram / 1048576).Append("MB\n");
        sb.Append("Level: ").Append(SceneManager.ActiveScene.Name).Append('\n');
        sb.Append("Host: ").Append(Comm.InitialHost).Append('\n');
        sb.Append("Port: ").Append(Comm.InitialPort).Append('\n');
        // The connection lines appear only when a client exists, and the room lines below only
        // while in a room, so the number of lines varies and Refresh has to resize the box.
        if (comm.Client != null)
        {
            sb.Append("Connected: ").Append(comm.IsConnected).Append('\n');
            sb.Append("Version: ").Append(comm.LibraryVersion).Append('\n');
        }
        if (room != null)
        {
            sb.Append(room.Name).Append(" (").Append(room.Id).Append(")\n");
            sb.Append("Users = ").Append(room.UserCount).Append('\n');
            sb.Append("Game? ").Append(room.IsGame).Append("  Limbo? ").Append(room.IsLimbo).Append('\n');
        }
        sb.Append("Denied Requests =").Append(comm.DenyRequests);
        return sb.ToString();
    }

    private void RefreshLog()
    {
        int count;
        // The lock is released before the text is built. If an entry is added between this count
        // and the second lock, the stored count is already out of date, so the next frame rebuilds
        // again.
        lock (Globals.General.LOG) count = Globals.General.LOG.Count;
        // Handled before the early return below, so the caption changes even when no log entry was
        // added.
        if (_logToggleText != null && _shownLogEnabled != Globals.General.ENABLE_LOG)
        {
            _shownLogEnabled = Globals.General.ENABLE_LOG;
            _logToggleText.Text = _shownLogEnabled ? "Stop" : "Start";
        }
        if (count == _shownLogCount || _logText == null) return;
        _shownLogCount = count;
        var sb = new StringBuilder();
        lock (Globals.General.LOG)
        {
            int shown = 0;
            for (int i = Globals.General.LOG.Count - 1; i >= 0 && shown < MAX_SHOWN_LOG_LINES; i--, shown++)
                sb.Append(Globals.General.LOG[i]).Append('\n');
        }
        _logText.Text = sb.ToString();
        // The label's parent is the scrolled content; sizing it to the text sets how far the log
        // can scroll. An empty log still gets a height of 100.
        if (_logText.Transform.Parent is { } content)
            content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(100, _logText.PreferredHeight + 20));
    }

    /// <summary>Builds the overlay on its own canvas above every screen.</summary>
    public static Debug_UI Create()
    {
        var root = UiKit.Canvas("Debug_UI", 500);
        // Added before any widget is built, because the click listeners below bind to this
        // instance.
        var ui = root.AddComponent<Debug_UI>();

        // The overlay's own controls keep to the bottom-left corner, clear of the screens' controls at the top.
        var (toggle, _) = UiKit.Button(root.Transform, "toggle", "toggle", Palette.PanelSoft, Palette.SmallSize);
        toggle.Transform.Place(new Vector2(0, 1), new Vector2(110, 44), new Vector2(8, -8));
        toggle.OnClick.AddListener(ui.ToggleDisplay);
        var (log, _) = UiKit.Button(root.Transform, "Log", "Log", Palette.PanelSoft, Palette.SmallSize);
        // Each button starts 8 units after the previous one ends: 8 + 110 + 8 = 126 here, and 126
        // + 90 + 8 = 224 for the Server button.
        log.Transform.Place(new Vector2(0, 1), new Vector2(90, 44), new Vector2(126, -8));
        log.OnClick.AddListener(ui.ToggleLog);

        var statusPanel = UiKit.Panel(root.Transform, "Status", Palette.Ink.WithAlpha(0.8f), 12, false);
        statusPanel.Transform.Place(new Vector2(0, 1), new Vector2(620, 330), new Vector2(8, -140));
        ui._statusPanel = statusPanel.GameObject;
        ui._status = UiKit.Label(statusPanel.Transform, "Text", "", Palette.SmallSize, Palette.Panel, TextAnchor.UpperLeft);
        ui._status.Transform.Stretch(12, 10, 12, 10);
        var (deny, _) = UiKit.Button(statusPanel.Transform, "Deny Requests", "Deny Requests", Palette.Taxi, Palette.SmallSize);
        deny.Transform.Place(new Vector2(1, 1), new Vector2(190, 44), new Vector2(-10, -10));
        deny.OnClick.AddListener(ui.ToggleDenyRequests);

        var logPanel = UiKit.Panel(root.Transform, "LogPanel", Palette.Ink.WithAlpha(0.85f), 0, false);
        logPanel.Transform.Stretch(0, 0, 0, 130);
        ui._logPanel = logPanel.GameObject;
        var viewport = UiKit.Child(logPanel.Transform, "Viewport");
        viewport.Transform.Stretch(8, 56, 8, 8);
        viewport.AddComponent<RectMask>();
        var hitArea = viewport.AddComponent<Image>();
        hitArea.Color = Color.Clear;
        var content = new GameObject("Content", viewport.Transform);
        content.Transform.SizeDelta = new Vector2(0, 100);
        ui._logText = UiKit.Label(content.Transform, "Text", "", Palette.SmallSize, Palette.Panel, TextAnchor.UpperLeft);
        // Log lines can contain characters that look like markup; with rich text off they are
        // shown as they are.
        ui._logText.RichText = false;
        // The scroll view sits on the masked viewport and moves Content, so Content must be the
        // parent of the label that RefreshLog measures.
        ui._logScroll = viewport.AddComponent<ScrollRect>();
        ui._logScroll.Content = content.Transform;
        ui._logScroll.Viewport = viewport.Transform;

        var (stop, stopLabel) = UiKit.Button(logPanel.Transform, "Stop", "Stop", Palette.PanelSoft, Palette.SmallSize);
        stop.Transform.Place(new Vector2(0, 0), new Vector2(110, 44), new Vector2(8, 6));
        stop.OnClick.AddListener(ui.StartStopLog);
        ui._logToggleText = stopLabel;
        var (clear, _) = UiKit.Button(logPanel.Transform, "Clear", "Clear", Palette.PanelSoft, Palette.SmallSize);
        clear.Transform.Place(new Vector2(0, 0), new Vector2(110, 44), new Vector2(126, 6));
        clear.OnClick.AddListener(ui.ClearLog);
        var (copy, _) = UiKit.Button(logPanel.Transform, "Copy To Clipboard", "Copy To Clipboard", Palette.PanelSoft, Palette.SmallSize);
        copy.Transform.Place(new Vector2(0, 0), new Vector2(240, 44), new Vector2(244, 6));
        copy.OnClick.AddListener(ui.CopyToClipboard);

        BuildServerPanel(root.Transform, ui);

        statusPanel.GameObject.SetActive(false);
        logPanel.GameObject.SetActive(false);
        return ui;
    }

    /// <summary>The connection screen of the debug mode: another server's host and port, typed by hand.</summary>
    private static void BuildServerPanel(RectTransform root, Debug_UI ui)
    {
        var (open, _) = UiKit.Button(root, "Server", "Server", Palette.PanelSoft, Palette.SmallSize);
        open.Transform.Place(new Vector2(0, 1), new Vector2(110, 44), new Vector2(224, -8));
        open.OnClick.AddListener(ui.ToggleServer);

        var panel = UiKit.Panel(root, "Set_Connection_Details", Palette.Ink.WithAlpha(0.85f), 12, false);
        // Starts at 640, just past the status panel, which ends at 8 + 620 = 628, so both can be
        // open side by side.
        panel.Transform.Place(new Vector2(0, 1), new Vector2(520, 140), new Vector2(640, -8));
        var details = panel.GameObject.AddComponent<Set_Connection_Details>();
        details.ipInputField = Field(panel.Transform, "Host", "host", 12, 300);
        // The two fields fill the panel's width of 520: 12 + 300 leaves a gap of 10 before 322,
        // and 322 + 186 = 508 leaves 12 at the right.
        details.portInputField = Field(panel.Transform, "Port", "port", 322, 186);
        var (set, _) = UiKit.Button(panel.Transform, "Set", "Set", Palette.Taxi, Palette.SmallSize);
        set.Transform.Place(new Vector2(1, 1), new Vector2(160, 44), new Vector2(-12, -12));
        set.OnClick.AddListener(() =>
        {
            details.SetHost(Comm.InitialHost);
            details.SetPort(Comm.InitialPort);
        });
        ui._serverPanel = panel.GameObject;
        ui._connectionDetails = details;
        panel.GameObject.SetActive(false);

        static InputField Field(RectTransform parent, string name, string hint, float left, float width)
        {
            var holder = new GameObject(name, parent);
            holder.Transform.Place(Vector2.Zero, new Vector2(width, 52), new Vector2(left, 14));
            var field = UiKit.Input(holder.Transform, name + "_Field", hint, Palette.SmallSize);
            // UiKit.Input aligns to the right by default; a host and port read left to right, so
            // both the text and its hint are turned to the left.
            field.TextComponent!.Alignment = TextAnchor.MiddleLeft;
            field.Placeholder!.Alignment = TextAnchor.MiddleLeft;
            return field;
        }
    }
}
