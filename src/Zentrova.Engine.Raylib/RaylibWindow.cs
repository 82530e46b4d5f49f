using System.Text.Json;
using Zentrova.Engine.Backend;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using static Raylib_cs.Raylib;

namespace Zentrova.Engine.Raylib;

/// <summary>
/// The native window: resizable, remembered between runs in the data folder, F11 for full screen. One
/// frame is drawn between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
public sealed class RaylibWindow : IWindow
{
    private const string SettingsFileName = "window.json";
    private const long SaveDelayMilliseconds = 500;
    private bool _focused = true;

    private readonly RaylibBackendOptions _options;
    private readonly Action _everyFrame;
    private readonly WindowSettings _settings;
    private bool _closeRequested;
    private bool _drawing;
    private bool _settingsChanged;
    private long _lastChange;
    private int _width, _height;
    private bool _closed;

    internal RaylibWindow(string title, RaylibBackendOptions options, Action everyFrame)
    {
        _options = options;
        _everyFrame = everyFrame;
        _settings = (options.RememberWindow ? ReadSettings() : null) ?? new WindowSettings { Width = options.Width, Height = options.Height };

        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        InitWindow(Math.Max(options.MinWidth, _settings.Width), Math.Max(options.MinHeight, _settings.Height), title);
        if (!IsWindowReady()) throw new InvalidOperationException("No window could be opened: is there a display and OpenGL 3.3?");

        SetWindowMinSize(options.MinWidth, options.MinHeight);
        // Escape belongs to the game (closing dialogs), not to Raylib's quit key.
        SetExitKey(KeyboardKey.Null);
        FitToMonitor();
        if (_settings.FullScreen) ToggleBorderlessWindowed();
        ReadSize();
    }

    public int Width => _width;
    public int Height => _height;
    public bool CloseRequested => _closeRequested || (!_closed && WindowShouldClose());
    public bool IsFullScreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    // Raylib waits for the next frame by spinning on the clock, one core busy all the time: the window waits
    // here instead, asleep.
    private long _frameTicks;
    private long _nextFrame;

    public int TargetFrameRate
    {
        set
        {
            SetTargetFPS(0);
            _frameTicks = value > 0 ? System.Diagnostics.Stopwatch.Frequency / value : 0;
        }
    }

    public bool KeepsLastFrame => true;

    public void BeginFrame()
    {
        if (_closed) return;
        // Coming back to the window is the desktop's way of resuming the game; screens re-check their state then.
        bool focused = IsWindowFocused() && !IsWindowMinimized();
        if (focused != _focused)
        {
            _focused = focused;
            Zentrova.Engine.Application.NotifyFocus(focused);
        }
        if (IsWindowResized() && !IsFullScreen)
        {
            // Not every window manager keeps to the minimum size the window asks for.
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (w < _options.MinWidth || h < _options.MinHeight)
                SetWindowSize(Math.Max(w, _options.MinWidth), Math.Max(h, _options.MinHeight));
            _settings.Width = Math.Max(w, _options.MinWidth);
            _settings.Height = Math.Max(h, _options.MinHeight);
            MarkChanged();
        }
        // Dragging a window edge resizes it every frame; write the file once it settles.
        if (_settingsChanged && Environment.TickCount64 - _lastChange >= SaveDelayMilliseconds) SaveSettings();
        ReadSize();
        _everyFrame();
    }

    public void BeginDraw()
    {
        if (_closed || _drawing) return;
        BeginDrawing();
        _drawing = true;
    }

    public void EndFrame()
    {
        if (_closed) return;
        if (_drawing)
        {
            _drawing = false;
            EndDrawing(); // presents the frame and reads the window system's events
        }
        else PollInputEvents(); // the last frame stays on screen
        WaitForNextFrame();
    }

    private void WaitForNextFrame()
    {
        if (_frameTicks <= 0) return;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _nextFrame = Math.Max(_nextFrame + _frameTicks, now - _frameTicks);
        long remaining = _nextFrame - now;
        if (remaining > 0) Thread.Sleep(TimeSpan.FromSeconds(remaining / (double)System.Diagnostics.Stopwatch.Frequency));
    }

    public void ToggleFullScreen()
    {
        if (_closed) return;
        if (!IsFullScreen)
        {
            _settings.Width = GetScreenWidth();
            _settings.Height = GetScreenHeight();
        }
        // Borderless keeps the desktop's video mode: no flicker and no mode change on the monitor.
        ToggleBorderlessWindowed();
        _settings.FullScreen = IsFullScreen;
        MarkChanged();
        ReadSize();
    }

    /// <summary>Writes the frame drawn so far; call it after drawing and before <see cref="EndFrame"/>.</summary>
    public unsafe bool CaptureScreenshot(string path)
    {
        if (_closed || !IsWindowReady()) return false;
        // Draw what is still batched, so the picture holds the whole frame.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        if (image.Data == null) return false;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return ExportImage(image, path);
        }
        finally { UnloadImage(image); }
    }

    public void Close() => _closeRequested = true;

    private void ReadSize()
    {
        _width = GetScreenWidth();
        _height = GetScreenHeight();
    }

    /// <summary>A remembered size from a larger monitor must not open a window bigger than this one.</summary>
    private void FitToMonitor()
    {
        int monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        int fw = Math.Max(_options.MinWidth, Math.Min(w, mw)), fh = Math.Max(_options.MinHeight, Math.Min(h, mh));
        if (fw == w && fh == h) return;
        SetWindowSize(fw, fh);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
    }

    private void MarkChanged()
    {
        _settingsChanged = true;
        _lastChange = Environment.TickCount64;
    }

    private static string SettingsPath => Path.Combine(Application.PersistentDataPath, SettingsFileName);

    private WindowSettings? ReadSettings()
    {
        try
        {
            var path = SettingsPath;
            if (!File.Exists(path)) return null;
            var s = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path));
            if (s == null || s.Width <= 0 || s.Height <= 0) return null;
            s.Width = Math.Clamp(s.Width, _options.MinWidth, 16384);
            s.Height = Math.Clamp(s.Height, _options.MinHeight, 16384);
            return s;
        }
        catch (Exception e)
        {
            Log.Warning($"Window settings unreadable, using the default size: {e.Message}");
            return null;
        }
    }

    private void SaveSettings()
    {
        _settingsChanged = false;
        if (!_options.RememberWindow) return;
        try
        {
            var path = SettingsPath;
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_settings));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Warning($"Window settings not saved: {e.Message}");
        }
    }

    internal void Dispose()
    {
        if (_closed) return;
        if (_drawing) { _drawing = false; EndDrawing(); }
        if (!IsFullScreen)
        {
            _settings.Width = GetScreenWidth();
            _settings.Height = GetScreenHeight();
        }
        SaveSettings();
        _closed = true;
        CloseWindow();
    }
}

/// <summary>What window.json holds.</summary>
internal sealed class WindowSettings
{
    public int Width { get; set; }
    public int Height { get; set; }
    public bool FullScreen { get; set; }
}
